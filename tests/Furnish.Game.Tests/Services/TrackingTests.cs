/*
 * Checks how game events travel through UniversalTrackingService to its back ends and to the
 * maker's log. A call is turned into a name and parameters, then offered to the back ends, which
 * send it or queue it until their service is ready. Recording services stand at the far end, so
 * the tests read back what arrived, in which order and as which text. The later classes check
 * payload writing and the ring that keeps sent events, and measure that repeated tracking
 * allocates no memory.
 */
using Furnish.Game.Services;
using Furnish.Game.Tests.Core;
using Vantor.Sdk.Analytics;
using VAdType = Vantor.Sdk.Data.AdType;

namespace Furnish.Game.Tests.Services;

public class TrackingTests
{
    /// <summary>Tracking through the analytics and attribution stand-ins, the analytics one started.</summary>
    internal static (UniversalTrackingService Tracking, FirebaseService Analytics, AppsFlyerService Attribution) TrackingToBothStandIns(GameTestHost host)
    {
        var analytics = new FirebaseService();
        // Waiting for initialization here means events are sent at once and not queued, so callers
        // can index the sent list directly.
        host.Host.Await(analytics.Initialize());
        var attribution = new AppsFlyerService();
        var tracking = new UniversalTrackingService(new RecordingVantor());
        tracking.AddService(new FirebaseTrackingService(analytics));
        tracking.AddService(new AppsFlyerTrackingService(attribution));
        return (tracking, analytics, attribution);
    }

    [Fact]
    public void Events_before_the_analytics_service_is_ready_queue_up_to_a_hundred_and_follow_the_next_event()
    {
        using var host = new GameTestHost(registerFactories: false);
        var analytics = new FirebaseService();
        var backend = new FirebaseTrackingService(analytics);
        var tracking = new UniversalTrackingService(new RecordingVantor());
        tracking.AddService(backend);

        // Sends 101 events, e0 to e100, one more than the queue holds.
        for (var i = 0; i <= 100; i++) tracking.Track("e" + i);
        Assert.Equal(100, backend.Pending.PendingMessageCount);
        Assert.Empty(analytics.Sent);

        host.Host.Await(analytics.Initialize());
        // Becoming ready does not empty the queue by itself; the next tracked event does. That
        // event goes out first and the waiting ones follow it, which makes 1 + 100 sent events.
        tracking.TrackLevelStart(7);

        var names = analytics.Sent.Select(e => e.Name).ToList();
        Assert.Equal(101, names.Count);
        Assert.Equal("level_start", names[0]);
        Assert.Equal(Enumerable.Range(1, 100).Select(i => "e" + i), names.Skip(1)); // e0, the oldest, was dropped
        Assert.Equal("Stage 7", analytics.Sent[0]["stage_level"]);
        Assert.Equal(0, backend.Pending.PendingMessageCount);
    }

    [Fact]
    public void A_payload_is_read_once_for_every_back_end_and_each_gets_its_values()
    {
        using var host = new GameTestHost(registerFactories: false);
        var (tracking, analytics, attribution) = TrackingToBothStandIns(host);
        var payload = new CountedPayload();
        tracking.Track("counted", payload);
        // One read serves both back ends, so the values are gathered before the event is handed
        // round.
        Assert.Equal(1, payload.ReadCount());
        Assert.Equal("7", Assert.Single(analytics.Sent)["value"]);
        Assert.Equal("7", Assert.Single(attribution.Events)["value"]);
    }

    /// <summary>
    /// Gives a different value after the first read: 7, then -1. A back end that read the payload
    /// again would therefore report -1, and the counter would show 2.
    /// </summary>
    private sealed class CountedPayload
    {
        private int _reads;
        public int value => ++_reads == 1 ? 7 : -1;
        public int ReadCount() => _reads;
    }

