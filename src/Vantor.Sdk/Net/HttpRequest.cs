using System.Net;
using System.Text;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Net;

/// <summary>
/// One blocking HTTP request with an optional JSON body, sent through the process's one shared client.
/// A non-2xx reply fails with the status name followed directly by the body.
/// </summary>
public sealed class HttpRequest : StartAction, IStartAction<string>
{
    public static readonly HttpClient HttpClient = CreateClient();

    private volatile Exception? exception;
    private volatile bool isDone;

    public HttpRequest(VScheduler scheduler) : base(scheduler)
    {
    }

    public Dictionary<string, string>? Headers { get; set; }
    public string? JsonBody { get; set; }
    public HttpMethod RequestType { get; set; } = HttpMethod.Post;
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);
    public string URL { get; set; } = "";
    public Version HttpVersion { get; set; } = System.Net.HttpVersion.Version11;

    /// <summary>A reply body larger than this fails the request (<see cref="ReplyTooLargeException"/>); it is read as it streams, never whole.</summary>
    public long MaxReplyBytes { get; set; } = BoundedReply.DefaultMaxBytes;

    public override Exception? Exception => exception;

    public override bool Done => isDone;

    public string? Result { get; private set; }

    public HttpStatusCode? StatusCode { get; private set; }

    public string? InvokeAndGet()
    {
        Invoke();
        return Result;
    }

    public override void Invoke()
    {
        exception = null;
        isDone = false;
        Result = null;
        StatusCode = null;
        try
        {
            using var message = new HttpRequestMessage(RequestType, URL)
            {
                Version = HttpVersion,
                VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
            };
            if (JsonBody is not null && !string.IsNullOrWhiteSpace(JsonBody))
                message.Content = new StringContent(JsonBody, Encoding.UTF8, "application/json");
            if (Headers is not null)
            {
                foreach (var (name, value) in Headers)
                    message.Headers.TryAddWithoutValidation(name, value);
            }

            using var cancel = new CancellationTokenSource(Timeout);
            // Headers first: the body is then read with the size bound while it streams.
            using var response = HttpClient.Send(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            StatusCode = response.StatusCode;
            var body = BoundedReply.ReadText(response.Content, MaxReplyBytes, cancel.Token);
            if (response.IsSuccessStatusCode)
            {
                Result = body;
                isDone = true;
            }
            else
            {
                exception = new HttpRequestException(response.StatusCode + body, null, response.StatusCode);
            }
        }
        catch (Exception e)
        {
            exception = e;
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseProxy = false,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.Connection.Add("keep-alive");
        client.DefaultRequestHeaders.ConnectionClose = false;
        return client;
    }
}
