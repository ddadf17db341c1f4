/*
 * Tests the reachability check, the file download and the frame-by-frame HTTP sequence against a
 * real listener on the loopback interface. BytesServer, at the end, answers with fixed bytes, or
 * with 404 for a path holding "missing". The three helpers differ in how they finish: the check
 * answers within the call, the download has a task to wait for, and the sequence needs frames, so
 * it is started on the SDK's routines and awaited with Wait.Until.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vantor.Sdk.Net;

namespace Vantor.Sdk.Tests;

/// <summary>The request toolkit against a small loopback server that answers every GET with fixed bytes.</summary>
public sealed class NetToolkitTests : IDisposable
{
    private readonly SdkRig rig = new();
    private readonly TempDir dir = new();
    /// <summary>
    /// The download test expects exactly this many bytes, and its bound of 1000 must stay below it,
    /// so the numbers change together.
    /// </summary>
    private readonly BytesServer server = new(new byte[200_000]);

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Persian and Chinese each have their own probe, and the other cultures tried here fall back
    /// to Other.
    /// </summary>
    [Theory]
    [InlineData("fa-IR", "persian")]
    [InlineData("zh-CN", "chinese")]
    [InlineData("en-US", "other")]
    [InlineData("", "other")]
    public void Reachability_probe_is_chosen_by_the_ui_language(string culture, string expected)
    {
        var probes = new NetCheckProbes { Persian = "persian", Chinese = "chinese", Other = "other" };
        Assert.Equal(expected, probes.For(new CultureInfo(culture)));
    }

    /// <summary>
    /// Even a 404 proves that the network works, so it counts as reachable. "Not reachable" is a
    /// valid answer too: Done is true in both cases, and the reason for a false stays in Exception.
    /// </summary>
    [Fact]
    public void Reachability_is_true_on_any_reply_and_false_when_nothing_answers()
    {
        var sdk = rig.Create();
        var up = new NetCheckRequest(sdk.Scheduler, Probes(server.Url + "missing"));
        Assert.True(up.InvokeAndGet());
        Assert.True(up.Done);
        var down = new NetCheckRequest(sdk.Scheduler, Probes("http://127.0.0.1:9/")) { TimeoutMs = 2000 };
        Assert.False(down.InvokeAndGet());
        Assert.True(down.Done);
        Assert.NotNull(down.Exception);
    }

    /// <summary>
    /// Invoke only starts the transfer, so the Download task must be awaited before Done, Progress
    /// or the file are read. The "sub" directory is not created by the test, so the request has to
    /// make it.
    /// </summary>
    [Fact]
    public void A_download_lands_whole_with_full_progress_and_one_over_the_bound_leaves_nothing()
    {
        var sdk = rig.Create();
        var target = Path.Combine(dir.Path, "sub", "file.bin");
        var get = new FileGetRequest(sdk.Scheduler, server.Url + "file", target);
        get.Invoke();
        Assert.True(get.Download!.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(get.Done);
        Assert.Equal(100, get.Progress);
        Assert.Equal(200_000, new FileInfo(target).Length);

        var bounded = Path.Combine(dir.Path, "big.bin");
        var tooBig = new FileGetRequest(sdk.Scheduler, server.Url + "file", bounded) { MaxBytes = 1000 };
        tooBig.Invoke();
        // Wait would throw if the task had faulted. It returns true here, so a broken bound is
        // recorded on the request and does not come out of the task.
        Assert.True(tooBig.Download!.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(tooBig.Done);
        Assert.IsType<InvalidDataException>(tooBig.Exception);
        // The trailing star also catches a partly written file kept under a longer name.
        Assert.Empty(Directory.GetFiles(dir.Path, "big.bin*"));
    }

    /// <summary>
    /// Current gives the reply once Done is true. Done turns true for a failure as well; then
    /// Failed is set and reading Current throws, so callers check Failed first.
    /// </summary>
    [Fact]
    public void Http_sequence_waits_frame_by_frame_and_yields_the_reply()
    {
        var sdk = rig.Create();
        using var small = new BytesServer("hello"u8.ToArray());
        var sequence = new HttpSequence(sdk.Scheduler) { URL = small.Url + "x" };
        sdk.Routines.Start(sequence);
        Wait.Until(sdk, () => sequence.Done, "the request");
        Assert.Equal("hello", sequence.Current);

        var failing = new HttpSequence(sdk.Scheduler) { URL = "http://127.0.0.1:9/" };
        sdk.Routines.Start(failing);
        Wait.Until(sdk, () => failing.Done, "the failing request");
        Assert.True(failing.Failed);
        Assert.ThrowsAny<Exception>(() => failing.Current);
    }

    /// <summary>
    /// Uses one URL for all three languages, so the result does not depend on the culture of the
    /// machine running the tests.
    /// </summary>
    private static NetCheckProbes Probes(string url) => new() { Persian = url, Chinese = url, Other = url };

    /// <summary>Answers every request with the same bytes (404 for a path holding "missing").</summary>
    private sealed class BytesServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly byte[] body;

        public BytesServer(byte[] body)
        {
            this.body = body;
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(Url);
            // Listening begins before the constructor returns, so a request sent right afterwards
            // finds the server up.
            listener.Start();
            _ = Serve();
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception)
                {
                    // Dispose stops the listener, which makes the pending wait throw. That is the
                    // normal way out of this loop.
                    return;
                }

                // Disposed at the end of each pass, also through the continue below, and that is
                // what completes the reply to the client.
                using var response = context.Response;
                if (context.Request.Url!.AbsolutePath.Contains("missing"))
                {
                    response.StatusCode = 404;
                    continue;
                }

                // Must be set before the first write, because the headers go out with it.
                response.ContentLength64 = body.Length;
                try
                {
                    await response.OutputStream.WriteAsync(body);
                }
                catch (Exception)
                {
                    // The client gave up (the bound test): nothing to do.
                }
            }
        }

        /// <summary>
        /// Port 0 lets the system pick a free port. The listener's prefix needs a concrete number,
        /// so the port is read from the probe and then released.
        /// </summary>
        private static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
        }
    }
}
