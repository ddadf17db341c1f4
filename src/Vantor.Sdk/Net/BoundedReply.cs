using System.Buffers;
using System.Text;

namespace Vantor.Sdk.Net;

/// <summary>A reply body larger than the reader's limit; nothing of it is kept.</summary>
public sealed class ReplyTooLargeException(long limit, long? declared)
    : HttpRequestException($"The reply is larger than {limit} bytes{(declared is { } d ? $" (it declares {d})" : "")}; not read.")
{
    public long Limit { get; } = limit;
}

/// <summary>
/// Reads an HTTP reply body as UTF-8 text while it streams in, never holding more than the limit: a declared
/// length above it fails before reading, and a body that grows past it fails at that byte. Shared by every client
/// that reads replies from servers it does not control (the SDK, the game-server client).
/// </summary>
public static class BoundedReply
{
    /// <summary>The default limit: far above any reply the warehouse, the A/B gateway or the game server sends.</summary>
    public const int DefaultMaxBytes = 1024 * 1024;

    public static string ReadText(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        CheckDeclared(content, maxBytes);
        using var stream = content.ReadAsStream(cancel);
        // A blocking read does not watch the token; closing the stream ends it when the time-out fires.
        using var abort = cancel.Register(static s => ((Stream)s!).Dispose(), stream);
        try
        {
            return ReadText(stream, maxBytes);
        }
        catch (Exception e) when (cancel.IsCancellationRequested && e is IOException or ObjectDisposedException)
        {
            throw new OperationCanceledException("The reply did not arrive within the time-out.", e, cancel);
        }
    }

    public static async Task<string> ReadTextAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        CheckDeclared(content, maxBytes);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        return await Read(stream, maxBytes, static (s, b, c) => s.ReadAsync(b, c), cancel).ConfigureAwait(false);
    }

    /// <summary>The same bounded read of any stream (the SDK's files); more than <paramref name="maxBytes"/> fails with <see cref="ReplyTooLargeException"/>.</summary>
    public static string ReadText(Stream stream, long maxBytes) =>
        Read(stream, maxBytes, static (s, b, c) => ValueTask.FromResult(s.Read(b.Span)), CancellationToken.None).GetAwaiter().GetResult();

    private static void CheckDeclared(HttpContent content, long maxBytes)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes)
            throw new ReplyTooLargeException(maxBytes, declared);
    }

    private static async ValueTask<string> Read(Stream stream, long maxBytes,
        Func<Stream, Memory<byte>, CancellationToken, ValueTask<int>> read, CancellationToken cancel)
    {
        var limit = (int)Math.Min(maxBytes, Array.MaxLength - 1);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, 16 * 1024));
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, limit + 1L));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var n = await read(stream, buffer.AsMemory(length), cancel).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                if (length > limit) throw new ReplyTooLargeException(maxBytes, null);
            }
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
