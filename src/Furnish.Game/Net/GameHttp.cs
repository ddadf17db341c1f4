using System.Net.Http.Headers;
using System.Text;
using Furnish.Game.Core;

namespace Furnish.Game.Net;

/// <summary>The game server cannot be reached or did not answer in time; the message is the player's toast.</summary>
public sealed class GameServerUnreachableException(string message, Exception? inner = null) : Exception(message, inner)
{
    public const string NoAnswer = "The game server did not answer. Check your connection and try again.";
    public const string TooLarge = "The game server sent a reply that is too large.";
}

/// <summary>
/// The HTTP transport of the server clients: one shared connection pool, a real-time time-out per request and
/// a bounded, streamed read of the reply. Status 400 and above fails with the status and the reply text.
/// </summary>
public static class GameHttp
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Builds a request with the JSON content type (and the body as UTF-8 without a byte-order mark).</summary>
    public static HttpRequestMessage Request(HttpMethod method, string url, string? jsonBody)
    {
        var request = new HttpRequestMessage(method, url);
        var content = new ByteArrayContent(jsonBody is null ? [] : new UTF8Encoding(false).GetBytes(jsonBody));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Content = content;
        return request;
    }

    /// <summary>Sends and answers the reply text; every failure is a <see cref="WebRequestException"/> or a <see cref="GameServerUnreachableException"/>.</summary>
    public static async Task<string> SendAsync(HttpRequestMessage request, TimeSpan? timeout = null, long? maxBytes = null)
    {
        var (status, bytes) = await SendForBytesAsync(request, timeout, maxBytes).ConfigureAwait(false);
        var text = Encoding.UTF8.GetString(bytes);
        if (status >= 400) throw new WebRequestException(status, text, $"The server answered {status}.");
        return text;
    }

    /// <summary>Sends and answers the status and the reply bytes (at most the bound), whatever the status.</summary>
    public static async Task<(int Status, byte[] Body)> SendForBytesAsync(HttpRequestMessage request, TimeSpan? timeout = null, long? maxBytes = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? GameServerSettings.Timeout);
        var limit = maxBytes ?? GameServerSettings.MaxReplyBytes;
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return ((int)response.StatusCode, await ReadBounded(response, limit, cts.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException ex) { throw new GameServerUnreachableException(GameServerUnreachableException.NoAnswer, ex); }
        catch (HttpRequestException ex) { throw new GameServerUnreachableException(GameServerUnreachableException.NoAnswer, ex); }
        finally { request.Dispose(); }
    }

    private static async Task<byte[]> ReadBounded(HttpResponseMessage response, long limit, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength > limit) throw new GameServerUnreachableException(GameServerUnreachableException.TooLarge);
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) throw new GameServerUnreachableException(GameServerUnreachableException.TooLarge);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
