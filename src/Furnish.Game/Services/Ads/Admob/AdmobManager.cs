/*
 * Loads, shows and hides the second network's banner, interstitial and rewarded advertisements,
 * with its state kept per world. Init picks the unit ids, attaches the event handlers and starts
 * the network; once that is up, the first loads are requested in steps. From then on the handlers
 * drive the cycle: a failed full-screen load schedules a retry, and closing a full-screen
 * advertisement requests the next one. ShowAd displays what is loaded and otherwise just requests
 * a load. A custom network or custom unit ids have to be set before Init, which reads both.
 */
using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>
/// The back-end over the second ad network, a twin of the mediation back-end keyed by the same formats: a banner
/// or collapsible banner at the bottom, an interstitial and a rewarded advertisement. The game does not start it;
/// a build that sets the facade's collapsible banner switch does. A failed banner load drops its view so the next
/// request builds and loads a new one; closing a full-screen advertisement clears the app-open suppression flag the
/// app-open manager reads; paid impressions are reported like the mediation back-end's.
/// </summary>
public static class AdmobManager
{
    public const string ImpressionPlatform = "GoogleAdMob";
    public const string RevenuePlatform = "GoogleAdMob";
    public const string VantorMediation = "Admob";

    /// <summary>
    /// Stands in for an absent reward action, so the handlers can run the stored action without a
    /// null check.
    /// </summary>
    private static readonly Action Nothing = static () => { };
    private static readonly AdRevenueReporter Revenue = new(ImpressionPlatform, RevenuePlatform, VantorMediation, MaxManager.BannerAdWhere);
    // Game state of the current world: a new world starts from these values.
    private sealed class AdmobState
    {
        public AdLoadRetries Retries = new();
        public string AD_UNIT_ID_BANNER = "";
        public string AD_UNIT_ID_INTERS = "";
        public string AD_UNIT_ID_REWARD = "";
        public string AD_UNIT_ID_NATIVE = "";
        public string AD_UNIT_ID_COLLAPSE = "";
        /// <summary>
        /// Once true, IsLoaded counts both banner formats as loaded, so PrepareAd creates no second
        /// banner.
        /// </summary>
        public bool bannerLoaded;
        public AdConfig? _adConfig;
        public Action onRewarded = Nothing;
        public Action onRewardedFail = Nothing;
        /// <summary>
        /// The format PrepareAd last built a banner for; BannerUnit derives the unit id from it.
        /// </summary>
        public MyAdType _bannerType = MyAdType.Banner;
        public SimulatedAdNetwork? _network;
        public bool _subscribed;
        public AdmobUnitIds UnitIds = new();
    }

    private static AdLoadRetries Retries { get => PerWorld<AdmobState>.Current.Retries; set => PerWorld<AdmobState>.Current.Retries = value; }

    public static string AD_UNIT_ID_BANNER { get => PerWorld<AdmobState>.Current.AD_UNIT_ID_BANNER; set => PerWorld<AdmobState>.Current.AD_UNIT_ID_BANNER = value; }
    public static string AD_UNIT_ID_INTERS { get => PerWorld<AdmobState>.Current.AD_UNIT_ID_INTERS; set => PerWorld<AdmobState>.Current.AD_UNIT_ID_INTERS = value; }
    public static string AD_UNIT_ID_REWARD { get => PerWorld<AdmobState>.Current.AD_UNIT_ID_REWARD; set => PerWorld<AdmobState>.Current.AD_UNIT_ID_REWARD = value; }
    public static string AD_UNIT_ID_NATIVE { get => PerWorld<AdmobState>.Current.AD_UNIT_ID_NATIVE; set => PerWorld<AdmobState>.Current.AD_UNIT_ID_NATIVE = value; }
    public static string AD_UNIT_ID_COLLAPSE { get => PerWorld<AdmobState>.Current.AD_UNIT_ID_COLLAPSE; set => PerWorld<AdmobState>.Current.AD_UNIT_ID_COLLAPSE = value; }

    public static bool bannerLoaded { get => PerWorld<AdmobState>.Current.bannerLoaded; set => PerWorld<AdmobState>.Current.bannerLoaded = value; }
    public static AdConfig? _adConfig { get => PerWorld<AdmobState>.Current._adConfig; set => PerWorld<AdmobState>.Current._adConfig = value; }

