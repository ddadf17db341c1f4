using System.Globalization;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>
/// Static helpers over the analytics service: events with or without parameters, the user id and user properties
/// (kept by the service of the current world).
/// </summary>
public static class FirebaseServiceAnalytics
{
    // Game state of the current world: a new world starts from these values.
    private sealed class AnalyticsState
    {
        public Dictionary<string, object> _eventParams = new();
        public string _battleId = "";
    }

    internal static Dictionary<string, object> _eventParams { get => PerWorld<AnalyticsState>.Current._eventParams; set => PerWorld<AnalyticsState>.Current._eventParams = value; }
    internal static string _battleId { get => PerWorld<AnalyticsState>.Current._battleId; set => PerWorld<AnalyticsState>.Current._battleId = value; }

    private static FirebaseService? Service =>
        ServiceLocator.TryGetService<FirebaseService>(out var s) ? s : null;

    public static void Init() { }

    public static void AnalyticsLogEvent(string name, params KeyValuePair<string, object>[] parameters) =>
        Ready().AnalyticsLogEvent(name, parameters);

    public static void AnalyticsLogEvent(string name) => Ready().AnalyticsLogEvent(name, null);

    public static void SetAnalyticsUserId(string id) => Service?.SetUserId(id);

    /// <summary>Sets "device_id" (the install id, never a machine id) and logs the event.</summary>
    public static void LogEvent(string name, List<KeyValuePair<string, object>>? parameters)
    {
        var service = Service;
        if (service is not { IsInited: true }) return;
        service.SetUserProperty("device_id", InstallId.Get());
        service.AnalyticsLogEvent(name, parameters is { Count: > 0 } ? parameters : null);
    }

    public static void SetUserProperty(string property, string value) => Service?.SetUserProperty(property, value);

    public static void SetUserLevel(int level) => SetUserProperty("level", level.ToString(CultureInfo.InvariantCulture));

    public static void SetUserLastScreen(string screen) => SetUserProperty("last_screen", screen);

    public static KeyValuePair<string, object> AddParameter(string key, string value) => new(key, value);
    public static KeyValuePair<string, object> AddParameter(string key, long value) => new(key, value);
    public static KeyValuePair<string, object> AddParameter(string key, double value) => new(key, value);

    private static FirebaseService Ready() =>
        Service is { IsInited: true } service ? service : throw new InvalidOperationException("Firebase is not ready yet");
}

/// <summary>The attribution service's ad-revenue connector (stand-in: reports land in the service's revenue list).</summary>
public sealed class AppsFlyerAdRevenueService(AppsFlyerService service)
{
    public bool IsDebug { get; private set; }
    public bool Started { get; private set; }

    public void Initialize(bool isDebug)
    {
        Started = true;
        SetDebugging(isDebug);
    }

    public void SetDebugging(bool isDebug) => IsDebug = isDebug;

    public void LogAdRevenue(string network, AttributionMediationNetwork networkType, double revenue, string currencyCode,
        Dictionary<string, string>? additionalData) =>
        service.LogAdRevenue(network, networkType, revenue, currencyCode, additionalData ?? new Dictionary<string, string>());
}

/// <summary>The attribution service's four conversion callbacks, for a build that listens to them.</summary>
public abstract class AppsFlyerConversionDataController : Component
{
    public abstract void onAppOpenAttribution(string attributionData);
    public abstract void onAppOpenAttributionFailure(string error);
    public abstract void onConversionDataFail(string error);
    public abstract void onConversionDataSuccess(string conversionData);
}
