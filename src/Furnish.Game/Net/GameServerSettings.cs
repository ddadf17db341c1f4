using System.Net;

namespace Furnish.Game.Net;

/// <summary>
/// Where the game server is and how long the game waits for it. The address is set once at start-up (the
/// command line, FURNISH_SERVER_URL, or the game's own local server); it must be https unless it is loopback.
/// </summary>
public static class GameServerSettings
{
    public const string EnvironmentVariable = "FURNISH_SERVER_URL";

    // The settings of the current world's game: a new world starts from these defaults.
    private sealed class ServerState
    {
        public string _baseUrl = "http://127.0.0.1:5080";
        public Task Ready = Task.CompletedTask;
        public TimeSpan Timeout = TimeSpan.FromSeconds(15);
        public long MaxReplyBytes = 1024 * 1024;
        public string TonBaseUrl = "https://toncenter.com/api/v3";
        public string TonPreviewUrl = "https://preview.toncenter.com/api/v3";
        public string ProbeUrl = "https://www.google.com";
    }

    private static string _baseUrl { get => PerWorld<ServerState>.Current._baseUrl; set => PerWorld<ServerState>.Current._baseUrl = value; }

    /// <summary>Root of the game server: scheme and host (and port), no trailing "/".</summary>
    public static string BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = Check(value);
    }

    /// <summary>Completes when the server can take requests (the game's own server starts beside the first frames).</summary>
    public static Task Ready { get => PerWorld<ServerState>.Current.Ready; set => PerWorld<ServerState>.Current.Ready = value; }

    /// <summary>Every request ends by then at the latest, in real time.</summary>
    public static TimeSpan Timeout { get => PerWorld<ServerState>.Current.Timeout; set => PerWorld<ServerState>.Current.Timeout = value; }

    /// <summary>Largest reply body read; a longer one is a failed call.</summary>
    public static long MaxReplyBytes { get => PerWorld<ServerState>.Current.MaxReplyBytes; set => PerWorld<ServerState>.Current.MaxReplyBytes = value; }

    /// <summary>The TON indexer's API v3 root and its preview instance's root.</summary>
    public static string TonBaseUrl { get => PerWorld<ServerState>.Current.TonBaseUrl; set => PerWorld<ServerState>.Current.TonBaseUrl = value; }
    public static string TonPreviewUrl { get => PerWorld<ServerState>.Current.TonPreviewUrl; set => PerWorld<ServerState>.Current.TonPreviewUrl = value; }

    /// <summary>The well-known site the connectivity probe asks.</summary>
    public static string ProbeUrl { get => PerWorld<ServerState>.Current.ProbeUrl; set => PerWorld<ServerState>.Current.ProbeUrl = value; }

    /// <summary>
    /// The address without a trailing "/", or a failure naming it when it is not an absolute http(s) address, or
    /// plain http to another machine (tokens would cross the network in the clear).
    /// </summary>
    public static string Check(string url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"The game server address '{url}' is not an http(s) address.");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new ArgumentException($"The game server address '{url}' must use https (plain http is allowed only on this machine).");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>True when <paramref name="url"/> addresses the configured game server's host and port.</summary>
    public static bool IsGameServer(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Uri.TryCreate(_baseUrl, UriKind.Absolute, out var server) &&
        uri.Scheme == server.Scheme && string.Equals(uri.Host, server.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == server.Port;

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
