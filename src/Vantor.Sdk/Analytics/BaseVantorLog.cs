/*
 * Gives analytics records their common columns. The constructor taking a VantorSdk copies player
 * progress, purchase and ad totals into fields, so later play does not change them. ToDictionary
 * adds account, device and attribution columns when the record is turned into a map, so those show
 * the values of that moment. A record without an Sdk yields the base columns alone.
 */
using Newtonsoft.Json;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Analytics;

/// <summary>
/// Base of the SDK's records: the constructor takes a snapshot of the player, device and A/B facts.
/// The parameterless constructor is for reading parked records back; it touches no counter.
/// </summary>
public abstract class BaseVantorLog : PlainLog
{
    [VKey("appVersion$")] public string? appVersion;
    [VKey("abTestingValue$", RemoveIfNull = true)] public string? abTestingValue;
    [VKey("abTestingVariable$", RemoveIfNull = true)] public string? abTestingVariable;
    [VKey("retentionDay$")] public int retentionDay;
    [VKey("level$")] public int level;
    public int sessionId;
    public string? sessionUid;
    public int inAppCount;
    public int adCount;
    public int interAdCount;
    public int rewardAdCount;
    /// <summary>
    /// Starts as "" so that RecordId is not null on a record made by the parameterless constructor.
    /// </summary>
    public string uuid = "";
    public decimal inAppLtv;
    public decimal maxInApp;
    public string? ltvIsoCurrencyCode;
    [VKey(RemoveIfNull = true)] public double? adLtv;
    public long sessionsSum;
    public int activeDays;
    public int apiId;

    protected BaseVantorLog()
    {
    }

    protected BaseVantorLog(VantorSdk sdk)
    {
        // Comes first, before anything is read, so that the record belongs to its SDK.
        Attach(sdk);
        var player = sdk.Player;
        appVersion = sdk.Device.AppVersion;
        // Empty text becomes null, the case the RemoveIfNull setting on these two fields is about.
        abTestingValue = NullIfEmpty(player.AbTestingValue);
        abTestingVariable = NullIfEmpty(player.AbTestingVariable);
        retentionDay = sdk.Retention.Retention;
        level = player.MaxPassedLevel;
        sessionId = player.SessionId;
        sessionUid = sdk.PlayTime.SessionUid;
        inAppCount = player.InApp.InAppCount;
        interAdCount = player.Ad.AdCountOf(AdType.Interstitial);
        rewardAdCount = player.Ad.AdCountOf(AdType.Reward);
        // Adds interstitial and reward counts only, so 3 and 2 give 5; banners are not part of it.
        adCount = interAdCount + rewardAdCount;
        uuid = Guid.NewGuid().ToString();
        adLtv = player.Ad.AdLtv;
        sessionsSum = sdk.PlayTime.SessionsSum;
        activeDays = player.ActiveDays;
        clientCreateDate = VTime.CurrentTimeMillis(sdk.Clock);
        TakePurchaseTotals(player);
        // Numbers the records of one event name: the first gets 0, the next 1, and so on. Event is
        // read before the derived constructor's body runs, so it must not depend on anything set
        // there. Changing the key text would start the count again.
        apiId = sdk.DataPool.Compute<int>(Event + "app_id", static (has, old) => has ? old + 1 : 0);
    }

    [JsonIgnore] public override string RecordId => uuid;

    /// <summary>
    /// For code that cannot work without an SDK: it throws at once, whereas ToDictionary accepts a
    /// null Sdk.
    /// </summary>
    [JsonIgnore] protected VantorSdk Owner => Sdk ?? throw new VSdkException("Record is not attached to an SDK");

    protected void TakePurchaseTotals(VPlayerInfoRepo player)
    {
        // Read once, so total, maximum and currency come from the same value. A derived record can
        // call this again to renew all three together.
        var totals = player.InApp.InAppLtv;
        inAppLtv = totals.total;
        maxInApp = totals.max;
        ltvIsoCurrencyCode = totals.isoCurrencyCode;
    }

    public override Dictionary<string, object?> ToDictionary()
    {
        var map = base.ToDictionary();
        var sdk = Sdk;
        if (sdk is null)
            return map;
        var player = sdk.Player;
        var device = sdk.Device;
        // The first login is converted to UTC before it is formatted, so installDay$ is a UTC day
        // and not the player's local one.
        map.PutIfAbsent(MessageDecorator.AsDistKey("accountId"), player.AccountID)
            .PutIfAbsent("installVersion$", player.InstallVersion)
            .PutIfAbsent("installDay$", VTime.DateToString(player.FirstLogInDateTime.ToUniversalTime()))
            .PutIfAbsent("deviceId", device.DeviceId)
            .PutIfAbsent("deviceOs", device.DeviceOs)
            .PutIfAbsent("deviceName", device.DeviceName)
            .PutIfAbsent("deviceModel", device.DeviceModel)
            .PutIfAbsent("screenWidth", device.ScreenWidth)
            .PutIfAbsent("screenHeight", device.ScreenHeight)
            .PutIfAbsent("screenDpi", device.ScreenDpi)
            .PutIfAbsent("deviceGpu", device.DeviceGpu)
            .PutIfAbsent("deviceCpu", device.DeviceCpu)
            .PutIfAbsent("language", device.Language)
            .PutIfAbsentAndNotNull("advertisingId", NullIfEmpty(sdk.AdvertisingId.AdvertisingId))
            .PutIfAbsentAndNotNull("firstIapDay", player.InApp.FirstInAppDateStr)
            .PutIfAbsentAndNotNull("firstIapLevel", player.InApp.FirstInAppLv)
            .PutIfAbsent("idFv", device.IDFV);
        // Runs last, on a map that already holds the columns above.
        sdk.Attribution.PutColumns(map);
        return map;
    }

    protected static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>
    /// Negative input becomes 0 and the rest is unchanged: -3 gives 0, 5 gives 5. The overloads
    /// keep each number in its own type.
    /// </summary>
    protected static int NonNegative(int value) => value < 0 ? 0 : value;

    protected static long NonNegative(long value) => value < 0 ? 0 : value;

    /// <summary>
    /// NaN is not below 0 in a comparison, so it is returned as it is.
    /// </summary>
    protected static double NonNegative(double value) => value < 0 ? 0 : value;

    protected static decimal NonNegative(decimal value) => value < 0 ? 0 : value;
}
