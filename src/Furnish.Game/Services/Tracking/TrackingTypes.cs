using System.Reflection;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>An analytics event: its name and a payload whose public properties are the parameters.</summary>
public readonly struct TrackEventData(string eventName, object? payload = null)
{
    public readonly string eventName = eventName;
    public readonly object? payload = payload;

    /// <summary>
    /// A new dictionary of the payload's public properties in declaration order (then any public fields, so the
    /// field-style event records work too); null without a payload.
    /// </summary>
    public Dictionary<string, object>? GetPayloadAsDictionary()
    {
        if (payload == null) return null;
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        WritePayload(result);
        return result;
    }

    /// <summary>Adds the payload's parameters to <paramref name="parameters"/>; false (nothing added) without a payload.</summary>
    public bool WritePayload(Dictionary<string, object> parameters)
    {
        if (payload == null) return false;
        if (payload is ITrackingPayload own)
        {
            own.WriteParameters(parameters);
            return true;
        }
        ReadMembers(payload, parameters);
        return true;
    }

    /// <summary>The payload's public properties then public fields, through reflection.</summary>
    public static void ReadMembers(object payload, Dictionary<string, object> parameters)
    {
        var members = PayloadProperties.Of(payload.GetType());
        foreach (var p in members.Properties) parameters[p.Name] = p.GetValue(payload) ?? "";
        foreach (var f in members.Fields) parameters[f.Name] = f.GetValue(payload) ?? "";
    }
}

internal static class PayloadProperties
{
    internal sealed record Members(PropertyInfo[] Properties, FieldInfo[] Fields);

    // Reflection facts of payload types: the same for every world, shared by threads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Members> Cache = new();

    // Declaration order: reflection gives no guarantee, metadata tokens do.
    public static Members Of(Type type)
    {
        if (Cache.TryGetValue(type, out var members)) return members;
        var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(props, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        Cache[type] = members = new Members(props, fields);
        return members;
    }
}

/// <summary>The mediation networks the attribution service's revenue connector knows.</summary>
public enum AttributionMediationNetwork
{
    None = 0,
    GoogleAdMob = 1,
    IronSource = 2,
    ApplovinMax = 3,
}

/// <summary>One advertisement impression's revenue.</summary>
public sealed class AdInfoValue
{
    public string Placement = "";
    public string AdFormat = "";
    public string CreativeIndentify = "";
    public string AdUnitIdentifier = "";
    public string RevenuePrecision = "";
    public string NetworkName = "";
    public string NetworkPlacement = "";
    public string CurrencyCode = "USD";
    public double revenue;
}

/// <summary>An analytics back-end the tracking dispatcher feeds.</summary>
public interface ITrackingService : IDisposable
{
    void Track(string eventName, Dictionary<string, object>? parameters);
    void TrackAdRevenue(string adUnitId, string adType, AttributionMediationNetwork adNetwork, float adRevenue, string currencyCode);
    void TrackAdRevenue(string adPlatform, AdInfoValue adValue);
    bool IsSupported(string eventName);
}

public readonly struct PendingMessageData(string eventName, Dictionary<string, object>? data)
{
    public readonly string eventName = eventName;
    public readonly Dictionary<string, object>? data = data;
}

/// <summary>Events that arrive before a back-end is ready; keeps the newest <c>maxSize</c>.</summary>
public sealed class PendingMessageHandler(int maxSize)
{
    private readonly Queue<PendingMessageData> queue = new();

    public int MaxSize => maxSize;
    public int PendingMessageCount => queue.Count;

    /// <summary>Queues a copy of the parameters: the dispatcher reuses its parameter dictionary for the next event.</summary>
    public void AddToQueue(string eventName, Dictionary<string, object>? data)
    {
        queue.Enqueue(new PendingMessageData(eventName, data == null ? null : new Dictionary<string, object>(data, StringComparer.Ordinal)));
        while (queue.Count > maxSize) queue.Dequeue();
    }

    public PendingMessageData GetNext() => queue.Dequeue();
}

// The member names are the event names sent.
#pragma warning disable CA1707
public enum TypeTrackingAdsReward
{
    ads_reward_load = 0,
    ads_reward_load_success = 1,
    ads_reward_load_fail = 2,
    ads_reward_show = 3,
    ads_reward_click = 4,
    ads_reward_show_success = 5,
    ads_reward_show_fail = 6,
    ads_reward_close = 7,
}

public enum TypeTrackingAdsInterstitial
{
    ad_inter_load = 0,
    ad_inter_load_fail = 1,
    ad_inter_load_success = 2,
    ad_inter_show = 3,
    ad_inter_show_fail = 4,
    ad_inter_click = 5,
    ad_inter_close = 6,
}

public enum TypeTrackingAdsAppOpen
{
    ad_app_open_load = 0,
    ad_app_open_load_fail = 1,
    ad_app_open_load_success = 2,
    ad_app_open_show = 3,
    ad_app_open_show_fail = 4,
    ad_app_open_click = 5,
    ad_app_open_close = 6,
}

public enum TypeTrackingAds
{
}
