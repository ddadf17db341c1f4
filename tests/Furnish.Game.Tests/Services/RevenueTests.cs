/*
 * Follows the revenue of one simulated ad impression to the places that record it: analytics
 * events, the attribution report and the maker's own log. Each test shows a single ad format,
 * since rewarded, banner and app-open ads are recorded differently. The rewarded test fixes names,
 * order and number format exactly. The other two check which record a format goes to, and the
 * app-open test also counts opens and closes.
 */
using System.Globalization;
using Furnish.Game.Services;
using VAdType = Vantor.Sdk.Data.AdType;

namespace Furnish.Game.Tests.Services;

public class RevenueTests
{
    [Fact]
    public void One_rewarded_impression_fans_out_in_order_with_invariant_numbers()
    {
        // The culture belongs to the thread and would affect later tests, so it is kept here and
        // restored in the finally block.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // a decimal comma must not reach the wire
        try
        {
            // Equal minimum and maximum leave the simulated network one possible revenue, and the
            // list holds one network name, so exact texts can be expected below.
            using var t = new AdsTestHost(new SimulatedAdNetworkSettings
            {
                RevenueMin = 0.0021, RevenueMax = 0.0021, NetworkNames = ["N"], RewardedUnitId = "unit-r",
            });
            t.StartAds();
            t.RunUntilLoaded(MyAdType.Reward);
            SpecialExtensionAds.ProcessWatchAds(null, AdPlacements.WatchAdsHint);
            // The extra 0.2 s carries the watch past the reward time, so that the result does not
            // hang on frame rounding.
            t.WatchAndClose(t.Settings.RewardedLengthSeconds + 0.2);

            string[] impressionOrder = ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"];
            string[] impressionValues = ["AppLovin", "N", "unit-r", "REWARDED", "0.0021", "USD"];
            var impressions = t.Analytics.Sent.Where(e => e.Name is "ad_impression" or "ad_impression_abi").ToList();
            // Two events with the same parameters are sent for the impression, and the plain one
            // must come first.
            Assert.Equal(["ad_impression", "ad_impression_abi"], impressions.Select(e => e.Name));
            foreach (var e in impressions)
            {
                Assert.Equal(impressionOrder, e.Parameters.Select(p => p.Key));
                Assert.Equal(impressionValues, e.Parameters.Select(p => p.Value));
            }

            var paid = Assert.Single(t.Analytics.Sent, e => e.Name == "paid_ad_impression");
            Assert.Equal(["value", "currency", "ad_unit_name", "precision", "ad_format", "ad_source", "ad_platform"], paid.Parameters.Select(p => p.Key));
            // This event names the platform Max, while the two impression events above say
            // AppLovin. The difference is expected, so the names cannot be shared between the
            // events.
            Assert.Equal(["0.0021", "USD", "unit-r", "estimated", "REWARDED", "N", "Max"], paid.Parameters.Select(p => p.Value));

            var attributed = Assert.Single(t.Attribution.Revenue);
            Assert.Equal(AttributionMediationNetwork.ApplovinMax, attributed.MediationNetwork);
            Assert.Equal("0.0021", attributed.Parameters["value"]);
            Assert.Equal(AdPlacements.WatchAdsHint, attributed.Parameters["placement"]);

            // The maker's records: the impression (with its revenue) and the view, both for the placement.
            Assert.Contains((VAdType.Reward, AdPlacements.WatchAdsHint, 0.0021), t.Vantor.AdLogs);
            // The show and the impression each write a record, and neither may carry another
            // placement.
            Assert.All(t.Vantor.AdLogs, l => Assert.Equal(AdPlacements.WatchAdsHint, l.Where));
            Assert.Contains(t.Attribution.Events, e => e.Name == "af_rewarded_displayed" && e["source"] == AdPlacements.WatchAdsHint);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_banner_impression_goes_to_the_banner_statistics_not_an_ad_record()
    {
        using var t = new AdsTestHost(new SimulatedAdNetworkSettings { RevenueMin = 0.001, RevenueMax = 0.001 });
        t.StartAds();
        t.RunUntilLoaded(MyAdType.Banner);
        AdvertiseManager.CheckShowBannerBottom();
        // Comparing the whole list also proves that the impression was counted once.
        Assert.Equal([("Main Menu", 0.001)], t.Vantor.BannerRevenue);
        Assert.DoesNotContain(t.Vantor.AdLogs, l => l.Type == VAdType.Banner);
    }

    [Fact]
    public void An_app_open_splash_closes_after_its_time_and_is_recorded_as_app_open()
    {
        using var t = new AdsTestHost();
        t.StartAds();
        var hidden = 0;
        // Counts the network's own hidden event, to be compared below with the opens and closes
        // the game sees.
        t.Network.AppOpen.OnAdHiddenEvent += (_, _) => hidden++;
        // The app-open manager preloads one as soon as the network is up.
        Assert.True(t.Host.RunUntil(() => t.Network.IsAppOpenAdReady(""), 60 * 3));
        t.Network.ShowAppOpenAd("");
        t.Host.Step(2);
        Assert.NotNull(t.Network.Showing);
        // Nobody presses a close button here; the splash has to end by itself when its time has
        // run.
        t.Host.RunSeconds(t.Settings.AppOpenLengthSeconds);
        Assert.Null(t.Network.Showing);
        Assert.Equal((1, 1, 1), (hidden, t.AdOpens, t.AdCloses));
        Assert.Contains(t.Vantor.AdLogs, l => l.Type == VAdType.AppOpen && l.Revenue > 0);
    }
}