    private static Action onRewarded { get => PerWorld<AdmobState>.Current.onRewarded; set => PerWorld<AdmobState>.Current.onRewarded = value; }
    private static Action onRewardedFail { get => PerWorld<AdmobState>.Current.onRewardedFail; set => PerWorld<AdmobState>.Current.onRewardedFail = value; }
    private static MyAdType _bannerType { get => PerWorld<AdmobState>.Current._bannerType; set => PerWorld<AdmobState>.Current._bannerType = value; }
    private static SimulatedAdNetwork? _network { get => PerWorld<AdmobState>.Current._network; set => PerWorld<AdmobState>.Current._network = value; }
    private static bool _subscribed { get => PerWorld<AdmobState>.Current._subscribed; set => PerWorld<AdmobState>.Current._subscribed = value; }

    /// <summary>The second network; its stand-in with its own seed and demand name unless the start-up sets one.</summary>
    public static SimulatedAdNetwork Network
    {
        // Built on first read, so even IsLoaded before Init creates the network of this world.
        get => _network ??= new SimulatedAdNetwork(new SimulatedAdNetworkSettings { Seed = 20261226, NetworkNames = ["AdMobHouse"] });
        // Set it before Init: Subscribe attaches its handlers to the network found at that moment,
        // and replacing the network later does not move them.
        set => _network = value;
    }

    /// <summary>The build's unit ids; test builds switch to the samples at <see cref="Init"/>.</summary>
    public static AdmobUnitIds UnitIds { get => PerWorld<AdmobState>.Current.UnitIds; set => PerWorld<AdmobState>.Current.UnitIds = value; }

    // Game state of the current world: a new world starts from these values.
    private sealed class AdapterNames
    {
        public string bannerAdapter = "";
        public string interstitialAdapter = "";
        public string rewardedAdapter = "";
    }

    /// <summary>
    /// The three adapter names tell who filled the latest load, not what is on screen. Closing an
    /// interstitial requests the next one, and that load can already change the name.
    /// </summary>
    public static string bannerAdapter { get => PerWorld<AdapterNames>.Current.bannerAdapter; private set => PerWorld<AdapterNames>.Current.bannerAdapter = value; }
    public static string interstitialAdapter { get => PerWorld<AdapterNames>.Current.interstitialAdapter; private set => PerWorld<AdapterNames>.Current.interstitialAdapter = value; }
    public static string rewardedAdapter { get => PerWorld<AdapterNames>.Current.rewardedAdapter; private set => PerWorld<AdapterNames>.Current.rewardedAdapter = value; }

    public static void Init(AdConfig adConfig)
    {
        _adConfig = adConfig;
        // The ids are copied here, so a UnitIds value assigned after Init has no effect until Init
        // runs again.
        UseUnitIds(adConfig.isTestAd ? AdmobUnitIds.Samples : UnitIds);
        Subscribe();
        // Removing before adding keeps a single registration when Init is called again; removing a
        // handler that is not attached does nothing. The handler is in place before InitializeSdk,
        // so a start reported during that call is heard too.
        Network.OnSdkInitializedEvent -= HandleInitComplete;
        Network.OnSdkInitializedEvent += HandleInitComplete;
        Network.InitializeSdk();
    }

    private static void UseUnitIds(AdmobUnitIds ids)
    {
        AD_UNIT_ID_BANNER = ids.Banner;
        AD_UNIT_ID_INTERS = ids.Interstitial;
        AD_UNIT_ID_REWARD = ids.Rewarded;
        AD_UNIT_ID_NATIVE = ids.Native;
        AD_UNIT_ID_COLLAPSE = ids.Collapse;
    }

    private static void HandleInitComplete() => HandleInitCompleteAction().Forget("second ad network start");

    /// <summary>Once the network is up: the collapsible banner when one is wanted, the interstitial, then the rewarded.</summary>
    public static async Task HandleInitCompleteAction()
    {
        // Read once, so both waits below belong to the same lifetime.
        var ct = Retries.Life;
        await Wait.Delay(500, true, ct);
        // Asks for the collapsible format, which also makes BannerUnit point at the collapsible
        // unit from here on. The interstitial follows at once, and the rewarded one about a second
        // after the network came up.
        if (AdvertiseManager.isRequestShowBanner) PrepareAd(MyAdType.Collapse);
        PrepareAd(MyAdType.Inters);
        await Wait.Delay(500, true, ct);
        PrepareAd(MyAdType.Reward);
    }

    /// <summary>
    /// A banner counts as loaded as soon as its view exists, even while its content is still
    /// loading. Formats without a case give false, and PrepareAd has no case for them either, so
    /// asking for MRec here does nothing.
    /// </summary>
    public static bool IsLoaded(MyAdType type) => type switch
    {
        MyAdType.Banner or MyAdType.Collapse => Network.BannerCreated || bannerLoaded,
        MyAdType.Inters => Network.IsInterstitialReady(AD_UNIT_ID_INTERS),
        MyAdType.Reward => Network.IsRewardedAdReady(AD_UNIT_ID_REWARD),
        _ => false,
    };

