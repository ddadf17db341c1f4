/*
 * Feeds install attribution data into the SDK's records and player properties. At start-up
 * VantorSDKInit calls Create, which restores the stored conversion data and then hands this
 * listener to the platform; StartSDK belongs after it, and starts the platform and reads its id.
 * New data arrives through onConversionDataSuccess, is stored as text, and is parsed by the same
 * UpdateConversionData that Create uses. The parsed texts live in one dictionary under a lock,
 * from which PutColumns and the player properties are filled. VantorAdvertisingId is a separate
 * step with its own pool key.
 */
using System.Collections;
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Data;
using Vantor.Sdk.Host;

namespace Vantor.Sdk.Attribution;

/// <summary>Receives the attribution platform's conversion callbacks (main thread).</summary>
public interface IAttributionListener
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The attribution platform as the SDK drives it.</summary>
public interface IAttributionPlatform
{
    void Init(string devKey, string appId, string customerUserId, IAttributionListener listener);

    void Start();

    /// <summary>The platform's own id of this install, once started.</summary>
    string? AttributionId { get; }
}

/// <summary>Desktop stand-in: starts, reports nothing by itself; a test can push conversion data.</summary>
public sealed class LocalAttributionPlatform : IAttributionPlatform
{
    private IAttributionListener? listener;

    public bool Started { get; private set; }

    public string? CustomerUserId { get; private set; }

    /// <summary>The id reported after <see cref="Start"/>; none by default.</summary>
    public string? IdToReport { get; set; }

    public string? AttributionId { get; private set; }

    public void Init(string devKey, string appId, string customerUserId, IAttributionListener listener)
    {
        CustomerUserId = customerUserId;
        this.listener = listener;
    }

    public void Start()
    {
        Started = true;
        // The id is copied at this moment, so IdToReport has to be set before Start to be seen.
        AttributionId = IdToReport;
    }

    /// <summary>
    /// Data pushed before Init has no listener yet and is dropped.
    /// </summary>
    public void PushConversionData(string conversionData) => listener?.onConversionDataSuccess(conversionData);
}

/// <summary>
/// Attribution glue: keeps the last conversion data in the pool, turns it into attribution fields and
/// self-defined properties, and writes the fields into every record.
/// </summary>
public sealed class VantorAppsFlyerAndAdjust : IAttributionListener
{
    public const string VANTOR_APPSFLYER_CONVERSION_DATA = "vantor_analytics_appsflyer_conversion_data";

    /// <summary>Pool key of a second attribution provider's conversion data; no provider of that kind is wired.</summary>
    public const string VANTOR_ADJUST_CONVERSION_DATA = "vantor_analytics_adjust_conversion_data";

    /// <summary>
    /// Pairs a key of the conversion JSON with the name used for it in fields, in record columns
    /// and in player properties. A new pair flows to all three by itself; only a typed getter has
    /// to be written by hand.
    /// </summary>
    private static readonly (string Key, string Property)[] TextFields =
    [
        ("adgroup_id", "appsflyerAdgroupID"), ("orig_cost", "appsflyerOrigCost"),
        ("af_cost_currency", "appsflyerAfCostCurrency"), ("campaign_id", "appsflyerCampaignID"),
        ("af_c_id", "appsflyerAfCid"), ("media_source", "appsflyerMediaSource"),
        ("advertising_id", "appsflyerAdvertisingID"), ("af_status", "appsflyerAfStatus"),
        ("cost_cents_USD", "appsflyerCostCentsUsd"), ("af_cost_value", "appsflyerAfCostValue"),
        ("af_cost_model", "appsflyerAfCostModel"), ("af_ad", "appsflyerAfAD"), ("adgroup", "appsflyerAdgroup"),
    ];

    private readonly VantorSdk sdk;
    private readonly IAttributionPlatform platform;
    private readonly Dictionary<string, string?> fields = new();
    /// <summary>
    /// Guards fields only; the ids and the two flags are plain properties read without it.
    /// </summary>
    private readonly object gate = new();

    internal VantorAppsFlyerAndAdjust(VantorSdk sdk, IAttributionPlatform platform)
    {
        this.sdk = sdk;
        this.platform = platform;
    }

    public IAttributionPlatform Platform => platform;

    public bool Created { get; private set; }

