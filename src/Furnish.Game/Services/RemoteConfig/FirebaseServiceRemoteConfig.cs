using System.Text;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Newtonsoft.Json;

namespace Furnish.Game.Services;

/// <summary>
/// The typed remote-configuration models, one per <see cref="TypeRemoteConfig"/> entry. The in-app defaults
/// come from the content file "config/remote_defaults" (key → model JSON); they carry the pacing values the
/// game needs, so a model is never all zeros just because no remote value arrived.
/// </summary>
public static class FirebaseServiceRemoteConfig
{
    public const string DefaultsAssetKey = "config/remote_defaults";

    private static readonly TypeRemoteConfig[] Members = Enum.GetValues<TypeRemoteConfig>();

    /// <summary>The models in force (the current world's <see cref="RemoteConfigValues"/>).</summary>
    public static Dictionary<TypeRemoteConfig, ARemoteConfigModel> Data => RemoteConfigValues.Current.Models;

    // Game state of the current world: a new world starts from these values.
    private sealed class RemoteState
    {
        public Action<bool>? _callback;
        public IRemoteConfigBackend? _backend;
    }

    private static Action<bool>? _callback { get => PerWorld<RemoteState>.Current._callback; set => PerWorld<RemoteState>.Current._callback = value; }
    private static IRemoteConfigBackend? _backend { get => PerWorld<RemoteState>.Current._backend; set => PerWorld<RemoteState>.Current._backend = value; }

    /// <summary>The remote-configuration service; the local stand-in over the data folder unless set.</summary>
    public static IRemoteConfigBackend Backend
    {
        get => _backend ??= new LocalRemoteConfigBackend(LocalRemoteConfigBackend.DefaultOverridePath());
        set => _backend = value;
    }

    public static string KeyOf(TypeRemoteConfig type) => type.ToString().PascalToSnake();

    /// <summary>Sets the defaults, fetches with no cache age, activates and reads the models; calls back once.</summary>
    public static void Init(Action<bool> callback) => InitAsync(callback).Forget();

    private static async Task InitAsync(Action<bool> callback)
    {
        var defaults = BuildDefaults();
        foreach (var member in Members)
        {
            if (Data.ContainsKey(member) || !defaults.TryGetValue(KeyOf(member), out var json)) continue;
            var model = Parse(member, json) ?? GetModel(member);
            if (model != null) Data[member] = model;
        }

        try { await Backend.SetDefaultsAsync(defaults); }
        catch (Exception ex)
        {
            Log.Error("FirebaseServiceRemoteConfig Init Error: " + ex.Message);
            callback(false);
            return;
        }
        await Fetch(callback);
    }

    private static async Task Fetch(Action<bool> callback)
    {
        _callback = callback;
        try { await Backend.FetchAsync(TimeSpan.Zero); }
        catch (Exception ex) { Log.Warning("Remote configuration fetch failed: " + ex.Message); }
        await OnFetchCompleted();
    }

    private static async Task OnFetchCompleted()
    {
        var callback = _callback;
        _callback = null;
        if (Backend.LastFetchStatus != RemoteFetchStatus.Success)
        {
            Log.Error($"Fetch was unsuccessful\nLastFetchStatus: {Backend.LastFetchStatus}");
            callback?.Invoke(false);
            return;
        }
        try
        {
            await Backend.ActivateAsync();
            SyncAllModels();
        }
        catch (Exception ex)
        {
            Log.Error("Remote configuration could not be activated: " + ex.Message);
            callback?.Invoke(false);
            return;
        }
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("RemoteConfig is ready! " + Describe());
        callback?.Invoke(true);
    }

    /// <summary>Fetches with the service's default cache age, activates and reads the models. Fails when the fetch fails.</summary>
    public static async Task FetchAsync()
    {
        await Backend.FetchAsync(null);
        await Backend.ActivateAsync();
        SyncAllModels();
    }

    /// <summary>The model of an entry, or null (logged) when there is none.</summary>
    public static T? Get<T>(TypeRemoteConfig type) where T : ARemoteConfigModel
    {
        if (Data.TryGetValue(type, out var model)) return (T)model;
        Log.Error($"RemoteConfigType {type} not found.");
        return null;
    }

