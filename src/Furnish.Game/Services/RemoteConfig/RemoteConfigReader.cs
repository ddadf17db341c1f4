using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Services;

/// <summary>
/// Reads a remote-configuration entry's JSON text into its model, member by member and without reflection: the
/// boot screen reads these on its first frames, before the game needs any serializer. The rules are those of the
/// game's other configuration files: a member whose value does not fit (wrong type, or null for a number) keeps
/// its default and is named in one log line; unknown members are ignored; names match exactly, else ignoring
/// case; values convert as the game's JSON library converts them ("5" reads as 5). Only a text that is empty,
/// not JSON or not an object fails as a whole (null, logged).
/// </summary>
public sealed class RemoteConfigReader
{
    private readonly string _source;

    private RemoteConfigReader(string source) => _source = source;

    /// <summary>The model of <paramref name="type"/> read from <paramref name="json"/>; null when there is none to read.</summary>
    public static ARemoteConfigModel? Read(TypeRemoteConfig type, string json, string source)
    {
        if (!HasModel(type) || MemberwiseJson.ReadObject(json, source) is not { } root) return null;
        var reader = new RemoteConfigReader(source);
        return type switch
        {
            TypeRemoteConfig.Environment => reader.Environment(root),
            TypeRemoteConfig.Version => reader.Version(root),
            TypeRemoteConfig.KeyStoreConfig => reader.KeyStore(root),
            TypeRemoteConfig.GameConfig => reader.GameConfig(root),
            TypeRemoteConfig.AdsConfig => reader.AdsConfig(root),
            _ => null,
        };
    }

    private static bool HasModel(TypeRemoteConfig type) => type is >= TypeRemoteConfig.Environment and <= TypeRemoteConfig.AdsConfig;

    private RemoteConfigGameConfigModel GameConfig(JObject obj)
    {
        var m = new RemoteConfigGameConfigModel();
        foreach (var p in obj.Properties())
        {
            switch (Member(p.Name, "time_hint", "loading_time", "is_use_outline_item", "max_item_pop", "delay_show_hint_to_start", "zoom_percent"))
            {
                case 0: m.time_hint = Int(p, m.time_hint); break;
                case 1: m.loading_time = Float(p, m.loading_time); break;
                case 2: m.is_use_outline_item = Bool(p, m.is_use_outline_item); break;
                case 3: m.max_item_pop = Int(p, m.max_item_pop); break;
                case 4: m.delay_show_hint_to_start = Int(p, m.delay_show_hint_to_start); break;
                case 5: m.zoom_percent = Float(p, m.zoom_percent); break;
            }
        }
        return m;
    }

    private RemoteConfigAdsConfigModel AdsConfig(JObject obj)
    {
        var m = new RemoteConfigAdsConfigModel();
        foreach (var p in obj.Properties())
        {
            switch (Member(p.Name, "delay_show_inter_ads", "level_begin_show_inter", "delay_time_between_rewards_ads", "delay_show_app_open_ads"))
            {
                case 0: m.delay_show_inter_ads = Int(p, m.delay_show_inter_ads); break;
                case 1: m.level_begin_show_inter = Int(p, m.level_begin_show_inter); break;
                case 2: m.delay_time_between_rewards_ads = Int(p, m.delay_time_between_rewards_ads); break;
                case 3: m.delay_show_app_open_ads = Int(p, m.delay_show_app_open_ads); break;
            }
        }
        return m;
    }

    private RemoteConfigVersionModel Version(JObject obj)
    {
        var m = new RemoteConfigVersionModel();
        foreach (var p in obj.Properties())
        {
            switch (Member(p.Name, "dev", "production"))
            {
                case 0: m.dev = Section(p, m.dev, VersionPlatforms); break;
                case 1: m.production = Section(p, m.production, VersionPlatforms); break;
            }
        }
        return m;
    }

    private RemoteConfigEnvironmentVersionData VersionPlatforms(JObject obj)
    {
        var m = new RemoteConfigEnvironmentVersionData();
        foreach (var p in obj.Properties())
        {
            switch (Member(p.Name, "android", "iOS"))
            {
                case 0: m.android = Section(p, m.android, VersionData); break;
                case 1: m.iOS = Section(p, m.iOS, VersionData); break;
            }
        }
        return m;
    }

