using System.Globalization;
using Furnish.Engine;

namespace Furnish.Game.Services;

/// <summary>One event as the analytics service received it; values already turned into invariant text.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string key]
    {
        get
        {
            foreach (var kv in Parameters)
                if (kv.Key == key) return kv.Value;
            return null;
        }
    }
}

/// <summary>Invariant-culture text of a parameter value (numbers never take the device's decimal comma).</summary>
public static class TrackingText
{
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// The analytics service (stand-in: no network). It writes event names only — never parameter values, which
/// may carry ids — and keeps the newest events in memory so the game's own checks and tests can read them.
/// </summary>
public sealed class FirebaseService
{
    public const int KeptEvents = 500;

    private readonly KeptEventLog _sent = new(KeptEvents);

    public bool IsFirebaseReady { get; private set; }
    public bool IsInited { get; private set; }
    public event Action? onInitialized;

    public IReadOnlyList<AnalyticsEvent> Sent => _sent;

    /// <summary>The analytics user id (the install id) and the user properties, kept in memory.</summary>
    public string? UserId { get; private set; }
    public IReadOnlyDictionary<string, string> UserProperties => _userProperties;
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);

    public void SetUserId(string id) => UserId = id;

    public void SetUserProperty(string property, string value) => _userProperties[property] = value;

    /// <summary>The analytics installation id: the game's random install id.</summary>
    public Task<string> GetIdAsync() => Task.FromResult(InstallId.Get());

    public Task Initialize()
    {
        if (IsFirebaseReady) return Task.CompletedTask;
        IsFirebaseReady = true;
        onInitialized?.Invoke();
        IsInited = true;
        Log.Debug("firebase initialized success");
        return Task.CompletedTask;
    }

    public void AnalyticsLogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        Start(name);
        if (parameters != null)
            for (var i = 0; i < parameters.Count; i++) _sent.Add(parameters[i].Key, parameters[i].Value);
    }

    /// <summary>The dispatcher's event: the same as <see cref="AnalyticsLogEvent"/>, read without a copy.</summary>
    internal void LogParameters(string name, Dictionary<string, object>? parameters)
    {
        Start(name);
        if (parameters != null)
            foreach (var kv in parameters) _sent.Add(kv.Key, kv.Value);
    }

    /// <summary>Starts an event whose parameters follow through <see cref="AddParameter(string, string)"/> (no list to hand over).</summary>
    internal void BeginEvent(string name) => Start(name);

    internal void AddParameter(string key, string value) => _sent.Add(key, value);

    internal void AddParameter(string key, double value) => _sent.Add(key, value);

    private void Start(string name)
    {
        if (!IsInited) throw new InvalidOperationException("Firebase is not ready yet");
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("track event: " + name);
        _sent.Begin(name);
    }

    public void ClearSent() => _sent.Clear();
}

/// <summary>Analytics back-end of the dispatcher; queues until its service is ready.</summary>
public sealed class FirebaseTrackingService : ITrackingService
{
    private readonly FirebaseService firebaseService;
    private readonly PendingMessageHandler pendingMessageHandler = new(100);

    public FirebaseTrackingService(FirebaseService service)
    {
        firebaseService = service;
        Log.Debug("FirebaseTrackingService");
    }

    public PendingMessageHandler Pending => pendingMessageHandler;

    public void Track(string eventName, Dictionary<string, object>? parameters)
    {
        if (!firebaseService.IsFirebaseReady)
        {
            pendingMessageHandler.AddToQueue(eventName, parameters);
            return;
        }
        Publish(eventName, parameters);
        var count = pendingMessageHandler.PendingMessageCount;
        for (var i = 0; i < count; i++)
        {
            var next = pendingMessageHandler.GetNext();
            Publish(next.eventName, next.data);
        }
    }

    private void Publish(string eventName, Dictionary<string, object>? parameters) =>
        firebaseService.LogParameters(eventName, parameters);