    [Fact]
    public void The_attribution_back_end_renames_the_rewarded_events_and_queues_without_its_service()
    {
        var service = new AppsFlyerService();
        var tracking = new UniversalTrackingService(new RecordingVantor());
        tracking.AddService(new AppsFlyerTrackingService(service));
        tracking.TrackAdsReward(TypeTrackingAdsReward.ads_reward_show_success, "watch_ads_hint");
        tracking.TrackAdsReward(TypeTrackingAdsReward.ads_reward_click, "UnKnow");
        tracking.TrackingAdsInterstitial(TypeTrackingAdsInterstitial.ad_inter_click);
        // Only the two rewarded events are renamed for this back end; the interstitial event keeps
        // its name.
        Assert.Equal(["af_rewarded_displayed", "af_rewarded_show", "ad_inter_click"], service.Events.Select(e => e.Name));
        Assert.Equal("watch_ads_hint", service.Events[0]["source"]);
        // The parameter key is spelled this way in what is sent, so correcting it would change the
        // data.
        Assert.Equal("ad_inter_click", service.Events[2]["Insterstitial"]);

        // With no service at all nothing can be sent, and events only queue. Of the 150 events e0
        // to e149 the newest 100 stay, so the next one out is e50.
        var detached = new AppsFlyerTrackingService(null);
        for (var i = 0; i < 150; i++) detached.Track("e" + i, null);
        Assert.Equal(100, detached.Pending.PendingMessageCount);
        Assert.Equal("e50", detached.Pending.GetNext().eventName);
    }

    [Fact]
    public void A_failing_back_end_is_skipped_and_the_next_one_still_gets_the_event()
    {
        var service = new AppsFlyerService();
        var vantor = new RecordingVantor();
        var tracking = new UniversalTrackingService(vantor);
        // Added first, so the back end after it only gets its events if the exception is caught
        // for each back end separately.
        tracking.AddService(new ThrowingTrackingService());
        tracking.AddService(new AppsFlyerTrackingService(service));
        tracking.TrackCheckPointLevel(3, 40, 2);
        // The level is padded to at least two digits: 3 gives checkpoint_03, while 100 keeps its
        // three digits.
        tracking.TrackCheckPointLevel(100, 40, 2);
        tracking.TrackRevenueFromAds("Max", new AdInfoValue { revenue = 0.5 });
        Assert.Equal(["checkpoint_03", "checkpoint_100"], service.Events.Select(e => e.Name));
        Assert.Equal("3", service.Events[0]["stageLevel"]);
        Assert.Single(service.Revenue);
        // The level log is written by the tracking service itself, so a failing back end does not
        // affect it.
        Assert.Equal([(3, LevelStatus.Pass), (100, LevelStatus.Pass)], vantor.LevelLogs);
    }

    [Fact]
    public void Only_the_show_success_of_a_rewarded_ad_and_the_interstitial_show_send_the_makers_ad_record()
    {
        var vantor = new RecordingVantor();
        var tracking = new UniversalTrackingService(vantor);
        // Going through the enums means that a value added later is tried as well, and fails the
        // check below if it starts to write a record.
        foreach (var type in Enum.GetValues<TypeTrackingAdsReward>()) tracking.TrackAdsReward(type, "watch_ads_time");
        foreach (var type in Enum.GetValues<TypeTrackingAdsInterstitial>()) tracking.TrackingAdsInterstitial(type);
        // These records carry zero revenue; the interstitial one has a fixed placement name
        // because its call passes none.
        Assert.Equal([(VAdType.Reward, "watch_ads_time", 0.0), (VAdType.Interstitial, "Video_RandomEndgame", 0.0)], vantor.AdLogs);
    }

    [Fact]
    public void Session_length_on_a_first_run_only_stamps_the_times()
    {
        using var host = new GameTestHost();
        var service = new AppsFlyerService();
        var tracking = new UniversalTrackingService(new RecordingVantor());
        tracking.AddService(new AppsFlyerTrackingService(service));
        var storage = Furnish.Game.Data.FactoryStorage.Get<Furnish.Game.Data.StorageUserInfo>(Furnish.Game.Data.StorageType.UserInfo)!;
        // On the first run there is no earlier session to report, so the call only sets both times
        // to the same value.
        tracking.TrackSessionLength();
        var m = storage.Get();
        Assert.True(m.enterTime > 0);
        Assert.Equal(m.enterTime, m.exitTime);
        Assert.Empty(service.Events);

        // Changes the stored model in place, so that this looks like a later run. The times lie 50
        // apart but the length is set to 42, and the event must say 42: the stored length is
        // reported, not the difference.
        m.exitTime = m.enterTime + 50;
        m.sessionLength = 42;
        tracking.TrackSessionLength();
        var e = Assert.Single(service.Events);
        Assert.Equal(("session_length", "42"), (e.Name, e["session_length"]));
    }