    public string? AppsflyerID { get; private set; }
    public bool AppsflyerIsFirstLaunch { get; private set; }
    public bool AppsflyerIsRetargeting { get; private set; }
    public string? AppsflyerAdgroupID => Field("appsflyerAdgroupID");
    public string? AppsflyerOrigCost => Field("appsflyerOrigCost");
    public string? AppsflyerAfCostCurrency => Field("appsflyerAfCostCurrency");
    public string? AppsflyerCampaignID => Field("appsflyerCampaignID");
    public string? AppsflyerAfCid => Field("appsflyerAfCid");
    public string? AppsflyerMediaSource => Field("appsflyerMediaSource");
    public string? AppsflyerAdvertisingID => Field("appsflyerAdvertisingID");
    public string? AppsflyerAfStatus => Field("appsflyerAfStatus");
    public string? AppsflyerCostCentsUsd => Field("appsflyerCostCentsUsd");
    public string? AppsflyerAfCostValue => Field("appsflyerAfCostValue");
    public string? AppsflyerAfCostModel => Field("appsflyerAfCostModel");
    public string? AppsflyerAfAD => Field("appsflyerAfAD");
    public string? AppsflyerAdgroup => Field("appsflyerAdgroup");

    // The second provider's facts: kept for a build that wires that provider; nothing sets them here.
    public string? AdjustConversionData { get; private set; }
    public string? AdjustID { get; private set; }
    public string? AdjustTrackerToken { get; private set; }
    public string? AdjustNetwork { get; private set; }
    public string? AdjustCampaign { get; private set; }
    public string? AdjustAdGroup { get; private set; }
    public string? AdjustCreative { get; private set; }
    public string? AdjustCostType { get; private set; }
    public double? AdjustCostAmount { get; private set; }
    public string? AdjustCostCurrency { get; private set; }

    /// <summary>Created by the start-up step: reads the stored conversion data and initialises the platform.</summary>
    internal void Create()
    {
        if (Created)
            return;
        Created = true;
        // Stored data goes in before Init, because a callback raised during Init brings newer data
        // that must be applied last.
        UpdateConversionData(sdk.DataPool.GetOrSet(VANTOR_APPSFLYER_CONVERSION_DATA, ""));
        platform.Init(sdk.Settings.AttributionDevKey, sdk.Settings.AttributionAppId, sdk.Device.DeviceId, this);
    }

    public void StartSDK()
    {
        platform.Start();
        // Read right after Start and not again when data arrives, so a platform must have its id
        // ready when Start returns.
        AppsflyerID = platform.AttributionId;
        sdk.Log.Info("------ appsflyerID : " + (string.IsNullOrEmpty(AppsflyerID) ? "none" : "set"));
    }

    public void onConversionDataSuccess(string conversionData)
    {
        // The data holds identifiers: only its size is logged.
        sdk.Log.Info("------conversionData : " + conversionData.Length + " chars");
        // The raw text is stored before it is parsed; Create restores the fields and flags from it
        // in the next run.
        sdk.DataPool.Save(VANTOR_APPSFLYER_CONVERSION_DATA, conversionData);
        UpdateConversionData(conversionData);
    }

    /// <summary>
    /// A failure changes nothing: the values from the last parsed data stay in use.
    /// </summary>
    public void onConversionDataFail(string error) => sdk.Log.Info("------onConversionDataFail : " + error);

    public void onAppOpenAttribution(string attributionData) =>
        sdk.Log.Info("------onAppOpenAttribution : " + attributionData.Length + " chars");

    public void onAppOpenAttributionFailure(string error) =>
        sdk.Log.Info("------onAppOpenAttributionFailure : " + error);

    /// <summary>Adds the attribution columns (absent ones left out; the two flags always present).</summary>
    internal void PutColumns(Dictionary<string, object?> map)
    {
        map.TryAddNotNull("appsflyerId", AppsflyerID);
        lock (gate)
        {
            foreach (var (_, property) in TextFields)
            {
                // Held back here and added after the two flags below; UpdateConversionData builds
                // its properties in a like order.
                if (property == "appsflyerAdgroup")
                    continue;
                map.TryAddNotNull(property, fields.GetValueOrDefault(property));
            }
        }

        map.TryAdd("appsflyerIsFirstLaunch", AppsflyerIsFirstLaunch);
        map.TryAdd("appsflyerIsRetargeting", AppsflyerIsRetargeting);
        map.TryAddNotNull("appsflyerAdgroup", Field("appsflyerAdgroup"));
    }