    public void TrackAdRevenue(string adUnitId, string adType, AttributionMediationNetwork adNetwork, float adRevenue, string currencyCode) { }

    public void TrackAdRevenue(string adPlatform, AdInfoValue adValue)
    {
        var currency = string.IsNullOrEmpty(adValue.CurrencyCode) ? "USD" : adValue.CurrencyCode;
        firebaseService.BeginEvent("paid_ad_impression");
        firebaseService.AddParameter("value", adValue.revenue);
        firebaseService.AddParameter("currency", currency);
        firebaseService.AddParameter("ad_unit_name", adValue.AdUnitIdentifier);
        firebaseService.AddParameter("precision", adValue.RevenuePrecision);
        firebaseService.AddParameter("ad_format", adValue.AdFormat);
        firebaseService.AddParameter("ad_source", adValue.NetworkName);
        firebaseService.AddParameter("ad_platform", adPlatform);
    }

    public bool IsSupported(string eventName) => eventName.Contains("firebase", StringComparison.Ordinal);

    public void Dispose() { }
}

/// <summary>One attribution revenue report as the connector received it.</summary>
public sealed record AttributionRevenue(string MonetizationNetwork, AttributionMediationNetwork MediationNetwork, double Revenue,
    string Currency, IReadOnlyDictionary<string, string> Parameters);

/// <summary>The attribution service (stand-in: no network; names logged, values kept in memory only).</summary>
public sealed class AppsFlyerService
{
    public const int Kept = 500;

    private readonly Vantor.Sdk.Attribution.VantorAppsFlyerAndAdjust? _attribution;

    public AppsFlyerService() { }

    /// <summary>The service with its build settings and the maker's attribution glue it starts.</summary>
    public AppsFlyerService(string devKey, string appID, Vantor.Sdk.Attribution.VantorAppsFlyerAndAdjust? attribution)
    {
        this.devKey = devKey;
        this.appID = appID;
        _attribution = attribution;
    }

    /// <summary>The attribution developer key (a secret setting; never logged) and the package identifier.</summary>
    public string devKey { get; } = "";
    public string appID { get; } = "";

    public bool IsDebug { get; private set; }
    public string? CustomerUserId { get; private set; }
    public bool Started { get; private set; }

    /// <summary>The ad-revenue connector, started by <see cref="Initialize"/>.</summary>
    public AppsFlyerAdRevenueService? RevenueConnector { get; private set; }

    /// <summary>Debug flag, initialisation with the key and the package, the customer user id, then the glue's start.</summary>
    public void Initialize(string userId, bool isDebug, object? conversionDataController)
    {
        IsDebug = isDebug;
        CustomerUserId = userId;
        Log.Debug("attribution initialised for " + appID + (string.IsNullOrEmpty(devKey) ? " (no developer key)" : ""));
        _attribution?.StartSDK();
        RevenueConnector = new AppsFlyerAdRevenueService(this);
        RevenueConnector.Initialize(isDebug);
        Started = true;
    }

    private readonly KeptEventLog _events = new(Kept);
    private readonly KeptRevenueLog _revenue = new(Kept);

    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public IReadOnlyList<AttributionRevenue> Revenue => _revenue;

    public void SendEvent(string eventName, Dictionary<string, string> values)
    {
        BeginEvent(eventName);
        foreach (var kv in values) _events.Add(kv.Key, kv.Value);
    }

    /// <summary>The dispatcher's event: kept as sent, its values turned into text when the list is read.</summary>
    internal void SendParameters(string eventName, Dictionary<string, object>? parameters)
    {
        BeginEvent(eventName);
        if (parameters != null)
            foreach (var kv in parameters) _events.Add(kv.Key, kv.Value);
    }

    private void BeginEvent(string eventName)
    {
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("attribution event: " + eventName);
        _events.Begin(eventName);
    }

