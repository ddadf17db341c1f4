/*
 * Checks the analytics records: which table and columns they produce, how they number and count
 * themselves, how they correct bad input, and what happens when the warehouse refuses one. A
 * record takes its values from the SDK's player and device state when it is constructed, Send puts
 * it in the waiting queue, and FlushQueue delivers it to the test server, which keeps the events
 * for inspection. Many tests therefore only construct a record and read its fields or its
 * dictionary. The order in which records are made matters, since counters and funnel state carry
 * over from one to the next within an SDK.
 */
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Tests;

public class RecordTests : ServerTestBase
{
    /// <summary>
    /// One row per kind: its key in Build, its table and the columns special to it. The dollar
    /// signs are part of the column names and are compared literally. "filtered" repeats the funnel
    /// row on purpose, because a different class writes to the same table.
    /// </summary>
    public static TheoryData<string, string, string[]> RecordKinds => new()
    {
        { "ad", VAdLog.Table, ["type$", "adWhere$", "typeCount", "adRev", "adNetwork"] },
        { "event", VEventLog.Table, ["eventName$", "paramsStr"] },
        { "funnel", VFunnelLog.Table, ["funnelName$", "funnelDay$", "priority$", "action"] },
        { "filtered", VFunnelLog.Table, ["funnelName$", "funnelDay$", "priority$", "action"] },
        { "inapp", VInAppLog.Table, ["productId$", "where$", "isoCurrencyCode", "transactionId", "localizedPrice"] },
        { "level", VLevelLog.Table, ["currentLevel$", "difficulty$", "status$", "duration", "failCount", "playCount"] },
        { "property", VPropertyLog.Table, ["pName$", "pValue$", "priority"] },
        { "resource", VResourceLog.Table, ["flowType$", "itemType$", "currency$", "itemId", "amount"] },
        { "retention", VRetentionLog.Table, ["localDate"] },
        { "session", VSessionLog.Table, ["gameMode$", "sessionTime", "modeTotalTime"] },
    };