    private RemoteConfigVersionData VersionData(JObject obj)
    {
        var m = new RemoteConfigVersionData();
        foreach (var p in obj.Properties())
        {
            switch (Member(p.Name, "version", "forceUpdate"))
            {
                case 0: m.version = Text(p, m.version); break;
                case 1: m.forceUpdate = Value(p.Value, m.forceUpdate, static t => (bool?)t); break;
            }
        }
        return m;
    }

    private RemoteConfigEnvironmentModel Environment(JObject obj)
    {
        var m = new RemoteConfigEnvironmentModel();
        foreach (var p in obj.Properties())
        {
            switch (Member(p.Name, "android", "iOS"))
            {
                case 0: m.android = Section(p, m.android, EnvironmentData); break;
                case 1: m.iOS = Section(p, m.iOS, EnvironmentData); break;
            }
        }
        return m;
    }

    private RemoteConfigEnvironmentData EnvironmentData(JObject obj)
    {
        var m = new RemoteConfigEnvironmentData();
        foreach (var p in obj.Properties())
            if (Member(p.Name, "production") == 0) m.production = Texts(p, m.production);
        return m;
    }

    private RemoteConfigKeystoreModel KeyStore(JObject obj)
    {
        var m = new RemoteConfigKeystoreModel();
        foreach (var p in obj.Properties())
            if (Member(p.Name, "keyCheck") == 0) m.keyCheck = Text(p, m.keyCheck);
        return m;
    }

    /// <summary>The index of the member <paramref name="name"/> names: the exact name first, else one that differs only in case; -1 for none.</summary>
    private static int Member(string name, params ReadOnlySpan<string> members)
    {
        for (var i = 0; i < members.Length; i++)
            if (string.Equals(name, members[i], StringComparison.Ordinal)) return i;
        for (var i = 0; i < members.Length; i++)
            if (string.Equals(name, members[i], StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    // A text of a number reads as that number, a boolean does not (as with the game's JSON library).
    private int Int(JProperty p, int fallback) => Value(p.Value, fallback, static t => t.Type == JTokenType.Boolean ? throw new InvalidCastException() : (int)t);

    private float Float(JProperty p, float fallback) => Value(p.Value, fallback, static t => t.Type == JTokenType.Boolean ? throw new InvalidCastException() : (float)t);

    private bool Bool(JProperty p, bool fallback) => Value(p.Value, fallback, static t => (bool)t);

    private string? Text(JProperty p, string? fallback) => Value(p.Value, fallback, static t => t.Type is JTokenType.Object or JTokenType.Array ? throw new InvalidCastException() : (string?)t);

    /// <summary>A nested record: an object is read into a new one; a null leaves the member as it is (named when that is not already null).</summary>
    private T? Section<T>(JProperty p, T? current, Func<JObject, T> read) where T : class
    {
        switch (p.Value)
        {
            case JObject obj: return read(obj);
            case JValue { Type: JTokenType.Null }:
                if (current is not null) Log.Warning($"{_source}: '{p.Path}' holds null, which does not fit; using its default.");
                return current;
            default:
                DoesNotFit(p.Value);
                return current;
        }
    }

    /// <summary>A list of texts: a null entry stays a null entry; an entry that is no text is left out (named).</summary>
    private List<string>? Texts(JProperty p, List<string>? current)
    {
        switch (p.Value)
        {
            case JArray array:
                var list = new List<string>(array.Count);
                foreach (var item in array)
                {
                    if (item.Type is JTokenType.Object or JTokenType.Array) DoesNotFit(item);
                    else list.Add((string)item!);
                }
                return list;
            case JValue { Type: JTokenType.Null }:
                if (current is not null) Log.Warning($"{_source}: '{p.Path}' holds null, which does not fit; using its default.");
                return current;
            default:
                DoesNotFit(p.Value);
                return current;
        }
    }

    private T Value<T>(JToken value, T fallback, Func<JToken, T> convert)
    {
        try
        {
            if (value.Type is JTokenType.Object or JTokenType.Array) throw new InvalidCastException();
            return convert(value);
        }
        catch (Exception ex) when (ex is InvalidCastException or ArgumentException or FormatException or OverflowException)
        {
            DoesNotFit(value);
            return fallback;
        }
    }

    private void DoesNotFit(JToken value) =>
        Log.Warning($"{_source}: '{value.Path}' holds {MemberwiseJson.Describe(value)}, which does not fit; using its default.");
}
