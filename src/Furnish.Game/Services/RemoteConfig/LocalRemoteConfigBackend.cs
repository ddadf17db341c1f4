using Furnish.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Services;

/// <summary>
/// Remote configuration without a network: the "remote" values come from an optional override file
/// (a JSON object of key → model JSON, as text or as an object). A missing file is a successful fetch
/// with no values; an unreadable one is a failed fetch and leaves the active values alone. Setting the defaults
/// completes on a later frame, as a remote service's answer would.
/// </summary>
public sealed class LocalRemoteConfigBackend(string? overrideFilePath) : IRemoteConfigBackend
{
    public const string OverrideFileName = "remote_config.json";

    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);

    public RemoteFetchStatus LastFetchStatus { get; private set; } = RemoteFetchStatus.NoFetchYet;

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        _defaults.Clear();
        foreach (var kv in defaults) _defaults[kv.Key] = kv.Value;
        return AnswerOnALaterFrame();
    }

    // A remote service answers after its call has returned, on a later frame; so does this stand-in. The boot
    // screen's start thus ends with its first frame drawn, and the road after the remote configuration (the
    // version check, the configuration asset) runs behind it. Two ticks of the frame wait always cross a frame.
    private static Task AnswerOnALaterFrame() => World.HasCurrent ? Wait.Frames(2) : Task.CompletedTask;

    public Task FetchAsync(TimeSpan? cacheAge)
    {
        if (string.IsNullOrEmpty(overrideFilePath) || !File.Exists(overrideFilePath))
        {
            _fetched = new Dictionary<string, string>(StringComparer.Ordinal);
            LastFetchStatus = RemoteFetchStatus.Success;
            return Task.CompletedTask;
        }
        try
        {
            _fetched = ReadEntries(BoundedFile.ReadAllText(overrideFilePath));
            LastFetchStatus = RemoteFetchStatus.Success;
            return Task.CompletedTask;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LastFetchStatus = RemoteFetchStatus.Failure;
            return Task.FromException(new InvalidDataException($"Remote configuration file {overrideFilePath} could not be read: {ex.Message}", ex));
        }
    }

    public Task ActivateAsync()
    {
        _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    public string GetString(string key) =>
        _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";

    /// <summary>Reads a key → model JSON object; string values are kept as they are, objects as compact JSON.</summary>
    public static Dictionary<string, string> ReadEntries(string json)
    {
        var token = JToken.Parse(json);
        if (token is not JObject obj) throw new InvalidDataException("the file is not a JSON object");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in obj.Properties())
        {
            result[p.Name] = p.Value.Type switch
            {
                JTokenType.String => (string)p.Value!,
                JTokenType.Null => "",
                _ => p.Value.ToString(Formatting.None),
            };
        }
        return result;
    }

    internal static string DefaultOverridePath() => Path.Combine(Application.PersistentDataPath, OverrideFileName);
}