    /// <summary>
    /// Makes one valid sample for a kind. A row added to RecordKinds needs a case here as well, or
    /// its test fails with the exception at the bottom.
    /// </summary>
    internal static BaseVantorLog Build(VantorSdk sdk, string kind) => kind switch
    {
        "ad" => new VAdLog(sdk, AdType.Interstitial, "home", "exact", "VN", 0.01, "net", "med", 3),
        "event" => new VEventLog(sdk, "tap", new Dictionary<string, object?> { ["x"] = 1 }),
        "funnel" => new VFunnelLog(sdk, "tutorial", "start", 0),
        "filtered" => new VFilteredFunnelLog(sdk, "onboard", "start", 0),
        "inapp" => new VInAppLog(sdk, "gold_1", 1.99m, "USD", "shop", "t-1", null),
        "level" => new VLevelLog(sdk, 3, "normal", LevelStatus.Pass, TimeSpan.FromSeconds(42.7)),
        "property" => new VPropertyLog(sdk, "theme", "dark", 1),
        "resource" => new VResourceLog(sdk, FlowType.Sink, "booster", "gold", "hint", 50),
        "retention" => new VRetentionLog(sdk, new DateTime(2026, 3, 5)),
        "session" => new VSessionLog(sdk, "classic", TimeSpan.FromSeconds(61)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Follows a record from construction through the queue to the server, and expects exactly one
    /// event to arrive.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordKinds))]
    public void Every_record_type_reaches_its_table_with_its_columns_and_the_common_ones(string kind, string table,
        string[] columns)
    {
        var sdk = Rig.Create();
        var record = Build(sdk, kind);
        record.Send();
        sdk.LogSend.FlushQueue();
        var stored = Assert.Single(Server.Warehouse.Events);
        Assert.Equal(table, stored.Event);
        Assert.Equal("com.furnish.game", stored.PackageName);
        Assert.Equal("android", stored.Platform);
        // The time sent is the one at which the record was made, not the one at which the queue
        // was flushed.
        Assert.Equal(record.CreatedTime, stored.ClientSendTime);
        // Only the presence of a column is checked, so one that arrives with a null value passes.
        foreach (var column in columns.Concat(CommonColumns))
            Assert.True(stored.Data.ContainsKey(column), table + " lacks " + column);
        Assert.Equal(record.uuid, (string)stored.Data["uuid"]!);
        Assert.Equal(sdk.DeviceId, (string)stored.Data["accountId$$"]!);
        Assert.DoesNotContain("clientCreateDate", stored.Data.Properties().Select(p => p.Name));
        // Looks for the type names a JSON serializer can add. The column "type$" does not match,
        // because its dollar sign comes last.
        Assert.DoesNotContain(Server.Requests, r => r.Body.Contains("$type"));
    }

    private static readonly string[] CommonColumns =
    [
        "appVersion$", "retentionDay$", "level$", "sessionId", "sessionUid", "inAppCount", "adCount", "interAdCount",
        "rewardAdCount", "uuid", "inAppLtv", "maxInApp", "ltvIsoCurrencyCode", "sessionsSum", "activeDays", "apiId",
        "accountId$$", "installVersion$", "installDay$", "deviceId", "deviceOs", "deviceName", "deviceModel",
        "screenWidth", "screenHeight", "screenDpi", "deviceGpu", "deviceCpu", "language", "idFv",
        "appsflyerIsFirstLaunch", "appsflyerIsRetargeting",
    ];

    /// <summary>
    /// Tells an absent column from a null one: the A/B columns are left out when there is nothing
    /// to report, while paramsStr is still written, with null as its value.
    /// </summary>
    [Fact]
    public void A_record_without_ab_values_or_params_leaves_those_columns_out_but_writes_null_params()
    {
        var sdk = Rig.Create();
        var map = new VEventLog(sdk, "plain").ToDictionary();
        Assert.False(map.ContainsKey("abTestingValue$"));
        Assert.False(map.ContainsKey("abTestingVariable$"));
        Assert.True(map.ContainsKey("paramsStr"));
        Assert.Null(map["paramsStr"]);
        Assert.False(map.ContainsKey("adLtv"));
        Assert.False(map.ContainsKey("currentLevel"));
    }

    /// <summary>
    /// The number is given at construction, as nothing is sent here. The two ads get 0 and 1, and
    /// the level record made between them starts at 0 in its own table.
    /// </summary>
    [Fact]
    public void Api_id_counts_per_table()
    {
        var sdk = Rig.Create();
        var first = new VAdLog(sdk, AdType.Banner, "a");
        var level = new VLevelLog(sdk, 1, "n", LevelStatus.Pass, TimeSpan.Zero);
        var second = new VAdLog(sdk, AdType.Banner, "a");
        Assert.Equal((0, 1, 0), (first.apiId, second.apiId, level.apiId));
    }

    /// <summary>
    /// Starting from 4 interstitial and 2 reward ads, the new interstitial gives a typeCount of 4 +
    /// 1 = 5 and an adCount of 4 + 2 + 1 = 7. The two per-type columns stay at 4 and 2, so they
    /// leave the new ad out.
    /// </summary>
    [Fact]
    public void Ad_log_counts_the_new_ad_in_type_count_and_ad_count()
    {
        var sdk = Rig.Create();
        sdk.Player.Ad.SetAdCountOf(AdType.Interstitial, 4);
        sdk.Player.Ad.SetAdCountOf(AdType.Reward, 2);
        var log = new VAdLog(sdk, AdType.Interstitial, "x");
        Assert.Equal((5, 7, 4, 2), (log.typeCount, log.adCount, log.interAdCount, log.rewardAdCount));
        // A negative revenue is raised to 0 and still reported, whereas a revenue that was not
        // given leaves its column out.
        var negative = new VAdLog(sdk, AdType.Reward, "x", null, null, -3, null, null);
        Assert.Equal(0, negative.adRev);
        Assert.False(new VAdLog(sdk, AdType.Reward, "x").ToDictionary().ContainsKey("adRev"));
    }

    /// <summary>
    /// Whether an attempt is a replay depends on an earlier pass of the same level and difficulty,
    /// so the order of these records is the test. A failure before the first pass stays a plain
    /// Fail and must not mark the level as passed.
    /// </summary>
    [Fact]
    public void Level_log_marks_replays_and_counts_plays_and_fails()
    {
        var sdk = Rig.Create();
        var failFirst = new VLevelLog(sdk, 4, "normal", LevelStatus.Fail, TimeSpan.FromSeconds(3));
        failFirst.Send();
        Assert.Equal(LevelStatus.Fail, failFirst.status);
        Assert.False(sdk.DataPool.HasKey("HasPassedLevel_4_Difficulty_normal"));

        var pass = new VLevelLog(sdk, 3, "normal", LevelStatus.Pass, TimeSpan.FromSeconds(30.9));
        pass.Send();
        // The failure on level 4 does not show up here, so the counts are kept per level. The
        // duration of 30.9 seconds is cut to 30, not rounded.
        Assert.Equal((LevelStatus.Pass, 0, 1, 30, 3), (pass.status, pass.failCount, pass.playCount, pass.duration,
            pass.level));
        Assert.Equal(3, sdk.Player.MaxPassedLevel);
        Assert.Equal("3_Difficulty_normal", pass.LevelId);

        var replayFail = new VLevelLog(sdk, 3, "normal", LevelStatus.Fail, TimeSpan.Zero);
        replayFail.Send();
        // After one pass and one failure the level has been played twice and failed once, and the
        // earlier pass turns Fail into ReplayFail.
        Assert.Equal((LevelStatus.ReplayFail, 1, 2), (replayFail.status, replayFail.failCount, replayFail.playCount));
        var replayPass = new VLevelLog(sdk, 3, "normal", LevelStatus.Pass, TimeSpan.Zero);
        replayPass.Send();
        Assert.Equal(LevelStatus.ReplayPass, replayPass.status);
    }

    /// <summary>
    /// Both funnels begin at priority 1 with nothing before it, which is out of order. The plain
    /// record complains but is queued all the same; the filtered one is held back, so a single
    /// entry waits.
    /// </summary>
    [Fact]
    public void Funnel_out_of_order_is_logged_and_sent_but_a_filtered_one_is_not()
    {
        var sdk = Rig.Create();
        new VFunnelLog(sdk, "shop", "open", 1).Send();
        new VFilteredFunnelLog(sdk, "bag", "open", 1).Send();
        Assert.Contains(Rig.Logger.Errors, l => l.Contains(
            "Dwh Log invalid logic : Funnel shop not created in order in this device instance"));
        Assert.Contains(Rig.Logger.Errors, l => l.Contains(", this log won't be sent to server"));
        Assert.Equal(1, sdk.LogSend.WaitingQueue.Count);
        // Joining the same step again is reported at construction, without a Send.
        var again = new VFunnelLog(sdk, "shop", "open", 1);
        Assert.Contains(Rig.Logger.Errors, l => l.Contains("already joined the funnel shop of the priority 1"));
        Assert.Equal(VTimeToday(sdk), again.funnelDay);
    }

    /// <summary>
    /// Takes today from the SDK's clock and not from the system, so the expected day agrees with
    /// the one the record uses.
    /// </summary>
    private static string VTimeToday(VantorSdk sdk) => Core.VTime.DateToString(Core.VTime.LocalToday(sdk.Clock));

    /// <summary>
    /// A price of -5 becomes 0 and an empty currency becomes USD with an error line, so the record
    /// is kept and not thrown away. Its count of 1 already includes this purchase.
    /// </summary>
    [Fact]
    public void In_app_log_corrects_a_missing_currency_and_sets_the_first_purchase()
    {
        var sdk = Rig.Create();
        // Set before the purchase, because the level reached at that moment is stored as the level
        // of the first purchase and appears in later records.
        sdk.Player.MaxPassedLevel = 7;
        var log = new VInAppLog(sdk, "p", -5m, "", "shop", "t", null);
        Assert.Equal("USD", log.isoCurrencyCode);
        Assert.Equal(0m, log.localizedPrice);
        Assert.Equal(1, log.inAppCount);
        Assert.Equal(7, sdk.Player.InApp.FirstInAppLv);
        Assert.Contains(Rig.Logger.Errors, l => l.Contains("Dwh Log invalid field: Null or empty currency code"));
        var map = new VEventLog(sdk, "after").ToDictionary();
        Assert.Equal(7, map["firstIapLevel"]);
        Assert.NotNull(map["firstIapDay"]);
    }

    /// <summary>
    /// One record is accepted and one refused in the same flush, and both leave the queue, so a
    /// refused record is not sent again. The single error line names the table, the reason and the
    /// number of records.
    /// </summary>
    [Fact]
    public void Batch_rejections_are_logged_by_table_and_count_without_data_and_removed()
    {
        var sdk = Rig.Create();
        Server.Warehouse.RejectItem = data => (string?)data["eventName$"] == "bad";
        new VEventLog(sdk, "good").Send();
        new VEventLog(sdk, "bad").Send();
        sdk.LogSend.FlushQueue();
        Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
        var line = Assert.Single(Rig.Logger.Errors);
        Assert.Contains("v_sdk_event_data has been sent failed with the response of: rejected by warehouse", line);
        Assert.Contains("(1 records)", line);
        // Searches the whole log and not just the errors: neither the device id nor a column name
        // may appear at any level.
        Assert.DoesNotContain(sdk.DeviceId, Rig.Logger.All);
        Assert.DoesNotContain("eventName", Rig.Logger.All);
    }

    /// <summary>
    /// The parameters travel as one compact JSON string, with the keys in the order they were
    /// added.
    /// </summary>
    [Fact]
    public void Event_params_are_json_text()
    {
        var sdk = Rig.Create();
        var log = new VEventLog(sdk, "e", new Dictionary<string, object?> { ["level"] = 3, ["mode"] = "x" });
        Assert.Equal(new JObject { ["level"] = 3, ["mode"] = "x" }.ToString(Newtonsoft.Json.Formatting.None),
            log.paramsStr);
    }
}