    [Fact]
    public void A_payload_becomes_its_parameters_in_declaration_order()
    {
        // An event without a payload gives null and not an empty dictionary, so callers have to
        // allow for it.
        Assert.Null(new TrackEventData("x").GetPayloadAsDictionary());
        var record = new TrackEventData("level_complete", new PayloadLevelComplete("Stage 7", 42)).GetPayloadAsDictionary()!;
        Assert.Equal(["stage_level", "timeplayed"], record.Keys);
        // The value is still a number at this stage; it becomes text only further on.
        Assert.Equal(42, record["timeplayed"]);
        var fields = new TrackEventData("x", new EventData_LevelEnd { level = 3, success = 1 }).GetPayloadAsDictionary()!;
        // The payload here uses an object initializer that sets two members, yet all six appear,
        // so unset ones are sent with their defaults.
        Assert.Equal(["level", "success", "duration", "use_hint", "placed_item", "progress"], fields.Keys);
        // The part after the colon names the back end; the constant is not a bare event name.
        Assert.Equal("level_start:firebase", EventNameConstants.LEVEL_START);
        Assert.Equal("af_purchase:appflyer", EventNameConstants.AF_PURCHASE);
    }
}

public class TrackingPayloadTests
{
    /// <summary>
    /// Includes a null placement and the largest long, so the hand-written writers are also
    /// compared at these edges. A new payload type needs its own row here to be covered.
    /// </summary>
    public static TheoryData<object> Payloads() => new()
    {
        new PayloadStageLevel("Stage 4"),
        new PayloadLevelComplete("Stage 7", 42),
        new PayloadLevelFail("Stage 2", 3),
        new PayloadCheckpoint(12),
        new PayloadEarnVirtualCurrency("Stars", 3, "Play Level 12"),
        new PayloadSessionLength(long.MaxValue),
        new PayloadContent("this is test data"),
        new PayloadAdsReward(null!),
        new PayloadAdsInterstitial("ad_inter_show"),
        new PayloadAdsAppOpen("ad_app_open_close"),
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_payload_writes_what_reading_its_properties_gives_in_the_same_order(object payload)
    {
        var read = new Dictionary<string, object>();
        // Reading the properties gives the reference; WriteParameters must match it, so a property
        // added to a payload has to be added to its writer at the same place.
        TrackEventData.ReadMembers(payload, read);
        var written = new Dictionary<string, object>();
        ((ITrackingPayload)payload).WriteParameters(written);
        // Compared as lists because dictionary equality would ignore the order.
        Assert.Equal(read.ToList(), written.ToList());
    }

    [Fact]
    public void Events_queued_before_a_back_end_is_ready_keep_their_own_values_while_the_dispatcher_reuses_its_parameters()
    {
        using var host = new GameTestHost(registerFactories: false);
        var analytics = new FirebaseService();
        var tracking = new UniversalTrackingService(new RecordingVantor());
        tracking.AddService(new FirebaseTrackingService(analytics));
        // These three events wait in the queue while the dispatcher reuses its parameters. If the
        // queue kept only a reference, the first stage event would later show the values of a
        // newer one.
        tracking.TrackLevelStart(1);
        tracking.Track("choice", "name", "left");
        tracking.TrackLevelStart(2);
        host.Host.Await(analytics.Initialize());
        tracking.TrackEarnStarAtLevel(3, 2);
        // The event that triggers the sending goes first, then the queued ones in the order they
        // were tracked.
        Assert.Equal(["earn_virtual_currency", "level_start", "choice", "level_start"], analytics.Sent.Select(e => e.Name));
        Assert.Equal(("2", "Play Level 3"), (analytics.Sent[0]["value"], analytics.Sent[0]["source"]));
        // Single also fails if a queued event has picked up a leftover parameter from another one.
        Assert.Equal(["Stage 1", "left", "Stage 2"], analytics.Sent.Skip(1).Select(e => e.Parameters.Single().Value));
    }
}

public class KeptEventLogTests
{
    [Fact]
    public void The_ring_keeps_the_newest_events_in_order_with_each_value_as_the_text_it_was_sent_as()
    {
        // Three places and five events, so e0 and e1 are overwritten and reading must start at e2,
        // in the middle of the ring.
        var log = new KeptEventLog(3);
        // Mixes whole numbers, fractions, a boolean, null, text and NaN, as each kind must come
        // back as the text TrackingText gives for it. Both 0.1 and 0.1f are present because float
        // and double are formatted separately.
        object?[] values = [42, -7L, 0.1, 0.1f, true, null, 2.5m, "x", long.MinValue, double.NaN];
        for (var i = 0; i < 5; i++)
        {
            log.Begin("e" + i);
            for (var v = 0; v < values.Length; v++) log.Add("k" + v, values[v]);
        }
        Assert.Equal(["e2", "e3", "e4"], log.Select(e => e.Name));
        Assert.Equal(values.Select(TrackingText.Of), log[2].Parameters.Select(p => p.Value));
        Assert.Equal(Enumerable.Range(0, values.Length).Select(v => "k" + v), log[0].Parameters.Select(p => p.Key));
        // The index counts kept events from the oldest, so 0 to 2 are valid and 3 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => log[3]);
        log.Clear();
        Assert.Empty(log);
    }

