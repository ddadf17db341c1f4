/*
 * Checks the AdUnits layer against a SimulatedAdNetwork inside a headless AdsTestHost world. Start
 * puts a new network into the static AdmobManager.Network, builds an AdmobService over it and runs
 * host steps until the service announces itself, so the host has to exist first. The tests then
 * take controllers from the service's unit map and drive loading, showing, closing and expiry by
 * stepping the host. The two universal service tests need no world: FakeService objects record
 * which one was asked to show.
 */
using Furnish.Engine;
using Furnish.Game.Services.AdUnits;
using UnitAdType = Furnish.Game.Services.AdUnits.AdType;

namespace Furnish.Game.Tests.Services;

/// <summary>The unit layer of the second network: controllers from their configuration list, and the advertise services.</summary>
public class AdUnitTests
{
    /// <summary>
    /// The same suffix goes into both addresses, which differ only in the digit before the slash.
    /// An address such as "ca-app-pub-0/7" therefore tells which entry was used and that its test
    /// address was chosen.
    /// </summary>
    private static AdUnitConfig Unit(string id, UnitAdType type, string n) =>
        new() { id = id, type = type, android = "ca-app-pub-1/" + n, android_test = "ca-app-pub-0/" + n };

    /// <summary>
    /// Seven entries give four units. The native and rewarded interstitial kinds get no unit, and
    /// the interstitial id comes twice, with suffix 3 and then 7, to exercise replacement.
    /// </summary>
    private static readonly List<AdUnitConfig> Configs =
    [
        Unit(AdUnitIds.APP_OPEN_ID, UnitAdType.App_Open, "1"),
        Unit(AdUnitIds.BANNER_ID, UnitAdType.Banner, "2"),
        Unit(AdUnitIds.INTERSTITIAL_ID, UnitAdType.Interstitial, "3"),
        Unit(AdUnitIds.REWARDED_ID, UnitAdType.Rewarded, "4"),
        Unit(AdUnitIds.NATIVE_ID, UnitAdType.Native, "5"),
        Unit(AdUnitIds.REWARDED_INTERSTITIAL_ID, UnitAdType.Rewarded_Interstitial, "6"),
        Unit(AdUnitIds.INTERSTITIAL_ID, UnitAdType.Interstitial, "7"),
    ];

