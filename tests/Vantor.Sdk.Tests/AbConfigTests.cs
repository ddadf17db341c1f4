/*
 * Checks how the SDK fetches its A/B test configuration, stores it, sends it back and falls back
 * when something is wrong. A test sets the reply of a local development server, creates an SDK
 * through the rig and either calls UpdateFromWeb directly or runs the whole start-up, then looks
 * at the requests received and the configuration objects handed out. SDKs created one after
 * another by the same rig share stored data, which is how a restart is played.
 */
using Furnish.DevServer;
using Furnish.DevServer.AbTesting;
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Config;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Tests;

public class AbConfigTests : ServerTestBase
{
    /// <summary>
    /// Inside this class Path means the endpoint, not System.IO.Path. Requests are looked up and
    /// faults are set by it.
    /// </summary>
    private const string Path = AbTestingEndpoints.ConfigPath;

    /// <summary>
    /// A reply with every kind of entry: "a" and "b" are test keys with values, "missing" is a test
    /// key without one, "v_ump_consent" and "other" are values outside the test, and "camp" is
    /// campaign data.
    /// </summary>
    private static string TwoTests() => AbTestingState.ReplyOf("exp_7", ["a", "b", "missing"],
        new Dictionary<string, object?> { ["a"] = 1, ["b"] = true, ["v_ump_consent"] = 2, ["other"] = "x" },
        new Dictionary<string, bool> { ["camp"] = true });

    [Fact]
    public void First_request_carries_empty_test_state_and_the_device_and_player_properties_in_order()
    {
        var sdk = Rig.Create();
        // Added by the player's own properties, so it is expected at the very end of the list,
        // after the built-in ones.
        sdk.Player.SelfDefine.AddProperty("advertisingId", "ad-1");
        Assert.True(sdk.Config.UpdateFromWeb());
        var request = Assert.Single(Server.AbTesting.Received);
        // Names are compared as a sequence, so a change in their order fails as well as a missing
        // or extra one.
        Assert.Equal(["runningAbTesting", "packageName", "abTestingConfigs", "campaignMeta", "properties"],
            request.Properties().Select(p => p.Name));
        Assert.Equal("", (string)request["runningAbTesting"]!);
        Assert.Equal("com.furnish.game", (string)request["packageName"]!);
        Assert.Empty((JObject)request["abTestingConfigs"]!);
        Assert.Empty((JObject)request["campaignMeta"]!);
        var properties = (JObject)request["properties"]!;
        Assert.Equal(
            ["platform", "appversion", "deviceId", "deviceName", "deviceOs", "firstLogin", "installVersion",
                "accountId", "level", "adLtv", "interAdCount", "rewardAdCount", "inAppCount", "inAppMax",
                "inAppTotal", "inAppCurrency", "retentionDay", "advertisingId"],
            properties.Properties().Select(p => p.Name));
        Assert.Equal(sdk.DeviceId, (string)properties["deviceId"]!);
        // An unknown value is sent as an explicit null; the key is not dropped.
        Assert.Equal(JTokenType.Null, properties["adLtv"]!.Type);
        // Json.NET can write .NET type names under this key, and they must not reach the server.
        Assert.DoesNotContain("$type", Server.State.RequestsTo(Path).Single().Body);
    }

    [Fact]
    public void Reply_is_stored_and_sent_back_next_run_with_missing_test_values_as_null()
    {
        Server.AbTesting.Reply = TwoTests();
        var first = Rig.Create();
        Assert.True(first.Config.UpdateFromWeb());
        Assert.Equal(ExecState.Succeed, first.Config.UpdateFromNet);
        // Pairs of name and value are joined by underscores in the order the reply names the
        // tests. A key without a value keeps its name and colon: "missing:".
        Assert.Equal("a:1_b:true_missing:", first.Config.AbTestingString);
        var record = new VEventLog(first, "x");
        Assert.Equal(("exp_7", "a:1_b:true_missing:"), (record.abTestingVariable, record.abTestingValue));
        // The default is 1, so the 2 proves that the value came from the reply.
        Assert.Equal(2, first.Config.Instance<VantorUMPConfig>().v_ump_consent);
        Assert.DoesNotContain("$type", first.DataPool.RawText(VConfigRepo.Config));
        first.Host.Quit();

        var second = Rig.Create();
        // Read before the second SDK has asked the server, so the experiment can only come from
        // what the first one stored.
        Assert.Equal("exp_7", second.Config.RunningAbTesting);
        Assert.True(second.Config.UpdateFromWeb());
        // The first SDK's request is in the list too, hence the last one.
        var request = Server.AbTesting.Received.Last();
        Assert.Equal("exp_7", (string)request["runningAbTesting"]!);
        var testing = (JObject)request["abTestingConfigs"]!;
        Assert.Equal((1, true, JTokenType.Null),
            ((int)testing["a"]!, (bool)testing["b"]!, testing["missing"]!.Type));
        Assert.True((bool)request["campaignMeta"]!["camp"]!);
        // Only values that belong to no test are listed. They are sorted first because the key
        // order of a dictionary is not to be relied on.
        Assert.Equal(["other", "v_ump_consent"], second.Config.Repo.NonTestConfigs.Keys.Order());
    }

    public static TheoryData<string> BadReplies => new() { "500", "garbage", "empty", "null", "whitespace" };

