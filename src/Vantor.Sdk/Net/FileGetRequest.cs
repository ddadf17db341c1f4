using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Net;

/// <summary>
/// Downloads a file in the background: progress in percent as it arrives, <see cref="Done"/> once the whole file
/// is in place. The download goes to a temporary file beside the destination and is renamed over it at the end,
/// so a failed or cut download never leaves half a file; a reply larger than <see cref="MaxBytes"/> fails.
/// </summary>
public sealed class FileGetRequest : StartAction
{
    private readonly string url;
    private readonly string destination;
    private volatile Exception? exception;
    private volatile bool isDone;
    private volatile int progress;

    public FileGetRequest(VScheduler scheduler, string url, string destination) : base(scheduler)
    {
        this.url = url;
        this.destination = destination;
    }

    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(100);

    public override Exception? Exception => exception;

    public override bool Done => isDone;

    /// <summary>Percent received (0 while the size is unknown), 100 when done.</summary>
    public int Progress => progress;

    /// <summary>The running download, for callers that wait for it.</summary>
    public Task? Download { get; private set; }

    public override void Invoke()
    {
        try
        {
            exception = null;
            Download = DownloadAsync();
        }
        catch (Exception e)
        {
            exception = e;
        }
    }

    private async Task DownloadAsync()
    {
        var temp = destination + ".part";
        try
        {
            using var cancel = new CancellationTokenSource(Timeout);
            using var response = await HttpRequest.HttpClient.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var length = response.Content.Headers.ContentLength;
            if (length > MaxBytes)
                throw new InvalidDataException($"download of {length} bytes is over the {MaxBytes}-byte bound");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
            await using (var source = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false))
            await using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true))
            {
                var buffer = new byte[81920];
                long received = 0;
                int read;
                while ((read = await source.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    received += read;
                    if (received > MaxBytes)
                        throw new InvalidDataException($"download is over the {MaxBytes}-byte bound");
                    await target.WriteAsync(buffer.AsMemory(0, read), cancel.Token).ConfigureAwait(false);
                    if (length > 0)
                        progress = (int)(received * 100 / length.Value);
                }

                await target.FlushAsync(cancel.Token).ConfigureAwait(false);
            }

            File.Move(temp, destination, overwrite: true);
            progress = 100;
            isDone = true;
        }
        catch (Exception e)
        {
            exception = e;
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