    public static void PrepareAd(MyAdType type, params object?[] args)
    {
        // A request before the network is up is dropped, not queued; HandleInitCompleteAction
        // makes the first requests once it is up.
        if (!Network.IsInitialized || (bannerLoaded && type == MyAdType.Banner) || IsLoaded(type)) return;
        switch (type)
        {
            case MyAdType.Banner:
            case MyAdType.Collapse:
                // Has to come before BannerUnit is read, or the view would be created under the
                // previous format's unit id.
                _bannerType = type;
                var unit = BannerUnit;
                Network.CreateBanner(unit, BannerPosition.BottomCenter, collapsible: type == MyAdType.Collapse);
                // Nothing is shown here: the banner's loaded handler decides between showing and
                // hiding.
                Network.LoadBanner(unit);
                break;
            case MyAdType.Inters:
                Network.LoadInterstitial(AD_UNIT_ID_INTERS);
                break;
            case MyAdType.Reward:
                Log.Debug("> admob req reward");
                Network.LoadRewardedAd(AD_UNIT_ID_REWARD);
                break;
        }
    }

    public static void ShowAd(MyAdType type, params object?[] args)
    {
        // The arguments are not kept for later: PrepareAd does not read them, so a rewarded
        // request that arrives too early stores neither action.
        if (!IsLoaded(type))
        {
            PrepareAd(type, args);
            return;
        }
        switch (type)
        {
            case MyAdType.Banner:
            case MyAdType.Collapse:
                Network.ShowBanner(BannerUnit);
                break;
            case MyAdType.Inters:
                // Set before the show, because a display failure clears the flags; if it were
                // raised during the call, setting them afterwards would leave them on.
                AppOpenResumeFlags.SetBoth();
                Network.ShowInterstitial(AD_UNIT_ID_INTERS, ArgText(args, 0));
                Log.Debug("> Admob Show Inter");
                break;
            case MyAdType.Reward:
                AppOpenResumeFlags.SetBoth();
                // Arguments are read by position: placement, success action, failure action. A
                // missing one, or one that is not an Action, leaves the stored action as it was.
                if (args.Length > 1 && args[1] is Action success) onRewarded = success;
                if (args.Length > 2 && args[2] is Action failure) onRewardedFail = failure;
                Network.ShowRewardedAd(AD_UNIT_ID_REWARD, ArgText(args, 0));
                Log.Debug("> Admob Show Reward");
                break;
        }
    }

    public static void HideAd(MyAdType type, params object?[] args)
    {
        // Both formats share one view, so hiding Banner also hides a collapsible banner.
        // Full-screen formats are ignored.
        if (type is MyAdType.Banner or MyAdType.Collapse) Network.HideBanner(BannerUnit);
    }

    /// <summary>A paid impression of this network, reported like the mediation back-end's.</summary>
    public static void HandleAdPaidEvent(AdInfo impression) => Revenue.Report(impression);

    /// <summary>
    /// Follows the format last prepared, not the one a caller names: after Collapse was prepared,
    /// ShowAd(Banner) shows the collapsible unit.
    /// </summary>
    private static string BannerUnit => _bannerType == MyAdType.Collapse ? AD_UNIT_ID_COLLAPSE : AD_UNIT_ID_BANNER;

