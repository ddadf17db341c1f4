using System.Collections.Generic;
using Vantor.Sdk.Host;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Net;

/// <summary>
/// One web request as a routine: it sends on an SDK worker thread (through <see cref="HttpRequest"/>, so the shared
/// client, the JSON content type and the reply rules are the same) while the routine waits frame by frame, then
/// yields the reply text. A failed request ends the sequence with that failure.
/// </summary>
public sealed class HttpSequence : Sequence<string>
{
    private readonly VScheduler scheduler;

    public HttpSequence(VScheduler scheduler) => this.scheduler = scheduler;

    public HttpMethod RequestType { get; set; } = HttpMethod.Get;
    public string URL { get; set; } = "";
    public Dictionary<string, string>? Headers { get; set; }
    public string? JsonBody { get; set; }

    protected override IEnumerator<string> EnumeratorT()
    {
        var request = new HttpRequest(scheduler)
        {
            RequestType = RequestType, URL = URL, Headers = Headers, JsonBody = JsonBody,
        };
        var send = Task.Run(request.Invoke);
        while (!send.IsCompleted)
            yield return null!;
        if (request.Exception is { } failure)
            throw failure;
        yield return request.Result ?? "";
    }

    protected override void OnException(Exception e) => Exception = e;
}
