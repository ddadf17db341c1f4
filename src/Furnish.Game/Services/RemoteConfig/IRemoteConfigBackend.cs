namespace Furnish.Game.Services;

public enum RemoteFetchStatus
{
    NoFetchYet = 0,
    Success = 1,
    Failure = 2,
}

/// <summary>The remote-configuration service: defaults, fetched values and the active set read by the game.</summary>
public interface IRemoteConfigBackend
{
    RemoteFetchStatus LastFetchStatus { get; }

    Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches the remote values; <paramref name="cacheAge"/> null means the service's own default.</summary>
    Task FetchAsync(TimeSpan? cacheAge);

    /// <summary>Makes the last fetched values the active ones.</summary>
    Task ActivateAsync();

    /// <summary>The active value of a key (remote, else default), or the empty text.</summary>
    string GetString(string key);
}