    public void LogAdRevenue(string monetizationNetwork, AttributionMediationNetwork network, double revenue, string currency, Dictionary<string, string> parameters)
    {
        _revenue.Begin(monetizationNetwork, network, revenue, currency);
        foreach (var kv in parameters) _revenue.Add(kv.Key, kv.Value);
    }

    /// <summary>The five-argument report of the ad-unit controllers.</summary>
    public void LogAdRevenue(string adType, string adUnitId, float adRevenue, string currencyCode, AttributionMediationNetwork mediationNetwork)
    {
        _revenue.Begin("monetizationNetworkEx", mediationNetwork, adRevenue, currencyCode);
        _revenue.Add("country", Application.SystemLanguage);
        _revenue.Add("ad_unit", adUnitId);
        _revenue.Add("ad_type", adType);
        _revenue.Add("placement", "place");
    }

    /// <summary>The dispatcher's report of one impression, kept without a parameter dictionary.</summary>
    internal void LogImpressionRevenue(string adPlatform, AdInfoValue adValue, AttributionMediationNetwork network)
    {
        _revenue.Begin(adValue.NetworkName, network, adValue.revenue, "USD");
        _revenue.Add("ad_platform", adPlatform);
        _revenue.Add("ad_source", adValue.NetworkName);
        _revenue.Add("ad_unit_name", adValue.AdUnitIdentifier);
        _revenue.Add("ad_format", adValue.AdFormat);
        _revenue.Add("placement", adValue.Placement);
        _revenue.Add("value", adValue.revenue);
        _revenue.Add("currency", "USD");
    }
}

/// <summary>Attribution back-end of the dispatcher; renames the rewarded events the attribution service knows.</summary>
public sealed class AppsFlyerTrackingService(AppsFlyerService? appsFlyerService) : ITrackingService
{
    private readonly PendingMessageHandler pendingMessageHandler = new(100);

    public PendingMessageHandler Pending => pendingMessageHandler;

    public static string WireName(string eventName) => eventName switch
    {
        "ads_reward_click" => "af_rewarded_show",
        "ads_reward_show_success" => "af_rewarded_displayed",
        _ => eventName,
    };

    public void Track(string eventName, Dictionary<string, object>? parameters)
    {
        if (appsFlyerService == null)
        {
            pendingMessageHandler.AddToQueue(eventName, parameters);
            return;
        }
        Publish(appsFlyerService, eventName, parameters);
        var count = pendingMessageHandler.PendingMessageCount;
        for (var i = 0; i < count; i++)
        {
            var next = pendingMessageHandler.GetNext();
            Publish(appsFlyerService, next.eventName, next.data);
        }
    }

    private static void Publish(AppsFlyerService service, string eventName, Dictionary<string, object>? parameters) =>
        service.SendParameters(WireName(eventName), parameters);

    public void TrackAdRevenue(string adUnitId, string adType, AttributionMediationNetwork adNetwork, float adRevenue, string currencyCode) =>
        appsFlyerService?.LogAdRevenue(adType, adUnitId, adRevenue, currencyCode, adNetwork);

    public void TrackAdRevenue(string adPlatform, AdInfoValue adValue)
    {
        appsFlyerService?.LogImpressionRevenue(adPlatform, adValue, NetworkOf(adPlatform));
    }

    public static AttributionMediationNetwork NetworkOf(string platform)
    {
        if (platform.Contains("AppLovin", StringComparison.Ordinal) || platform == "Max") return AttributionMediationNetwork.ApplovinMax;
        if (platform.Contains("GoogleAdMob", StringComparison.Ordinal)) return AttributionMediationNetwork.GoogleAdMob;
        if (platform == "ironsource") return AttributionMediationNetwork.IronSource;
        Log.Error(">>>> get network type: " + platform);
        return AttributionMediationNetwork.None;
    }

    public bool IsSupported(string eventName) => eventName.Contains("appflyer", StringComparison.Ordinal);

    public void Dispose() { }
}
