using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Furnish.DevServer;
using Furnish.DevServer.Game;
using Furnish.Engine;

namespace Furnish.Desktop;

/// <summary>
/// The game's own server when no address is configured: started on a thread-pool thread once the first frame
/// is drawn (so it is not on that frame's path), on 127.0.0.1 and a free port, with its data in "server" beside the game's.
/// Requests wait for it through <see cref="Furnish.Game.Net.GameServerSettings.Ready"/>.
/// </summary>
internal sealed class LocalGameServer : IDisposable
{
    private readonly TaskCompletionSource<DevServerHost> _host = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly GameServerOptions _options;
    private int _launched;

    private LocalGameServer(string baseUrl, GameServerOptions options)
    {
        BaseUrl = baseUrl;
        _options = options;
    }

    public string BaseUrl { get; }

    /// <summary>Completes when the server listens (requests wait for it).</summary>
    public Task Ready => _host.Task;

    /// <summary>Milliseconds from the launch until the server listened (for the start-up figure).</summary>
    public double StartMilliseconds { get; private set; }

    /// <summary>Chooses the address at once; the server itself starts with <see cref="Launch"/>.</summary>
    public static LocalGameServer Prepare(EngineSettings settings) =>
        new("http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), new GameServerOptions
        {
            DataDirectory = Path.Combine(settings.DataDirectory, "server"),
            ConfigFile = Path.Combine(settings.ContentDirectory, "config", "DBM.json"),
        });

    /// <summary>Starts the server on a thread-pool thread; the caller's frame goes on at once.</summary>
    public void Launch()
    {
        if (Interlocked.Exchange(ref _launched, 1) == 1) return;
        var clock = Stopwatch.StartNew();
        _ = Task.Run(async () =>
        {
            try
            {
                var started = await DevServerHost.StartAsync(url: BaseUrl, game: _options).ConfigureAwait(false);
                StartMilliseconds = clock.Elapsed.TotalMilliseconds;
                _host.TrySetResult(started);
            }
            catch (Exception ex)
            {
                Log.Error("The game's local server did not start: " + ex.GetBaseException().Message);
                _host.TrySetException(ex);
            }
        });
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_host.Task.IsCompletedSuccessfully) return;
        try { _host.Task.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException ex) { Log.Warning("Stopping the local server: " + ex.GetBaseException().Message); }
    }
}