    private void UpdateConversionData(string? conversionData)
    {
        if (string.IsNullOrEmpty(conversionData))
            return;
        JObject data;
        try
        {
            data = JObject.Parse(conversionData);
        }
        catch (Exception e)
        {
            // Valid JSON that is not an object, such as an array, fails here too and leaves the
            // earlier values in place.
            sdk.Log.Warning("Conversion data is not a JSON object (" + e.GetType().Name + "); ignored");
            return;
        }

        lock (gate)
        {
            foreach (var (key, property) in TextFields)
            {
                // A missing key keeps its earlier value, while a JSON null clears it. After
                // {"campaign_id":12,"af_ad":"x"}, the data {"campaign_id":null} leaves
                // appsflyerCampaignID null and appsflyerAfAD "x"; the number had been held as the
                // text "12".
                if (data.TryGetValue(key, out var value))
                    fields[property] = value.Type == JTokenType.Null ? null : value.ToString();
            }
        }

        // The token's text is parsed, so both true and "true" work. Null gives an empty text and 1
        // gives "1"; neither parses, and the flag keeps its value.
        if (data.TryGetValue("is_first_launch", out var first) && bool.TryParse(first.ToString(), out var isFirst))
            AppsflyerIsFirstLaunch = isFirst;
        if (data.TryGetValue("is_retargeting", out var re) && bool.TryParse(re.ToString(), out var isRe))
            AppsflyerIsRetargeting = isRe;

        // Unlike in PutColumns, absent fields are passed on as entries with a null value. The id
        // is null too while StartSDK has not run. The gate is not held during AddProperties; each
        // Field call takes it briefly.
        var properties = new Dictionary<string, object?> { ["appsflyerId"] = AppsflyerID };
        foreach (var (_, property) in TextFields)
        {
            if (property == "appsflyerAdgroup")
                continue;
            properties[property] = Field(property);
        }

        properties["appsflyerIsRetargeting"] = AppsflyerIsRetargeting;
        properties["appsflyerAdgroup"] = Field("appsflyerAdgroup");
        sdk.Player.SelfDefine.AddProperties(properties);
    }

    /// <summary>
    /// Null means that the key has not come yet or came as JSON null.
    /// </summary>
    private string? Field(string property)
    {
        lock (gate)
            return fields.GetValueOrDefault(property);
    }
}

internal static class MapExtensions
{
    /// <summary>
    /// Null values add no key and an existing key keeps its value, so PutColumns cannot overwrite a
    /// column the record already holds.
    /// </summary>
    public static void TryAddNotNull(this Dictionary<string, object?> map, string key, object? value)
    {
        if (value is not null)
            map.TryAdd(key, value);
    }
}

/// <summary>Start-up step: creates the attribution glue; finishes after one frame.</summary>
public sealed class VantorSDKInit : IVInit
{
    private readonly VantorSdk sdk;

    internal VantorSDKInit(VantorSdk sdk) => this.sdk = sdk;

    public IEnumerator Init()
    {
        // As an iterator, the method runs nothing until the first MoveNext; Create happens in that
        // step, and the yield ends it.
        sdk.Attribution.Create();
        yield return null;
    }
}

/// <summary>Start-up step: the platform advertising id, kept in the pool; desktop has none, so the stored one stays.</summary>
public sealed class VantorAdvertisingId : IVInit
{
    public const string VANTOR_ADVERTISING_ID = "vantor_analytics_advertising_id";

    private readonly VantorSdk sdk;
    private readonly IVPlatformBridge bridge;
    /// <summary>
    /// Volatile so that a thread other than the one running Init sees the new id.
    /// </summary>
    private volatile string advertisingId = "";

    internal VantorAdvertisingId(VantorSdk sdk, IVPlatformBridge bridge)
    {
        this.sdk = sdk;
        this.bridge = bridge;
    }

    public string AdvertisingId => advertisingId;

    public IEnumerator Init()
    {
        // The stored id is published first, so AdvertisingId still holds the last known one when
        // the bridge throws or finds nothing.
        advertisingId = sdk.DataPool.GetOrSet(VANTOR_ADVERTISING_ID, "") ?? "";
        try
        {
            var read = bridge.ReadAdvertisingId();
            // An empty answer must not replace the stored id.
            if (!string.IsNullOrEmpty(read))
            {
                advertisingId = read;
                sdk.DataPool.Save(VANTOR_ADVERTISING_ID, read);
                sdk.Player.SelfDefine.AddProperty("advertisingId", read);
            }
        }
        catch
        {
            // No advertising id here (desktop, limited tracking): the stored one stays.
        }

        // The yield sits outside the try because C# forbids yield return in a try block that has a
        // catch.
        yield return null;
    }
}
