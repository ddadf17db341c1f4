using System.Net;
using Vantor.Sdk.Net;

namespace Vantor.Sdk.Tests;

public class HttpRequestTests : ServerTestBase
{
    private HttpRequest Request(VantorSdk sdk, string path, string? body) => new(sdk.Scheduler)
    {
        URL = Server.BaseUrl + path,
        JsonBody = body,
        Timeout = TimeSpan.FromSeconds(5),
    };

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
        Assert.Equal("InternalServerError" + "injected failure", request.Exception!.Message);
        Assert.Equal(HttpStatusCode.InternalServerError, request.StatusCode);
    }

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
        Assert.IsAssignableFrom<OperationCanceledException>(request.Exception);
    }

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
