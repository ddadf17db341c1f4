/*
 * Models both directions of the A/B exchange and the typed views of its result.
 * ConfigRequest.Build gathers device, player and stored configuration values into the body that
 * VConfigService posts, and the reply is parsed into a ConfigResponse that VConfigRepo keeps.
 * ConfigResponse splits its values into those under test, which go back in the next request, and
 * the rest. The VantorConfig subclasses are filled from the same values by field name, so renaming
 * a field breaks its link to the remote key, and its initial value applies when the key is absent.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Config;

/// <summary>The A/B gateway's reply, also kept in the pool as the last known configuration.</summary>
public sealed class ConfigResponse
{
    public string? runningAbTesting;
    public string[]? abTestingFields;
    public Dictionary<string, bool>? campaignMeta;
    public Dictionary<string, JToken?>? configs;

    /// <summary>
    /// Fills a missing dictionary on first read and stores it in the field, so callers need no null
    /// check. JsonIgnore keeps this view out of the JSON, where the field already carries the data.
    /// </summary>
    [JsonIgnore] public Dictionary<string, JToken?> Configs => configs ??= new Dictionary<string, JToken?>();

    [JsonIgnore] public Dictionary<string, bool> CampaignMeta => campaignMeta ??= new Dictionary<string, bool>();

    [JsonIgnore] public string[] AbTestingField => abTestingFields ??= [];

    /// <summary>
    /// Gives each listed name an entry, with null when the reply has no value for it. With fields
    /// ["a", "b"] and configs {a: 1, c: 2} the result is {a: 1, b: null}, while NonTestConfigs
    /// gives {c: 2}.
    /// </summary>
    public Dictionary<string, JToken?> TestingConfigs()
    {
        var result = new Dictionary<string, JToken?>();
        foreach (var name in AbTestingField)
            result[name] = Configs.TryGetValue(name, out var value) ? value : null;
        return result;
    }

    public Dictionary<string, JToken?> NonTestConfigs()
    {
        var testing = new HashSet<string>(AbTestingField);
        var result = new Dictionary<string, JToken?>();
        foreach (var (name, value) in Configs)
        {
            if (!testing.Contains(name))
                result[name] = value;
        }

        return result;
    }
}

/// <summary>The request body sent to the A/B gateway.</summary>
public sealed class ConfigRequest
{
    public string? runningAbTesting;
    public string? packageName;
    public Dictionary<string, JToken?> abTestingConfigs = new();
    public Dictionary<string, bool> campaignMeta = new();
    public Dictionary<string, object?> properties = new();

    /// <summary>
    /// The address to post to, read by VConfigService.UpdateFromWeb and kept out of the body.
    /// </summary>
    [JsonIgnore] public string ServerURL = "";

    internal static ConfigRequest Build(VantorSdk sdk)
    {
        var device = sdk.Device;
        var player = sdk.Player;
        var repo = sdk.Config.Repo;
        var totals = player.InApp.InAppLtv;
        // The test values and campaign data are the repository's own dictionaries, not copies, so
        // changing them through the request would change the stored configuration.
        var request = new ConfigRequest
        {
            ServerURL = sdk.Settings.AbTestingUrl("/kapigateway/abtestingservice/sdk-request/get-config"),
            runningAbTesting = repo.RunningAbTesting ?? "",
            packageName = device.PackageName,
            abTestingConfigs = repo.TestingConfigs,
            campaignMeta = repo.CampaignMeta,
        };
        var p = request.properties;
        p["platform"] = device.Platform;
        p["appversion"] = device.AppVersion;
        p["deviceId"] = device.DeviceId;
        p["deviceName"] = device.DeviceName;
        p["deviceOs"] = device.DeviceOs;
        p["firstLogin"] = player.FirstLogInMillis;
        p["installVersion"] = player.InstallVersion;
        p["accountId"] = player.AccountID;
        p["level"] = player.MaxPassedLevel;
        p["adLtv"] = player.Ad.AdLtv;
        p["interAdCount"] = player.Ad.AdCountOf(Data.AdType.Interstitial);
        p["rewardAdCount"] = player.Ad.AdCountOf(Data.AdType.Reward);
        p["inAppCount"] = player.InApp.InAppCount;
        p["inAppMax"] = totals.max;
        p["inAppTotal"] = totals.total;
        p["inAppCurrency"] = totals.isoCurrencyCode;
        // Subtracts two day numbers, so 19003 for now and 19000 for the first login give 3, and
        // equal numbers give 0.
        p["retentionDay"] = VTime.DateSinceEpoch(VTime.CurrentTimeMillis(sdk.Clock)) -
                            VTime.DateSinceEpoch(player.FirstLogInMillis);
        // Runs last, so a self-defined property named like a built-in one, such as "level",
        // replaces it.
        foreach (var (name, value) in player.SelfDefine.Properties)
            p[name] = value;
        return request;
    }
}

/// <summary>Base of the typed configurations read from the A/B dictionary by field name.</summary>
public abstract class VantorConfig
{
}

public sealed class AnalyticConfig : VantorConfig
{
    public bool vCoreAnalyticShouldNotSendLogToServer;
    public bool vCoreAnalyticTesting;
    public string? vCoreAnalyticTestingSingleUrl;
    public string? vCoreAnalyticTestingBatchUrl;
    public bool vCoreAnalyticTestHttpV2;

    /// <summary>
    /// A null or empty override falls back to the warehouse address from the settings.
    /// </summary>
    public string SingleTestUrl(VantorSettings settings) => string.IsNullOrEmpty(vCoreAnalyticTestingSingleUrl)
        ? settings.WarehouseUrl("/fake/event-log-v2")
        : vCoreAnalyticTestingSingleUrl;

    public string BatchTestUrl(VantorSettings settings) => string.IsNullOrEmpty(vCoreAnalyticTestingBatchUrl)
        ? settings.WarehouseUrl("/batch/fake/event-log-v2")
        : vCoreAnalyticTestingBatchUrl;
}

public sealed class VantorUMPConfig : VantorConfig
{
    /// <summary>
    /// Cast to ConfigResult by VantorUMP; the default 1 selects MediationWithoutCmp.
    /// </summary>
    public int v_ump_consent = 1;
    public bool v_reset_cmp;
}

/// <summary>
/// The empty defaults mean no update is asked for: CompareVersion("", "1.2") cannot parse the empty
/// part and returns -1, and CorePopupForceUpdate.Check needs a 1 to go on.
/// </summary>
public sealed class ForceUpdateConfig : VantorConfig
{
    public string v_core_popupUpdate_url_store_android = "";
    public string v_core_popupUpdate_url_store_ios = "";
    public string v_core_popupUpdate_minVersion_android = "";
    public string v_core_popupUpdate_minVersion_ios = "";
    public string v_core_popupUpdate_targetVersion_android = "";
    public string v_core_popupUpdate_targetVersion_ios = "";
}