    [Fact]
    public void Keeping_an_event_allocates_nothing_once_the_ring_is_made()
    {
        var log = new KeptEventLog(4);
        // Boxed before measuring, since boxing the number inside the loop would itself allocate
        // and spoil the count.
        object boxed = 12;
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Ten events in four places make the ring overwrite old entries, so reuse is measured
        // along with the first filling.
        for (var i = 0; i < 10; i++)
        {
            log.Begin("checkpoint_12");
            log.Add("stageLevel", boxed);
            log.Add("value", "Stars");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("12", log[3]["stageLevel"]);
    }
}

public class RevenueKeepingTests
{
    [Fact]
    public void A_stages_events_reach_both_stand_ins_without_allocating_once_its_texts_are_made()
    {
        using var host = new GameTestHost(registerFactories: false);
        var (tracking, analytics, attribution) = TrackingTests.TrackingToBothStandIns(host);
        // The order of these four calls matters, because the checks at the end find the events by
        // their position from the back.
        void Events(int seconds)
        {
            tracking.TrackLevelStart(12);
            tracking.TrackLevelComplete(12, seconds);
            tracking.TrackEarnStarAtLevel(12, 3);
            tracking.TrackLevelFail(12, 2, seconds);
        }
        // The first round may allocate: it makes the texts for level 12 and whatever else is
        // created on first use.
        Events(40);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Uses 41 where the first round used 40, so a changed number of seconds must not allocate
        // either.
        Events(41);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each round sends four events, so the third from the end is the level completion and the
        // second from the end the earned stars.
        var complete = analytics.Sent[^3];
        Assert.Equal(("level_complete", "Stage 12", "41"), (complete.Name, complete["stage_level"], complete["timeplayed"]));
        Assert.Equal(("3", "Play Level 12"), (analytics.Sent[^2]["value"], analytics.Sent[^2]["source"]));
        Assert.Equal("2", attribution.Events[^1]["failCount"]);
    }

    [Fact]
    public void An_impressions_revenue_reaches_both_stand_ins_as_before_without_allocating_once_they_are_made()
    {
        using var host = new GameTestHost(registerFactories: false);
        var (tracking, analytics, attribution) = TrackingTests.TrackingToBothStandIns(host);
        var value = new AdInfoValue { revenue = 0.0021, NetworkName = "N", AdUnitIdentifier = "unit-b", AdFormat = "BANNER", Placement = "home", RevenuePrecision = "estimated" };
        // A first call outside the measurement creates what later calls reuse; the second call
        // with the same value must then allocate nothing.
        tracking.TrackRevenueFromAds("Max", value);

        var before = GC.GetAllocatedBytesForCurrentThread();
        tracking.TrackRevenueFromAds("Max", value);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each call sends one analytics event here, so index 1 is the one sent during the measured
        // call.
        var paid = analytics.Sent[1];
        Assert.Equal(("paid_ad_impression", "0.0021", "estimated"), (paid.Name, paid["value"], paid["precision"]));
        var report = attribution.Revenue[1];
        Assert.Equal(("N", AttributionMediationNetwork.ApplovinMax, 0.0021, "USD"), (report.MonetizationNetwork, report.MediationNetwork, report.Revenue, report.Currency));
        // The order of the keys is part of the check, as they are compared as a sequence.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "placement", "value", "currency"], report.Parameters.Keys);
        Assert.Equal(("0.0021", "home"), (report.Parameters["value"], report.Parameters["placement"]));

        // Calls the service directly, without the tracking layer, to check that currency and
        // network are taken from the arguments. The value 0.5 is exact in both float and double,
        // so it can be compared without a tolerance.
        attribution.LogAdRevenue("BANNER", "unit-b", 0.5f, "EUR", AttributionMediationNetwork.GoogleAdMob);
        var five = attribution.Revenue[^1];
        Assert.Equal(("monetizationNetworkEx", 0.5, "EUR", "unit-b"), (five.MonetizationNetwork, five.Revenue, five.Currency, five.Parameters["ad_unit"]));
    }
}
