using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Services;

// The tracking start-up is process-wide: run alone.
[Collection(ProcessWide.Name)]
public class AnalyticsHelpersTests
{
    [Fact]
    public void The_install_id_is_random_kept_and_the_analytics_ids_use_it()
    {
        using var h = new GameTestHost();
        var id = InstallId.Get();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, InstallId.Get());
        Assert.Equal(id, h.World.Preferences.GetString(InstallId.PreferenceKey));

        var analytics = new FirebaseService();
        ServiceLocator.Register(analytics);
        Assert.Equal(id, h.Host.Await(analytics.GetIdAsync()));
        Assert.Throws<InvalidOperationException>(() => FirebaseServiceAnalytics.AnalyticsLogEvent("early"));
        h.Host.Await(analytics.Initialize());

        FirebaseServiceAnalytics.SetAnalyticsUserId(id);
        FirebaseServiceAnalytics.SetUserLevel(12);
        FirebaseServiceAnalytics.SetUserLastScreen("main");
        FirebaseServiceAnalytics.LogEvent("opened", null);
        FirebaseServiceAnalytics.AnalyticsLogEvent("scored", FirebaseServiceAnalytics.AddParameter("value", 0.5),
            FirebaseServiceAnalytics.AddParameter("count", 3L), FirebaseServiceAnalytics.AddParameter("name", "x"));
        Assert.Equal(id, analytics.UserId);
        Assert.Equal(("12", "main", id), (analytics.UserProperties["level"], analytics.UserProperties["last_screen"], analytics.UserProperties["device_id"]));
        Assert.Equal(["opened", "scored"], analytics.Sent.Select(e => e.Name));
        Assert.Equal(("0.5", "3", "x"), (analytics.Sent[1]["value"], analytics.Sent[1]["count"], analytics.Sent[1]["name"]));
    }

    [Fact]
    public void Tracking_start_up_gives_analytics_and_attribution_the_install_id_and_the_build_s_debug_flag()
    {
        using var h = new GameTestHost();
        SdkDependencies.Reset();
        try
        {
            h.Host.Await(SdkDependencies.InitializeTracking());
            var id = InstallId.Get(SdkDependencies.Sdk);
            Assert.False(string.IsNullOrEmpty(id));
            Assert.Equal(id, ServiceLocator.GetService<FirebaseService>().UserId);
            var attribution = ServiceLocator.GetService<AppsFlyerService>();
            Assert.Equal(id, attribution.CustomerUserId);
#if DEBUG
            Assert.True(attribution.IsDebug);
#else
            Assert.False(attribution.IsDebug);
#endif
        }
        finally { SdkDependencies.Reset(); }
    }

    [Fact]
    public void The_revenue_connector_reports_through_the_attribution_service_and_the_shop_has_no_catalogue()
    {
        using var h = new GameTestHost();
        var attribution = new AppsFlyerService();
        var connector = new AppsFlyerAdRevenueService(attribution);
        connector.Initialize(isDebug: false);
        connector.LogAdRevenue("AdMobHouse", AttributionMediationNetwork.GoogleAdMob, 0.004, "USD", null);
        Assert.Equal(("AdMobHouse", 0.004), (attribution.Revenue.Single().MonetizationNetwork, attribution.Revenue.Single().Revenue));
        Assert.False(connector.IsDebug);
        Assert.Null(MyIAPManager.Instance.GetCatalogItem(GameConsts.PRODUCT_NO_AD));
        Assert.Equal(0m, new Price().value);
    }
}
