using System.Net;
using System.Net.Sockets;

namespace Vantor.Sdk.Tests;

/// <summary>
/// A loopback HTTP server whose every reply is a huge body streamed from one small buffer, either with its length
/// declared or chunked (so only reading it can find the size).
/// </summary>
public sealed class HugeReplyServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly long bytes;
    private readonly bool declareLength;

    public HugeReplyServer(long bytes, bool declareLength)
    {
        this.bytes = bytes;
        this.declareLength = declareLength;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>Bytes the server managed to write before the client hung up.</summary>
    public long Written;

    private async Task ServeAsync()
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'[');
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json";
                if (declareLength) context.Response.ContentLength64 = bytes;
                else context.Response.SendChunked = true;
                for (long sent = 0; sent < bytes; sent += chunk.Length)
                {
                    await context.Response.OutputStream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, bytes - sent)));
                    Interlocked.Add(ref Written, chunk.Length);
                }
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The client stopped reading: what the test wants.
                try { context.Response.Abort(); } catch (ObjectDisposedException) { }
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