    /// <summary>
    /// With configs null the service has to find its list itself. The wait is for exactly one
    /// notification, so a service that announced itself twice within a step would not pass.
    /// </summary>
    private static (SimulatedAdNetwork Network, AdmobService Service) Start(AdsTestHost t, List<AdUnitConfig>? configs, bool useTestAd = true)
    {
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { Seed = 3, NetworkNames = ["AdMobHouse"] });
        AdmobManager.Network = network;
        var service = new AdmobService(useTestAd);
        var initialized = 0;
        void OnInit() => initialized++;
        // Subscribed before Initialize so that a notification raised inside that call is counted
        // too. The event is static, so the handler is taken off again below; otherwise it would go
        // on hearing services of later tests.
        AdmobService.onInitialized += OnInit;
        service.Initialize(configs);
        Assert.True(t.Host.RunUntil(() => initialized == 1, 10), "the unit service never came up");
        AdmobService.onInitialized -= OnInit;
        return (network, service);
    }

    [Fact]
    public void Controllers_come_from_the_configuration_list_skipping_other_kinds_and_a_repeated_id_replaces()
    {
        using var t = new AdsTestHost();
        var (network, service) = Start(t, Configs);
        // The keys are sorted before the comparison, so the map's own order does not matter; the
        // expected ids must stay in sorted order.
        Assert.Equal([AdUnitIds.APP_OPEN_ID, AdUnitIds.BANNER_ID, AdUnitIds.INTERSTITIAL_ID, AdUnitIds.REWARDED_ID], service.Units.Keys.Order());
        Assert.IsType<AppOpenUnitController>(service.GetUnitConfig(AdUnitIds.APP_OPEN_ID)!.adObject);
        var inters = Assert.IsType<InterstitialUnitController>(service.GetUnitConfig(AdUnitIds.INTERSTITIAL_ID)!.adObject);
        // Suffix 7 belongs to the second interstitial entry, so the later one won over suffix 3.
        Assert.Equal(("ca-app-pub-0/7", AdUnitIds.INTERSTITIAL_ID), (inters.adUnitId, inters.id));
        // Both interstitial controllers were made and both load; the map keeps the later one.
        Assert.NotNull(GameObject.Find("InterstitialUnitController_" + AdUnitIds.INTERSTITIAL_ID));
        // This object name has no underscore before the id, unlike the interstitial one above; the
        // lookup needs the exact name.
        Assert.NotNull(GameObject.Find("RewardedUnitController" + AdUnitIds.REWARDED_ID));
        Assert.Equal(2, network.LoadRequestsOf(AdFormats.Interstitial));
        Assert.Equal(1, network.LoadRequestsOf(AdFormats.Rewarded));
        Assert.Equal(1, network.LoadRequestsOf(AdFormats.AppOpen));
        // The banner waits for its view.
        Assert.Equal(0, network.LoadRequestsOf(AdFormats.Banner));
        Assert.Null(service.GetUnitConfig(AdUnitIds.NATIVE_ID));
    }

    [Fact]
    public void Without_a_given_list_the_built_in_one_is_read_and_without_any_preparing_fails()
    {
        using var t = new AdsTestHost();
        var (_, service) = Start(t, null, useTestAd: false);
        Assert.Equal(4, service.Units.Count);
        // Only the prefix is compared, so the unit addresses in the shipped content can change
        // without breaking the test.
        Assert.StartsWith("ca-app-pub-", ((RewardedUnitController)service.GetUnitConfig(AdUnitIds.REWARDED_ID)!.adObject).adUnitId);
        // This service was never initialized and so holds no list. Prepare also hides the built-in
        // one, which leaves nothing to build units from.
        var empty = new AdmobService(true);
        Assert.Throws<InvalidOperationException>(() => new AdmobServiceWithoutContent(empty).Prepare());
    }

    [Fact]
    public void A_rewarded_unit_reports_done_ten_frames_after_the_reward_and_reloads_after_closing()
    {
        using var t = new AdsTestHost();
        var (network, service) = Start(t, Configs);
        var rewarded = service.GetUnitConfig(AdUnitIds.REWARDED_ID)!.adObject;
        Assert.True(t.Host.RunUntil(rewarded.IsAvailable, 60 * 5));
        var statuses = new List<TypeAdsStatus>();
        // Show puts the advertisement on screen within the call: the next line checks it without a
        // step in between.
        rewarded.Show(statuses.Add);
        Assert.Equal(FullScreenKind.Rewarded, network.Showing?.Kind);
        Assert.True(t.Host.RunUntil(() => network.Showing!.RewardGranted, 60 * 10));
        // The frame of the reward is the first of the ten.
        t.Host.Step(8);
        Assert.Empty(statuses);
        t.Host.Step();
        Assert.Equal([TypeAdsStatus.DONE], statuses);
        Assert.True(network.CloseFullScreenAd());
        t.Host.Step(5);
        // One request was made when the service came up and the second by the close.
        Assert.Equal(2, network.LoadRequestsOf(AdFormats.Rewarded));
        Assert.True(t.Host.RunUntil(rewarded.IsAvailable, 60 * 5), "no reload after the close");
    }

    /// <summary>
    /// The rows lie a minute either side of the limit: 3 h 59 min is still good, 4 h 1 min is not.
    /// The exact four-hour mark is not pinned.
    /// </summary>
    [Theory]
    [InlineData(3, 59, true)]
    [InlineData(4, 1, false)]
    public void An_app_open_unit_is_good_for_four_hours_after_loading(int hours, int minutes, bool available)
    {
        using var t = new AdsTestHost();
        var (network, service) = Start(t, Configs);
        var appOpen = (AppOpenUnitController)service.GetUnitConfig(AdUnitIds.APP_OPEN_ID)!.adObject;
        var loadedAt = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        var now = loadedAt;
        // The lambda reads the variable and not a copy, so assigning now further down ages the
        // advertisement by hours without running a single frame. It is set before the load is
        // waited for, so that the load falls at loadedAt.
        appOpen.Clock = () => now;
        appOpen.Load();
        Assert.True(t.Host.RunUntil(appOpen.IsAvailable, 60 * 5));
        now = loadedAt.AddHours(hours).AddMinutes(minutes);
        Assert.Equal(available, appOpen.IsAvailable());
        // Losing and regaining focus each get their own step, so the world sees a real departure
        // and return. The return is what makes the unit show itself; no Show call is made here.
        t.World.SetFocus(false);
        t.Host.Step();
        t.World.SetFocus(true);
        t.Host.Step();
        Assert.Equal(available, network.Showing?.Kind == FullScreenKind.AppOpen);
    }

    [Fact]
    public void A_banner_unit_needs_its_view_and_reports_its_revenue()
    {
        using var t = new AdsTestHost();
        var (network, service) = Start(t, Configs);
        var banner = (BannerUnitController)service.GetUnitConfig(AdUnitIds.BANNER_ID)!.adObject;
        Assert.False(banner.IsAvailable());
        banner.CreateBannerView(BannerAdSize.StandardBanner, Furnish.Game.Services.AdUnits.BannerPosition.Bottom);
        banner.Load();
        // Both conditions are needed: IsLoading is also false before a request has been made, and
        // the count of one rules that moment out.
        Assert.True(t.Host.RunUntil(() => !network.IsLoading(AdFormats.Banner) && network.LoadRequestsOf(AdFormats.Banner) == 1, 60 * 5));
        // The banner is shown on the network directly, by the unit's address. The revenue must
        // still reach attribution, and Single also fails if it is reported twice.
        network.ShowBanner(banner.adUniId);
        var revenue = t.Attribution.Revenue.Single();
        Assert.Equal(AttributionMediationNetwork.GoogleAdMob, revenue.MediationNetwork);
        Assert.Equal(("Banner", "ca-app-pub-0/2"), (revenue.Parameters["ad_type"], revenue.Parameters["ad_unit"]));
        // Disposing the controller has to take the visible banner down as well.
        banner.Dispose();
        Assert.False(network.BannerVisible);
    }

    /// <summary>
    /// The higher priority number goes first. In the first row the service at 30 is not able, so
    /// the one at 20 shows, although the one at 10 could too; in the last row only the one at 10 is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { true, true, true }, 0)]
    [InlineData(new[] { false, false, true }, 2)]
    public void Universal_service_shows_through_the_first_able_service_by_priority_only(bool[] able, int expected)
    {
        var universal = new UniversalAdvertiseService();
        // Added out of order; priorities 30, 20, 10 put them in the order of the table.
        var services = able.Select(a => new FakeService(a)).ToList();
        universal.AddService(services[2], 10);
        universal.AddService(services[0], 30);
        universal.AddService(services[1], 20);
        TypeAdsStatus? status = null;
        universal.Show("x", s => status = s);
        // The list keeps the order of the table, so the index found is the position in the row.
        // The sum on the next line proves that no other service was asked as well.
        Assert.Equal(expected, services.FindIndex(s => s.Shown == 1));
        Assert.Equal(1, services.Sum(s => s.Shown));
        Assert.Equal(TypeAdsStatus.DONE, status);
        Assert.True(universal.AbleToShow("x"));
        // Each priority can be taken once: 20 already belongs to services[1], so a second service
        // there is refused with an exception.
        Assert.Throws<ArgumentException>(() => universal.AddService(new FakeService(true), 20));
        universal.Dispose();
        Assert.All(services, s => Assert.True(s.Disposed));
    }

    [Fact]
    public void Universal_service_with_nobody_able_shows_nothing_and_reports_not_ready()
    {
        var universal = new UniversalAdvertiseService();
        var only = new FakeService(false);
        universal.AddService(only, 1);
        TypeAdsStatus? status = null;
        universal.Show("x", s => status = s);
        // The callback runs even though nothing was shown, so a caller waiting for a status still
        // gets an answer.
        Assert.Equal((0, TypeAdsStatus.NOT_READY), (only.Shown, status));
        Assert.False(universal.AbleToShow("x"));
    }

    [Fact]
    public void Second_network_service_answers_for_its_units_and_the_mediation_one_is_not_built()
    {
        using var t = new AdsTestHost();
        var (_, admob) = Start(t, Configs);
        var service = new AdmobAdvertiseService(admob);
        Assert.True(service.IsSupportId(AdUnitIds.REWARDED_ID));
        Assert.False(service.IsSupportId("NOPE"));
        Assert.False(service.AbleToShow("NOPE"));
        // An id is supported as soon as its unit exists, but able to show only after its
        // advertisement has loaded, hence the wait.
        Assert.True(t.Host.RunUntil(() => service.AbleToShow(AdUnitIds.INTERSTITIAL_ID), 60 * 5));
        Assert.IsType<AdInfoHolder>(service.GetAdUnit(AdUnitIds.INTERSTITIAL_ID));
        Assert.Throws<NotImplementedException>(() => new MaxAdvertiseService().AbleToShow("x"));
    }

    /// <summary>
    /// Supports any id and reports DONE inside Show, so the choice between several fakes rests only
    /// on priority and the able flag, and the tests need no stepping.
    /// </summary>
    private sealed class FakeService(bool able) : IAdvertiseService
    {
        public int Shown { get; private set; }
        public bool Disposed { get; private set; }
        public bool IsSupportId(string id) => true;
        public bool AbleToShow(string id) => able;
        public void Show(string id, Action<TypeAdsStatus>? onAdsStatus)
        {
            Shown++;
            onAdsStatus?.Invoke(TypeAdsStatus.DONE);
        }
        public object? GetAdUnit(string id) => null;
        public void Initialize(object? config) { }
        public void Dispose() => Disposed = true;
    }

    /// <summary>A service with neither a given nor a built-in list.</summary>
    private sealed class AdmobServiceWithoutContent(AdmobService service)
    {
        public void Prepare()
        {
            var world = World.Current;
            var assets = world.Assets;
            // The random name makes a folder that does not exist, so no built-in list can be found
            // there. The world's real assets go back in the finally block because PrepareAds is
            // expected to throw.
            world.Assets = new AssetDatabase(Path.GetTempPath() + "/no-content-" + Guid.NewGuid().ToString("N"));
            try { service.PrepareAds(); }
            finally { world.Assets = assets; }
        }
    }
}
