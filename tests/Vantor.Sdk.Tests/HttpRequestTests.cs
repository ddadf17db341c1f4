/*
 * Checks how HttpRequest sends a body and how it reports trouble: an error status, a timeout, an
 * unreachable host, an unusable URL or a reply above the size limit. The first class talks to the
 * recording server of its base class, which can inject faults for a path. The second starts a
 * HugeReplyServer of a chosen size for itself. In both, the call returns normally and the outcome
 * is read afterwards from Done, Exception and the returned value.
 */
using System.Net;
using Vantor.Sdk.Core;
using Vantor.Sdk.Net;

namespace Vantor.Sdk.Tests;

public class HttpRequestTests : ServerTestBase
{
    /// <summary>
    /// The path is appended as it stands, with no separator added. Five seconds keeps a hanging
    /// test short, and the timeout test lowers it.
    /// </summary>
    private HttpRequest Request(VantorSdk sdk, string path, string? body) => new(sdk.Scheduler)
    {
        URL = Server.BaseUrl + path,
        JsonBody = body,
        Timeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>
    /// A body with content goes out untouched, including the spaces around the braces. A body of
    /// three spaces counts as blank: the request still reaches the server, but with no content type
    /// and an empty body, and it does not end as Done.
    /// </summary>
    [Fact]
    public void A_json_body_goes_with_its_content_type_and_a_blank_one_is_not_sent()
    {
        var sdk = Rig.Create();
        var withBody = Request(sdk, "/kapigateway/abtestingservice/sdk-request/get-config", " {} ");
        Assert.NotNull(withBody.InvokeAndGet());
        var blank = Request(sdk, "/kapigateway/abtestingservice/sdk-request/get-config", "   ");
        blank.Invoke();
        var requests = Server.Requests.ToList();
        Assert.StartsWith("application/json", requests[0].ContentType);
        Assert.Equal(" {} ", requests[0].Body);
        Assert.Null(requests[1].ContentType);
        Assert.Equal("", requests[1].Body);
        Assert.False(blank.Done);
    }

    [Fact]
    public void A_failing_status_gives_its_name_followed_by_the_body()
    {
        var sdk = Rig.Create();
        Server.Faults.Fail("/event-log-v2", 500);
        var request = Request(sdk, "/event-log-v2", "{}");
        Assert.Null(request.InvokeAndGet());
        Assert.False(request.Done);
        // The name of the status and the reply body are joined without a separator, and callers
        // get null in place of an exception.
        Assert.Equal("InternalServerError" + "injected failure", request.Exception!.Message);
        Assert.Equal(HttpStatusCode.InternalServerError, request.StatusCode);
    }

    /// <summary>
    /// The server holds its reply until Release, which comes after Invoke on the same thread. The
    /// 200 ms timeout is therefore what lets Invoke return at all.
    /// </summary>
    [Fact]
    public void A_reply_slower_than_the_timeout_ends_in_a_cancellation()
    {
        var sdk = Rig.Create();
        var hold = Server.Faults.Hold("/event-log-v2");
        var request = Request(sdk, "/event-log-v2", "{}");
        request.Timeout = TimeSpan.FromMilliseconds(200);
        request.Invoke();
        hold.Release();
        Assert.False(request.Done);
        // Accepts subclasses as well, since a cancelled task often reports the derived
        // TaskCanceledException.
        Assert.IsAssignableFrom<OperationCanceledException>(request.Exception);
    }

    /// <summary>
    /// Covers a connection that nobody answers and a URL that cannot be parsed. Both end up in
    /// Exception, so a caller needs no try block around Invoke.
    /// </summary>
    [Fact]
    public void No_server_is_a_recorded_failure_not_a_throw()
    {
        var sdk = Rig.Create();
        var request = new HttpRequest(sdk.Scheduler) { URL = "http://127.0.0.1:9/x", Timeout = TimeSpan.FromSeconds(5) };
        request.Invoke();
        Assert.False(request.Done);
        Assert.NotNull(request.Exception);
        var invalid = new HttpRequest(sdk.Scheduler) { URL = "not a url" };
        invalid.Invoke();
        Assert.NotNull(invalid.Exception);
    }
}

/// <summary>Replies from servers the game does not control are read with a size bound, as they stream.</summary>
public class BoundedReplyTests
{
    /// <summary>
    /// 268,435,456 bytes. It has to be far above what network buffers can swallow, or the server
    /// could finish writing although the client had stopped reading.
    /// </summary>
    private const long QuarterGigabyte = 256L * 1024 * 1024;

    /// <summary>
    /// With a declared length the size is known from the headers; with a chunked reply it shows
    /// only while reading. Both ways must end in the same exception, carrying the limit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_256_MB_reply_fails_the_request_without_being_read_whole(bool declareLength)
    {
        using var rig = new SdkRig();
        using var server = new HugeReplyServer(QuarterGigabyte, declareLength);
        var sdk = rig.Create();
        var request = new HttpRequest(sdk.Scheduler) { URL = server.Url, Timeout = TimeSpan.FromSeconds(60) };

        // This counter covers the current thread alone, so what the server allocates in its own
        // tasks stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(request.InvokeAndGet());
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(request.Done);
        var tooLarge = Assert.IsType<ReplyTooLargeException>(request.Exception);
        Assert.Equal(BoundedReply.DefaultMaxBytes, tooLarge.Limit);
        // At most a few copies of the 1 MB limit, never the 256 MB body.
        Assert.InRange(allocated, 0, 8L * BoundedReply.DefaultMaxBytes);
        Assert.True(server.Written < QuarterGigabyte, "the client read the whole body");
    }

    [Fact]
    public void A_reply_within_the_limit_is_read_as_text_and_the_limit_is_a_setting()
    {
        using var rig = new SdkRig();
        using var server = new HugeReplyServer(300_000, declareLength: false);
        var sdk = rig.Create();
        var fits = new HttpRequest(sdk.Scheduler) { URL = server.Url, Timeout = TimeSpan.FromSeconds(30) };
        // The server repeats one ASCII character, so the length of the text equals the number of
        // bytes.
        Assert.Equal(300_000, fits.InvokeAndGet()!.Length);

        // The second SDK keeps the rig's directory, clock and logger, so its log line can be found
        // below. Its limit of 100,000 is a third of the reply, which the default limit let
        // through.
        var smaller = rig.Create(s => new VantorSettings
        {
            DataDirectory = s.DataDirectory, Clock = s.Clock, Logger = s.Logger, MaxReplyBytes = 100_000,
            WarehouseBaseUrl = server.Url.TrimEnd('/'), AbTestingBaseUrl = server.Url.TrimEnd('/'),
        });
        // The A/B fetch takes the setting: the oversized reply is a failed update, the stored configuration stays.
        Assert.False(smaller.Config.UpdateFromWeb());
        Assert.Contains("ReplyTooLargeException", rig.Logger.All);
    }
}
