using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Furnish.DevServer.AbTesting;
using Furnish.DevServer.Game;
using Furnish.DevServer.Warehouse;

namespace Furnish.DevServer;

/// <summary>One request as the server saw it, with the status it answered (0 while it is being served).</summary>
public sealed record RecordedRequest(string Method, string Path, string Body, DateTimeOffset Time)
{
    /// <summary>The request's Content-Type header, or null.</summary>
    public string? ContentType { get; init; }

    /// <summary>Whether the request carried an Authorization header (its value is never kept).</summary>
    public bool HasAuthorization { get; init; }

    /// <summary>The raw query text ("?a=b"), or "".</summary>
    public string Query { get; init; } = "";

    private int statusCode;

    public int StatusCode
    {
        get => Volatile.Read(ref statusCode);
        internal set => Volatile.Write(ref statusCode, value);
    }
}

/// <summary>
/// The local development server, startable in-process by tests: binds 127.0.0.1 on a free port,
/// records every request, and can hold, fail or garble replies on request.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private DevServerHost(WebApplication app, DevServerState state, string baseUrl)
    {
        this.app = app;
        State = state;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl { get; }

    public DevServerState State { get; }

    public DevFaults Faults => State.Faults;

    public WarehouseStore Warehouse => State.Warehouse;

    public AbTestingState AbTesting => State.AbTesting;

    public IReadOnlyCollection<RecordedRequest> Requests => State.Requests;

    public GameServerState Game => State.Game;

    /// <summary>
    /// Starts a server on 127.0.0.1 and a free port. <paramref name="mapMore"/> adds further endpoints;
    /// <paramref name="game"/> sets the game server up (default: accounts and key in memory).
    /// </summary>
    public static async Task<DevServerHost> StartAsync(Action<WebApplication, DevServerState>? mapMore = null,
        string url = "http://127.0.0.1:0", bool quiet = true, GameServerOptions? game = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.IsLoopback || uri.Host == "127.0.0.1"))
            throw new ArgumentException($"The development server listens on loopback only, not on '{url}'.", nameof(url));
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(url);
        if (quiet)
            builder.Logging.ClearProviders();
        var state = new DevServerState(new GameServerState(game ?? new GameServerOptions()));
        var app = builder.Build();
        DevServerEndpoints.MapEndpoints(app, state);
        mapMore?.Invoke(app, state);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .First();
        return new DevServerHost(app, state, address.Replace("localhost", "127.0.0.1").TrimEnd('/'));
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
            return;
        State.Faults.ReleaseAll();
        await app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>Everything the endpoints share: recorded requests, fault knobs and the per-service stores.</summary>
public sealed class DevServerState(GameServerState game)
{
    /// <summary>Requests kept for inspection; older ones are dropped so a long-running server stays small.</summary>
    public const int MaxRecorded = 10_000;

    private readonly ConcurrentQueue<RecordedRequest> requests = new();

    public IReadOnlyCollection<RecordedRequest> Requests => requests;

    public GameServerState Game { get; } = game;

    public DevFaults Faults { get; } = new();

    public WarehouseStore Warehouse { get; } = new();

    public AbTestingState AbTesting { get; } = new();

    /// <summary>The published spreadsheets the authoring reader downloads.</summary>
    public Sheets.SheetStore Sheets { get; } = new();

    internal void Record(RecordedRequest request)
    {
        requests.Enqueue(request);
        while (requests.Count > MaxRecorded && requests.TryDequeue(out _)) { }
    }

    public IEnumerable<RecordedRequest> RequestsTo(string path) => requests.Where(r => r.Path == path);

    /// <summary>Waits until a request to the path has been answered, or the timeout passes.</summary>
    public async Task<bool> WaitForRequestAsync(string path, int count = 1, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (DateTime.UtcNow < deadline)
        {
            if (requests.Count(r => r.Path == path && r.StatusCode != 0) >= count)
                return true;
            await Task.Delay(5).ConfigureAwait(false);
        }

        return false;
    }
}
