using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Furnish.DevServer;
using Furnish.DevServer.Game;
using Furnish.Engine;

namespace Furnish.Desktop;

/// <summary>
/// The game's own server when no address is configured: started on a thread-pool thread beside the first
/// frames (not on their path), on 127.0.0.1 and a free port, with its data in "server" beside the game's.
/// Requests wait for it through <see cref="Furnish.Game.Net.GameServerSettings.Ready"/>.
/// </summary>
internal sealed class LocalGameServer : IDisposable
{
    private readonly Task<DevServerHost> _host;

    private LocalGameServer(string baseUrl, Task<DevServerHost> host)
    {
        BaseUrl = baseUrl;
        _host = host;
    }

    public string BaseUrl { get; }

    public Task Ready => _host;

    /// <summary>Milliseconds from the start call until the server listened (for the start-up figure).</summary>
    public double StartMilliseconds { get; private set; }

    public static LocalGameServer Start(EngineSettings settings)
    {
        var url = "http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(settings.DataDirectory, "server"),
            ConfigFile = Path.Combine(settings.ContentDirectory, "config", "DBM.json"),
        };
        LocalGameServer? server = null;
        var clock = Stopwatch.StartNew();
        var host = Task.Run(async () =>
        {
            var started = await DevServerHost.StartAsync(url: url, game: options).ConfigureAwait(false);
            if (server is not null) server.StartMilliseconds = clock.Elapsed.TotalMilliseconds;
            return started;
        });
        server = new LocalGameServer(url, host);
        host.ContinueWith(t => Log.Error("The game's local server did not start: " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
        return server;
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
        if (!_host.IsCompletedSuccessfully) return;
        try { _host.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException ex) { Log.Warning("Stopping the local server: " + ex.GetBaseException().Message); }
    }
}