    private static void Subscribe()
    {
        // The handlers below are lambdas without a stored reference and cannot be detached one by
        // one, so this flag prevents a second set, which would report each paid impression twice.
        if (_subscribed) return;
        _subscribed = true;
        var network = Network;
        network.Banner.OnAdLoadedEvent += (unit, info) =>
        {
            // Compared when the event arrives, so the handlers follow a later change of unit id or
            // banner format without subscribing again.
            if (unit != BannerUnit) return;
            bannerLoaded = true;
            bannerAdapter = info.NetworkName;
            // The wish is checked now rather than at the request, since it may have changed while
            // the banner was loading.
            if (AdvertiseManager.isRequestShowBanner) ShowAd(_bannerType);
            else HideAd(_bannerType);
        };
        // Drop the view: the next request builds and loads a new one instead of finding a dead view.
        network.Banner.OnAdLoadFailedEvent += (unit, _) => { if (unit == BannerUnit) network.DestroyBanner(unit); };
        network.Banner.OnAdRevenuePaidEvent += (unit, info) => { if (unit == BannerUnit) HandleAdPaidEvent(info); };

        network.Interstitial.OnAdLoadedEvent += (unit, info) =>
        {
            if (unit != AD_UNIT_ID_INTERS) return;
            interstitialAdapter = info.NetworkName;
            // Starts the delay over. With 2000 ms configured, AdLoadBackoff gives 16000 ms after
            // three earlier failures, but 2000 ms again after this reset.
            BackoffOf(MyAdType.Inters).Reset();
        };
        network.Interstitial.OnAdLoadFailedEvent += (unit, _) => { if (unit == AD_UNIT_ID_INTERS) RetryLater(MyAdType.Inters); };
        network.Interstitial.OnAdRevenuePaidEvent += (unit, info) => { if (unit == AD_UNIT_ID_INTERS) HandleAdPaidEvent(info); };
        network.Interstitial.OnAdHiddenEvent += (unit, _) =>
        {
            if (unit != AD_UNIT_ID_INTERS) return;
            PrepareAd(MyAdType.Inters);
            ClearResumeFlagsLater();
        };
        network.Interstitial.OnAdDisplayFailedEvent += (unit, _, _) =>
        {
            if (unit != AD_UNIT_ID_INTERS) return;
            // Cleared at once rather than later, as no advertisement covered the game.
            AppOpenResumeFlags.ClearBoth();
            PrepareAd(MyAdType.Inters);
        };

        network.Rewarded.OnAdLoadedEvent += (unit, info) =>
        {
            if (unit != AD_UNIT_ID_REWARD) return;
            Log.Debug("> admob req success");
            rewardedAdapter = info.NetworkName;
            BackoffOf(MyAdType.Reward).Reset();
        };
        network.Rewarded.OnAdLoadFailedEvent += (unit, _) =>
        {
            if (unit != AD_UNIT_ID_REWARD) return;
            Log.Debug("> admob req reward fail");
            RetryLater(MyAdType.Reward);
        };
        network.Rewarded.OnAdRevenuePaidEvent += (unit, info) => { if (unit == AD_UNIT_ID_REWARD) HandleAdPaidEvent(info); };
        network.Rewarded.OnAdDisplayedEvent += (unit, _) => { if (unit == AD_UNIT_ID_REWARD) AppOpenResumeFlags.SetBoth(); };
        network.Rewarded.OnAdDisplayFailedEvent += (unit, _, _) =>
        {
            if (unit != AD_UNIT_ID_REWARD) return;
            AppOpenResumeFlags.ClearBoth();
            PrepareAd(MyAdType.Reward);
            // Runs last, so that if the action shows another advertisement, the flags that show
            // sets are not cleared by the line above. A failed load does not come here; it just
            // schedules a retry.
            RunGuarded(onRewardedFail, "rewarded failure action");
        };
        network.Rewarded.OnAdReceivedRewardEvent += (unit, _, _) =>
        {
            if (unit != AD_UNIT_ID_REWARD) return;
            var reward = onRewarded;
            // Taken out before it runs: a repeated reward event finds the empty action, and a new
            // action stored by the running one is not overwritten.
            onRewarded = Nothing;
            RunGuarded(reward, "rewarded success action");
        };
        network.Rewarded.OnAdHiddenEvent += (unit, _) =>
        {
            if (unit != AD_UNIT_ID_REWARD) return;
            PrepareAd(MyAdType.Reward);
            ClearResumeFlagsLater();
        };
    }

    /// <summary>
    /// The retry goes through PrepareAd, which checks again, so it does nothing if another request
    /// has loaded the format meanwhile.
    /// </summary>
    private static void RetryLater(MyAdType type) =>
        Retries.Schedule(type, PlayerData.PlayerRemoteData.delay_load_admob, static t => PrepareAd(t));

    private static AdLoadBackoff BackoffOf(MyAdType type) => Retries.BackoffOf(type);

    private static void ClearResumeFlagsLater() => Retries.ClearResumeFlagsLater();

    private static void RunGuarded(Action action, string what) => AdLoadRetries.RunGuarded(action, what);

    private static string ArgText(object?[] args, int index) => AdLoadRetries.ArgText(args, index);

    /// <summary>Forgets the network, the flags and the pending actions (tests, a fresh start).</summary>
    public static void Reset()
    {
        Retries.Reset();
        // Uses the field, since the Network property would build a network just to shut it down.
        _network?.Shutdown();
        _network = null;
        // Cleared together with the network, so the next Init attaches the handlers to the new
        // one.
        _subscribed = false;
        _adConfig = null;
        bannerLoaded = false;
        _bannerType = MyAdType.Banner;
        onRewarded = onRewardedFail = Nothing;
        bannerAdapter = interstitialAdapter = rewardedAdapter = "";
        UnitIds = new AdmobUnitIds();
        // Must follow the new UnitIds, so that the active ids return to the defaults even after a
        // test build used the samples.
        UseUnitIds(UnitIds);
    }
}