    /// <summary>A fresh (all zeros) model of an entry; none for the key store entry, which has no default.</summary>
    public static ARemoteConfigModel? GetModel(TypeRemoteConfig type) => type switch
    {
        TypeRemoteConfig.Environment => new RemoteConfigEnvironmentModel(),
        TypeRemoteConfig.Version => new RemoteConfigVersionModel(),
        TypeRemoteConfig.GameConfig => new RemoteConfigGameConfigModel(),
        TypeRemoteConfig.AdsConfig => new RemoteConfigAdsConfigModel(),
        _ => null,
    };

    public static Type? ModelTypeOf(TypeRemoteConfig type) => type switch
    {
        TypeRemoteConfig.Environment => typeof(RemoteConfigEnvironmentModel),
        TypeRemoteConfig.Version => typeof(RemoteConfigVersionModel),
        TypeRemoteConfig.KeyStoreConfig => typeof(RemoteConfigKeystoreModel),
        TypeRemoteConfig.GameConfig => typeof(RemoteConfigGameConfigModel),
        TypeRemoteConfig.AdsConfig => typeof(RemoteConfigAdsConfigModel),
        _ => null,
    };

    /// <summary>Reads every non-empty active value into its model. A value that does not parse keeps the old model.</summary>
    public static void SyncAllModels()
    {
        foreach (var member in Members)
        {
            var text = Backend.GetString(KeyOf(member));
            if (!string.IsNullOrEmpty(text)) Sync(member, text);
        }
    }

    public static void Sync(TypeRemoteConfig type, string json)
    {
        var model = Parse(type, json);
        if (model != null) Data[type] = model;
    }

    // Member by member: a wrongly typed value costs only that member; a text that is no JSON object keeps the previous values.
    private static ARemoteConfigModel? Parse(TypeRemoteConfig type, string json) =>
        RemoteConfigReader.Read(type, json, $"Remote configuration entry '{KeyOf(type)}'");

    /// <summary>Defaults from the content file; the built-in copy when the file is missing or broken.</summary>
    public static Dictionary<string, string> BuildDefaults()
    {
        var result = BuiltInDefaults();
        var text = ReadDefaultsFile();
        if (text == null) return result;
        try
        {
            foreach (var kv in LocalRemoteConfigBackend.ReadEntries(text)) result[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            Log.Error($"Content '{DefaultsAssetKey}' could not be read; the built-in remote defaults are used. ({ex.Message})");
        }
        return result;
    }

    private static string? ReadDefaultsFile()
    {
        if (!World.HasCurrent) return null;
        try
        {
            var assets = World.Current.Assets;
            if (!assets.Exists(DefaultsAssetKey))
            {
                Log.Warning($"Content '{DefaultsAssetKey}' is missing; the built-in remote defaults are used.");
                return null;
            }
            return assets.Load<TextAsset>(DefaultsAssetKey).Text;
        }
        catch (Exception ex)
        {
            Log.Error($"Content '{DefaultsAssetKey}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The same values the content file ships, the game's pacing fallbacks, as the JSON texts the service is
    /// handed (written out, so the first screen needs no serializer to build them).
    /// </summary>
    public static Dictionary<string, string> BuiltInDefaults() => new(StringComparer.Ordinal)
    {
        [KeyOf(TypeRemoteConfig.Environment)] = """{"android":null,"iOS":null}""",
        [KeyOf(TypeRemoteConfig.Version)] = """{"dev":null,"production":null}""",
        [KeyOf(TypeRemoteConfig.GameConfig)] = """{"time_hint":1,"loading_time":1.0,"is_use_outline_item":false,"max_item_pop":5,"delay_show_hint_to_start":5,"zoom_percent":2.0}""",
        [KeyOf(TypeRemoteConfig.AdsConfig)] = """{"delay_show_inter_ads":30,"level_begin_show_inter":3,"delay_time_between_rewards_ads":30,"delay_show_app_open_ads":60}""",
    };

    /// <summary>The tuning values for the log; the key store entry is named but its value never written.</summary>
    private static string Describe()
    {
        var sb = new StringBuilder();
        foreach (var kv in Data)
        {
            sb.Append(kv.Key).Append('=');
            if (kv.Key == TypeRemoteConfig.KeyStoreConfig) sb.Append("(hidden)");
            else sb.Append(JsonConvert.SerializeObject(kv.Value));
            sb.Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>Forgets models and the service (tests, a fresh start).</summary>
    public static void Reset()
    {
        Data.Clear();
        _callback = null;
        _backend = null;
    }
}