    /// <summary>
    /// The replies fail at different stages: an error status, a body that cannot be parsed, no
    /// body, valid JSON holding null, and blank text. They must all end the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_failed_or_empty_reply_keeps_the_previous_configuration(string kind)
    {
        Server.AbTesting.Reply = TwoTests();
        var sdk = Rig.Create();
        Assert.True(sdk.Config.UpdateFromWeb());
        var stored = sdk.DataPool.RawText(VConfigRepo.Config);
        var raised = 0;
        // Added after the good fetch, and the good configuration is already in place, so only the
        // bad reply is being watched.
        sdk.Config.OnUpdateFromNet.Add(() => raised++);
        switch (kind)
        {
            case "500": Server.Faults.Fail(Path, 500); break;
            case "garbage": Server.Faults.Garbage(Path); break;
            case "empty": Server.Faults.Set(Path, new DevFault { Empty = true }); break;
            case "null": Server.AbTesting.Reply = "null"; break;
            case "whitespace": Server.AbTesting.Reply = "  \n"; break;
        }

        Assert.False(sdk.Config.UpdateFromWeb());
        // The update event is raised on the main thread, so a frame has to run before a count of
        // zero means anything.
        sdk.Host.Tick();
        Assert.Equal(ExecState.Failed, sdk.Config.UpdateFromNet);
        Assert.Equal(stored, sdk.DataPool.RawText(VConfigRepo.Config));
        Assert.Equal("exp_7", sdk.Config.RunningAbTesting);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void No_network_at_first_start_gives_defaults_and_start_up_still_completes()
    {
        var offline = new SdkRig("http://127.0.0.1:9");
        // A rig of its own, aimed at an address where no server answers. It is separate from the
        // one the base class provides, so it is disposed here.
        try
        {
            var sdk = offline.Create();
            sdk.Start();
            Wait.Until(sdk, () => sdk.Main.InitComplete, "start-up");
            Assert.Equal(ExecState.Failed, sdk.Config.UpdateFromNet);
            var analytic = sdk.Config.Instance<AnalyticConfig>();
            Assert.False(analytic.vCoreAnalyticTesting);
            Assert.Equal("http://127.0.0.1:9/batch/fake/event-log-v2", analytic.BatchTestUrl(sdk.Settings));
            Assert.Equal("", sdk.Config.AbTestingString);
            Assert.Equal(1, sdk.Config.Instance<VantorUMPConfig>().v_ump_consent);
        }
        finally
        {
            offline.Dispose();
        }
    }

    [Fact]
    public void A_value_that_does_not_fit_its_member_costs_only_that_member()
    {
        // One fitting value beside an array meant for a bool: the first must still be applied, the
        // second stays false.
        Server.AbTesting.Reply = SendingTests.AbReply(new Dictionary<string, object?>
        {
            ["vCoreAnalyticTesting"] = true,
            ["vCoreAnalyticTestHttpV2"] = new[] { 1, 2 },
        });
        var sdk = Rig.Create();
        Assert.True(sdk.Config.UpdateFromWeb());
        var analytic = sdk.Config.Instance<AnalyticConfig>();
        Assert.True(analytic.vCoreAnalyticTesting);
        Assert.False(analytic.vCoreAnalyticTestHttpV2);
        Assert.Contains("'vCoreAnalyticTestHttpV2' holds Array, which does not fit AnalyticConfig; using its default", Rig.Logger.All);
    }

    [Fact]
    public void The_configurations_the_main_thread_reads_after_a_start_up_fetch_are_read_on_the_fetching_thread()
    {
        Server.AbTesting.Reply = SendingTests.AbReply(new Dictionary<string, object?> { ["vCoreAnalyticTesting"] = true });
        var sdk = Rig.Create();
        sdk.Start();
        // The frames of the update event and of the end of the start-up (its update check) hand out what was
        // read; reading a configuration on them would cost some 20 KB each.
        var largest = 0L;
        // The frame callback ticks the host itself, so it can measure the allocations of that one
        // tick. The counter is per thread, so reading done on the fetching thread is not included.
        Wait.Until(sdk, () => sdk.Main.InitComplete, "the end of start-up", 20_000, frame: () =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Sampled before the tick, so that only frames beginning after a successful fetch
            // count towards the largest.
            var fetched = sdk.Config.UpdateFromNet == ExecState.Succeed;
            sdk.Host.Tick();
            if (fetched) largest = Math.Max(largest, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        Assert.True(sdk.Config.Analytic.vCoreAnalyticTesting);
        Assert.True(largest < 4096, $"{largest} B on a frame after the fetch");
    }

    [Fact]
    public void Update_event_is_raised_on_the_main_thread_after_a_start_up_fetch()
    {
        Server.AbTesting.Reply = SendingTests.AbReply(new Dictionary<string, object?> { ["vCoreAnalyticTesting"] = true });
        var sdk = Rig.Create();
        var threads = new List<int>();
        // Added before Start, because the fetch begins during start-up and its event could
        // otherwise be missed.
        sdk.Config.OnUpdateFromNet.Add(() => threads.Add(Environment.CurrentManagedThreadId));
        sdk.Start();
        Wait.Until(sdk, () => threads.Count == 1 && sdk.Main.InitComplete, "the update event");
        // The test thread ticks the host, so it is the main thread here. A single entry also shows
        // the event was raised once.
        Assert.Equal(Environment.CurrentManagedThreadId, threads.Single());
        Assert.True(sdk.Config.Analytic.vCoreAnalyticTesting);
    }

    [Fact]
    public void A_configuration_value_of_the_wrong_type_gives_the_defaults_and_a_log()
    {
        // Text where a number belongs: the fetch itself still succeeds, the value falls back to 1
        // and the problem is logged.
        Server.AbTesting.Reply = SendingTests.AbReply(new Dictionary<string, object?> { ["v_ump_consent"] = "lots" });
        var sdk = Rig.Create();
        Assert.True(sdk.Config.UpdateFromWeb());
        Assert.Equal(1, sdk.Config.Instance<VantorUMPConfig>().v_ump_consent);
        Assert.NotEmpty(Rig.Logger.Errors);
    }
}
