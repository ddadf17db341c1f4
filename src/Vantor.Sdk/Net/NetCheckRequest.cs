/*
 * Probes reachability by sending one blocking GET to a site picked by the current UI culture and
 * recording whether reply headers arrive within the time-out. Invoke keeps the outcome in Result,
 * Exception and Done instead of throwing a failed send, so callers read those afterwards or take
 * the result from InvokeAndGet.
 */
using System.Globalization;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Net;

/// <summary>The well-known sites the reachability probe asks, by the UI culture's language.</summary>
public sealed class NetCheckProbes
{
    public string Persian { get; init; } = "https://www.aparat.com";
    public string Chinese { get; init; } = "https://www.baidu.com";
    public string Other { get; init; } = "https://www.google.com";

    /// <summary>
    /// Matches the start of the culture name, case-sensitively: "fa-IR" gives Persian, "zh-Hans"
    /// gives Chinese, "en-US" gives Other.
    /// </summary>
    public string For(CultureInfo culture) => culture.Name switch
    {
        var n when n.StartsWith("fa", StringComparison.Ordinal) => Persian,
        var n when n.StartsWith("zh", StringComparison.Ordinal) => Chinese,
        _ => Other,
    };
}

/// <summary>Whether the internet answers: a plain GET to a well-known site; any reply counts. Blocks its thread.</summary>
public sealed class NetCheckRequest : StartAction, IStartAction<bool>
{
    private readonly NetCheckProbes probes;
    private volatile Exception? exception;
    private volatile bool isDone;

    public NetCheckRequest(VScheduler scheduler, NetCheckProbes? probes = null) : base(scheduler) =>
        this.probes = probes ?? new NetCheckProbes();

    public int TimeoutMs { get; set; } = 10000;

    public override Exception? Exception => exception;

    public override bool Done => isDone;

    public bool Result { get; private set; }

    public bool InvokeAndGet()
    {
        Invoke();
        return Result;
    }

    bool IStartAction<bool>.InvokeAndGet() => InvokeAndGet();

    bool IVAction<bool>.Result => Result;

    public override void Invoke()
    {
        exception = null;
        try
        {
            using var cancel = new CancellationTokenSource(TimeoutMs);
            using var message = new HttpRequestMessage(HttpMethod.Get, probes.For(CultureInfo.CurrentUICulture));
            // The headers are the reply; the body is never read.
            using var response = HttpRequest.HttpClient.Send(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            // The status is not checked, so a 404 or 500 counts as reachable too.
            Result = true;
        }
        catch (Exception e)
        {
            exception = e;
            Result = false;
        }

        // Set after a failure as well, and written last: the volatile write publishes Result to a
        // thread that sees Done turn true.
        isDone = true;
    }
}
