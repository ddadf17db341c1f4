using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Sdk.Net;

namespace Vantor.Sdk.Bench;

/// <summary>
/// Peak memory while a loopback server answers with a 256 MB body (chunked, so the size is known only by reading):
/// "bounded" reads it as the SDK does, "whole" as a plain full read would (the old way), for comparison.
/// Run each in its own process: dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --huge-reply bounded|whole
/// </summary>
internal static class HugeReply
{
    private const long Body = 256L * 1024 * 1024;

    public static void Run(string mode)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add(url);
        listener.Start();
        _ = Task.Run(() => Serve(listener));
        using var process = Process.GetCurrentProcess();
        var before = process.WorkingSet64;
        var clock = Stopwatch.StartNew();
        string outcome;
        if (mode == "whole")
        {
            using var client = new HttpClient();
            var text = client.GetStringAsync(url).GetAwaiter().GetResult();
            outcome = $"read {text.Length / (1024 * 1024)} M characters";
        }
        else
        {
            var (sdk, folder) = SdkBenchHost.Create("http://127.0.0.1:9");
            var request = new HttpRequest(sdk.Scheduler) { URL = url, RequestType = HttpMethod.Get, Timeout = TimeSpan.FromSeconds(60) };
            request.Invoke();
            outcome = request.Exception is { } e ? $"failed: {e.GetType().Name}: {e.Message}" : "read (unexpected)";
            SdkBenchHost.Delete(folder);
        }
        process.Refresh();
        Console.WriteLine($"huge reply ({mode}): {outcome}; {clock.ElapsedMilliseconds} ms; working set before {before / 1048576} MB, " +
                          $"peak {process.PeakWorkingSet64 / 1048576} MB");
    }

    private static async Task Serve(HttpListener listener)
    {
        var chunk = Encoding.ASCII.GetBytes(new string('[', 64 * 1024));
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                context.Response.SendChunked = true;
                for (long sent = 0; sent < Body; sent += chunk.Length)
                    await context.Response.OutputStream.WriteAsync(chunk);
                context.Response.Close();
            }
            catch (Exception)
            {
                // the client hung up
            }
        }
    }
}
