/*
 * Drives the static AdmobManager through whole advertisement flows over a SimulatedAdNetwork of
 * its own, separate from the one AdsTestHost gives to MaxManager. Each test creates the host,
 * calls StartSecondNetwork, waits for the format it needs and then shows, closes or hides it.
 * Results are read from the network's state, from the static managers' flags and from the records
 * the host captures. Time moves only when the host is stepped, so waits are written as steps or
 * simulated seconds.
 */
namespace Furnish.Game.Tests.Services;

/// <summary>The second network's back-end over its own stand-in network: banner, interstitial and rewarded flows.</summary>
public class AdmobManagerTests
{
    /// <summary>
    /// Equal minimum and maximum revenue make each impression worth exactly 0.002, which the
    /// assertions rely on. The wait covers the network's start only; advertisements still have to
    /// load afterwards.
    /// </summary>
    private static SimulatedAdNetwork StartSecondNetwork(AdsTestHost t, bool testBuild, double fillRate = 1)
    {
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings
        {
            Seed = 7, FillRate = fillRate, NetworkNames = ["AdMobHouse"], RevenueMin = 0.002, RevenueMax = 0.002,
        });
        AdmobManager.Network = network;
        AdmobManager.Init(new AdConfig { isTestAd = testBuild, isShowAd = true });
        Assert.True(t.Host.RunUntil(() => network.IsInitialized, 10), "the second network did not start");
        return network;
    }

    [Theory]
    [InlineData(true, "ca-app-pub-0000000000000000/1000000005")]
    [InlineData(false, "ca-app-pub-7203519460831052/4120598375")]
    public void Once_up_it_shows_the_collapsible_banner_of_its_own_units_and_reports_its_revenue(bool testBuild, string collapseUnit)
    {
        using var t = new AdsTestHost();
        var network = StartSecondNetwork(t, testBuild);
        // No show call is made: starting the manager must be enough to load the banner and put it
        // up.
        Assert.True(t.Host.RunUntil(() => network.BannerVisible, 60 * 5), "no banner came up");
        Assert.True(network.BannerCollapsible);
        Assert.Equal(collapseUnit, AdmobManager.AD_UNIT_ID_COLLAPSE);
        Assert.StartsWith("ca-app-pub-", AdmobManager.AD_UNIT_ID_INTERS);
        Assert.Equal("AdMobHouse", AdmobManager.bannerAdapter);
        // Single fails on a second event too, so the impression must be reported exactly once.
        var impression = t.Analytics.Sent.Single(e => e.Name == "ad_impression");
        Assert.Equal(("GoogleAdMob", "BANNER", "0.002"), (impression["ad_platform"], impression["ad_format"], impression["value"]));
        Assert.Equal([("Main Menu", 0.002)], t.Vantor.BannerRevenue);
        Assert.Equal(AttributionMediationNetwork.GoogleAdMob, t.Attribution.Revenue.Single().MediationNetwork);
        AdmobManager.HideAd(MyAdType.Collapse);
        Assert.False(network.BannerVisible);
    }

    [Fact]
    public void A_failed_banner_load_recovers_on_the_next_request()
    {
        using var t = new AdsTestHost();
        // Cleared before the start so that no banner is requested on its own; the PrepareAd call
        // below then makes the one load that is counted.
        AdvertiseManager.isRequestShowBanner = false;
        var network = StartSecondNetwork(t, testBuild: true, fillRate: 0);
        AdmobManager.PrepareAd(MyAdType.Banner);
        // A count of one together with no load in progress means that the request has finished,
        // and at a fill rate of 0 it finished without an advertisement.
        Assert.True(t.Host.RunUntil(() => network.LoadRequestsOf(AdFormats.Banner) == 1 && !network.IsLoading(AdFormats.Banner), 60 * 5));
        Assert.False(AdmobManager.IsLoaded(MyAdType.Banner));

        network.Settings.FillRate = 1;
        AdvertiseManager.isRequestShowBanner = true;
        AdmobManager.ShowAd(MyAdType.Banner);
        Assert.True(t.Host.RunUntil(() => network.BannerVisible, 60 * 5), "the banner never recovered");
        // One failed load and one made for ShowAd; any extra retry would raise the count.
        Assert.Equal(2, network.LoadRequestsOf(AdFormats.Banner));
    }

    [Fact]
    public void An_interstitial_shows_reloads_and_frees_the_app_open_flag_a_second_after_closing()
    {
        using var t = new AdsTestHost();
        var network = StartSecondNetwork(t, testBuild: true);
        Assert.True(t.Host.RunUntil(() => AdmobManager.IsLoaded(MyAdType.Inters), 60 * 5));
        AdmobManager.ShowAd(MyAdType.Inters, AdPlacements.EndLevel);
        Assert.Equal(FullScreenKind.Interstitial, network.Showing?.Kind);
        Assert.True(MaxAppOpenManager.ResumeFromAds);
        // The network accepts the close only after this time, so closing earlier would fail the
        // assertion that follows.
        t.Host.RunSeconds(t.Settings.InterstitialClosableAfterSeconds);
        Assert.True(network.CloseFullScreenAd());
        // The two waits straddle the one-second hold: at 0.5 s after the close the flag is still
        // set, at 1.1 s it is free.
        t.Host.RunSeconds(0.5);
        Assert.True(MaxAppOpenManager.ResumeFromAds);
        t.Host.RunSeconds(0.6);
        Assert.False(MaxAppOpenManager.ResumeFromAds);
        Assert.False(AppOpenAdManager.ResumeFromAds);
        Assert.True(t.Host.RunUntil(() => AdmobManager.IsLoaded(MyAdType.Inters), 60 * 5), "no reload after the close");
        // Showing is also logged with a revenue of 0, so the amount above zero picks out the entry
        // made by the revenue report.
        Assert.Contains(t.Vantor.AdLogs, l => l.Type == Vantor.Sdk.Data.AdType.Interstitial && l.Where == AdPlacements.EndLevel && l.Revenue > 0);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end(bool watchToEnd, int rewards)
    {
        using var t = new AdsTestHost();
        var network = StartSecondNetwork(t, testBuild: true);
        Assert.True(t.Host.RunUntil(() => AdmobManager.IsLoaded(MyAdType.Reward), 60 * 5));
        var granted = 0;
        // The first action is for the reward and the second for a failed show.
        AdmobManager.ShowAd(MyAdType.Reward, AdPlacements.WatchAdsTime, (Action)(() => granted++), (Action)(() => { }));
        Assert.Equal(FullScreenKind.Rewarded, network.Showing?.Kind);
        // A tenth of a second past the full length earns the reward. After one second the network
        // already lets the advertisement be closed, but nothing is granted.
        t.Host.RunSeconds(watchToEnd ? network.Settings.RewardedLengthSeconds + 0.1 : 1);
        Assert.True(network.CloseFullScreenAd());
        // Checked straight after the close without a step, so the reward must have run by the time
        // CloseFullScreenAd returns.
        Assert.Equal(rewards, granted);
        Assert.True(t.Host.RunUntil(() => AdmobManager.IsLoaded(MyAdType.Reward), 60 * 5), "no reload after the close");
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_runs_the_failure_action()
    {
        using var t = new AdsTestHost();
        var network = StartSecondNetwork(t, testBuild: true);
        // Both formats must be loaded first; otherwise the rewarded show could fail for lack of an
        // advertisement and not because the screen is taken.
        Assert.True(t.Host.RunUntil(() => AdmobManager.IsLoaded(MyAdType.Reward) && AdmobManager.IsLoaded(MyAdType.Inters), 60 * 5));
        AdmobManager.ShowAd(MyAdType.Inters, AdPlacements.EndLevel);
        var failed = 0;
        // The network refuses a second full-screen advertisement while one is up.
        AdmobManager.ShowAd(MyAdType.Reward, AdPlacements.WatchAdsTime, (Action)(() => { }), (Action)(() => failed++));
        Assert.Equal(1, failed);
        // The refused show must leave the interstitial on screen untouched.
        Assert.Equal(FullScreenKind.Interstitial, network.Showing?.Kind);
    }
}
