/*
 * Connects the game's requests for advertisements to the ad network and to tracking. Init
 * subscribes the handlers and starts the network; once it is up, OnSdkInitialized begins the first
 * loads through PrepareAd. Show displays a loaded advertisement or starts a load, and for banner
 * and MREC it leaves a request flag that the loaded handler acts on. Failed loads go to
 * ScheduleRetry, which leads back to PrepareAd, and a closed or failed full-screen show asks for
 * the next load. The flags, pending actions and network live in the AdState of the current world.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Vantor.Sdk.Data;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>
/// Mediation back-end over the ad network: loads every format once the network is up, reloads after each show,
/// retries failed loads after a growing delay, keeps the banner/MREC flags and the pending rewarded actions, and
/// turns each paid impression into the revenue events and records.
/// </summary>
public static class MaxManager
{
    public const string RevenuePlatform = "Max";
    public const string ImpressionPlatform = "AppLovin";
    public const string VantorMediation = "Applovin";
    public const string BannerAdWhere = "Main Menu";

    /// <summary>
    /// Stands in for an absent action, so the handlers can run onRewarded and onRewardedFail
    /// without a null check.
    /// </summary>
    private static readonly Action Nothing = static () => { };

    // Game state of the current world: a new world starts from these values.
    private sealed class AdState
    {
        /// <summary>
        /// The two request flags record what the game wants and outlive a missing load; the two
        /// IsShowing flags record what was already passed to the network to show.
        /// </summary>
        public bool isRequestShowBanner;
        public bool isRequestShowMrec;
        public bool MrecIsShowing;
        public bool BannerIsShowing;
        /// <summary>
        /// Stays true from the first successful load until Reset, because a banner or MREC is not
        /// used up by being shown. The same holds for mrecLoaded.
        /// </summary>
        public bool bannerLoaded;
        public bool mrecLoaded;
        /// <summary>
        /// Carries the earned reward from the reward callback, which comes while the advertisement
        /// is still on screen, to the hidden callback, which pays it out.
        /// </summary>
        public bool isRewarded;
        public Action onRewarded = Nothing;
        public Action onRewardedFail = Nothing;
        public AdLoadRetries Retries = new();
        public bool _started;
        public SimulatedAdNetwork? _network;
        public Func<Vector2> MrecAnchorScreenPoint = DefaultMrecAnchor;
    }

    /// <summary>
    /// These static properties look up the current world's AdState on each access, so a value set
    /// in one world is not seen in another.
    /// </summary>
    public static bool isRequestShowBanner { get => PerWorld<AdState>.Current.isRequestShowBanner; set => PerWorld<AdState>.Current.isRequestShowBanner = value; }
    public static bool isRequestShowMrec { get => PerWorld<AdState>.Current.isRequestShowMrec; set => PerWorld<AdState>.Current.isRequestShowMrec = value; }
    public static bool MrecIsShowing { get => PerWorld<AdState>.Current.MrecIsShowing; set => PerWorld<AdState>.Current.MrecIsShowing = value; }
    public static bool BannerIsShowing { get => PerWorld<AdState>.Current.BannerIsShowing; set => PerWorld<AdState>.Current.BannerIsShowing = value; }
    public static bool bannerLoaded { get => PerWorld<AdState>.Current.bannerLoaded; set => PerWorld<AdState>.Current.bannerLoaded = value; }
    public static bool mrecLoaded { get => PerWorld<AdState>.Current.mrecLoaded; set => PerWorld<AdState>.Current.mrecLoaded = value; }
    public static bool isRewarded { get => PerWorld<AdState>.Current.isRewarded; set => PerWorld<AdState>.Current.isRewarded = value; }

    private static Action onRewarded { get => PerWorld<AdState>.Current.onRewarded; set => PerWorld<AdState>.Current.onRewarded = value; }
    private static Action onRewardedFail { get => PerWorld<AdState>.Current.onRewardedFail; set => PerWorld<AdState>.Current.onRewardedFail = value; }

    private static AdLoadRetries Retries { get => PerWorld<AdState>.Current.Retries; set => PerWorld<AdState>.Current.Retries = value; }
    private static bool _started { get => PerWorld<AdState>.Current._started; set => PerWorld<AdState>.Current._started = value; }
    private static SimulatedAdNetwork? _network { get => PerWorld<AdState>.Current._network; set => PerWorld<AdState>.Current._network = value; }

    /// <summary>The ad network; the stand-in with its default settings unless the start-up sets one.</summary>
    public static SimulatedAdNetwork Network
    {
        // Created on first use. Init subscribes to the instance it finds here, so another network
        // has to be set before Init for its events to reach these handlers.
        get => _network ??= new SimulatedAdNetwork();
        set => _network = value;
    }

    private static SimulatedAdNetworkSettings Settings => Network.Settings;

    /// <summary>
    /// Screen point (pixels, origin bottom-left) of the MREC's anchor; the MREC slot widget sets it.
    /// By default the box sits centred above the bottom of the screen.
    /// </summary>
    public static Func<Vector2> MrecAnchorScreenPoint { get => PerWorld<AdState>.Current.MrecAnchorScreenPoint; set => PerWorld<AdState>.Current.MrecAnchorScreenPoint = value; }

    public static Vector2 DefaultMrecAnchor()
    {
        // Works in pixels and gives the top-left corner of the box. With density 2 and a screen
        // 1080 wide, x = (1080 - 600) * 0.5 = 240 and y = (250 + 80) * 2 = 660 from the bottom,
        // which leaves 80 dp free under the box.
        var f = Network.Density;
        return new Vector2((Screen.Width - HouseAdOverlay.MRecWidthDp * f) * 0.5f, (HouseAdOverlay.MRecHeightDp + 80) * f);
    }

    /// <summary>
    /// True once Init has passed its guard, which is at least a frame before the network reports
    /// itself initialized.
    /// </summary>
    public static bool IsStarted => _started;

    public static void Init(AdConfig adConfig)
    {
        // The _started check keeps a second call from subscribing every handler again, which would
        // double the tracking and revenue reports. With isShowAd off nothing is subscribed or
        // started, and _started stays false.
        if (!adConfig.isShowAd || _started) return;
        _started = true;
        MrecIsShowing = false;
        BannerIsShowing = false;
        var network = Network;
        if (adConfig.isTestAd && Settings.TestDeviceIds.Length > 0) network.SetTestDeviceAdvertisingIdentifiers(Settings.TestDeviceIds);
        network.SetSdkKey(Settings.SdkKey);

        // Subscribed before InitializeSdk at the end of this method, so that the start-up event
        // and the loads it triggers find their handlers in place.
        network.OnSdkInitializedEvent += OnSdkInitialized;
        network.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        network.Interstitial.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        network.Rewarded.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        network.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        network.AppOpen.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;

        network.MRec.OnAdLoadedEvent += (_, _) =>
        {
            // The flag has to be set before ShowMRec, because Show asks IsLoaded, which reads it.
            // The banner handler below depends on the same order.
            mrecLoaded = true;
            BackoffOf(MyAdType.MRec).Reset();
            if (isRequestShowMrec) ShowMRec();
        };
        network.MRec.OnAdLoadFailedEvent += (_, _) => ScheduleRetry(MyAdType.MRec);

        network.Banner.OnAdLoadedEvent += (_, _) =>
        {
            bannerLoaded = true;
            BackoffOf(MyAdType.Banner).Reset();
            // The default position passed here has no effect: the banner is loaded by now, and
            // Show uses the position only when it has to create one.
            if (isRequestShowBanner) ShowBanner();
        };
        network.Banner.OnAdLoadFailedEvent += (_, _) => ScheduleRetry(MyAdType.Banner);

        network.Interstitial.OnAdLoadFailedEvent += (_, _) =>
        {
            TrackInter(TypeTrackingAdsInterstitial.ad_inter_load_fail);
            ScheduleRetry(MyAdType.Inters);
        };
        network.Interstitial.OnAdLoadedEvent += (_, _) =>
        {
            BackoffOf(MyAdType.Inters).Reset();
            TrackInter(TypeTrackingAdsInterstitial.ad_inter_load_success);
        };
        network.Interstitial.OnAdHiddenEvent += (_, _) =>
        {
            // The network drops its ready state when a show begins, so this starts a new load for
            // the next call.
            PrepareAd(MyAdType.Inters);
            ClearResumeFlagsLater();
        };
        // The one interstitial impression event: when it is on screen, not when it was asked for.
        network.Interstitial.OnAdDisplayedEvent += (_, _) => TrackInter(TypeTrackingAdsInterstitial.ad_inter_show);
        network.Interstitial.OnAdDisplayFailedEvent += (_, _, _) =>
        {
            // Show set these flags just before asking the network, and no hidden event follows a
            // failed display, so they are cleared here.
            AppOpenResumeFlags.ClearBoth();
            TrackInter(TypeTrackingAdsInterstitial.ad_inter_show_fail);
            // Does nothing if the advertisement is still loaded, as when the show was refused
            // because another one was on screen.
            PrepareAd(MyAdType.Inters);
        };

        network.Rewarded.OnAdLoadFailedEvent += (_, _) =>
        {
            TrackReward(TypeTrackingAdsReward.ads_reward_load_fail, "");
            // Before the first ShowRewarded with a failure action this runs Nothing.
            RunGuarded(onRewardedFail, "rewarded failure action");
            ScheduleRetry(MyAdType.Reward);
        };
        network.Rewarded.OnAdLoadedEvent += (_, _) =>
        {
            BackoffOf(MyAdType.Reward).Reset();
            TrackReward(TypeTrackingAdsReward.ads_reward_load_success, "");
        };
        // The one rewarded impression event, with the placement it was shown for.
        network.Rewarded.OnAdDisplayedEvent += (_, info) => TrackReward(TypeTrackingAdsReward.ads_reward_show_success, info.Placement);
        network.Rewarded.OnAdDisplayFailedEvent += (_, _, _) =>
        {
            AppOpenResumeFlags.ClearBoth();
            TrackReward(TypeTrackingAdsReward.ads_reward_show_fail, "");
            PrepareAd(MyAdType.Reward);
        };
        // Only notes the reward. The action waits for the hidden event, so it does not run
        // underneath an advertisement that is still on screen.
        network.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => isRewarded = true;
        network.Rewarded.OnAdHiddenEvent += (_, _) =>
        {
            // False when the player closed the advertisement before the countdown ended; then
            // neither pending action runs, and only the reload and the close event follow.
            if (isRewarded)
            {
                // Cleared before the action runs, so this reward cannot be paid again by a later
                // advertisement that is closed early.
                isRewarded = false;
                RunGuarded(onRewarded, "rewarded success action");
            }
            PrepareAd(MyAdType.Reward);
            TrackReward(TypeTrackingAdsReward.ads_reward_close, "");
            ClearResumeFlagsLater();
        };

        // Completes on the next frame at the earliest, so OnSdkInitialized does not run inside
        // Init.
        network.InitializeSdk();
    }

    /// <summary>
    /// The network sets IsInitialized before raising this event; without that, each PrepareAd below
    /// would return at its first check. A banner or MREC requested earlier appears when its load
    /// from here completes.
    /// </summary>
    private static void OnSdkInitialized()
    {
        if (World.HasCurrent) MaxAppOpenManager.Instance.Init();
        PrepareAd(MyAdType.Inters);
        PrepareAd(MyAdType.Banner);
        PrepareAd(MyAdType.Reward);
        PrepareAd(MyAdType.MRec);
    }

    /// <summary>The untyped entry: placement in args[0], the reward and failure actions in args[1] and args[2], a
    /// banner position in args[0]. The game itself uses the typed calls below.</summary>
    public static void ShowAd(MyAdType type, params object?[] args) =>
        Show(type, ArgText(args, 0), args.Length > 1 ? args[1] as Action : null, args.Length > 2 ? args[2] as Action : null, PositionArg(args));

    public static void ShowBanner(BannerPosition position = BannerPosition.BottomCenter) => Show(MyAdType.Banner, "", null, null, position);

    public static void ShowMRec() => Show(MyAdType.MRec, "", null, null, BannerPosition.BottomCenter);

    public static void ShowInterstitial(string placement) => Show(MyAdType.Inters, placement, null, null, BannerPosition.BottomCenter);

    /// <summary>Shows a rewarded advertisement; <paramref name="onRewarded"/> runs once the reward is earned and
    /// <paramref name="onFailed"/> when none could play (each replaces the one kept from an earlier call).</summary>
    public static void ShowRewarded(string placement, Action onRewarded, Action? onFailed = null) =>
        Show(MyAdType.Reward, placement, onRewarded, onFailed, BannerPosition.BottomCenter);

    /// <summary>
    /// Falls back to BottomCenter for an empty list or a first argument of another type, such as
    /// the placement text that ShowAd takes for full-screen formats.
    /// </summary>
    private static BannerPosition PositionArg(object?[] args) => args.Length > 0 && args[0] is BannerPosition p ? p : BannerPosition.BottomCenter;

    /// <summary>
    /// Common path of the typed calls and ShowAd. The position matters only if this call creates
    /// the banner, and the two actions only for rewarded advertisements.
    /// </summary>
    private static void Show(MyAdType type, string placement, Action? onSuccess, Action? onFailure, BannerPosition position)
    {
        try
        {
            // Recorded before the load check, so a request made too early is met by the loaded
            // handler. Interstitial and rewarded requests are not remembered: if none is ready,
            // this call only starts a load.
            if (type == MyAdType.MRec) isRequestShowMrec = true;
            else if (type == MyAdType.Banner) isRequestShowBanner = true;
            // The level check avoids building the text when debug logging is off.
            if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("> Show Ad " + EnumNames<MyAdType>.Of(type));
            if (!IsLoaded(type))
            {
                Prepare(type, position);
                if (type == MyAdType.Reward) Log.Debug("> Show Reward Admob");
                else if (type == MyAdType.Inters) Log.Debug("> Show Inter Admob");
                return;
            }
            switch (type)
            {
                case MyAdType.Banner:
                    // Repeated calls while the banner is up stop here; HideAd lowers the flag and
                    // allows the next show.
                    if (!BannerIsShowing)
                    {
                        BannerIsShowing = true;
                        Network.ShowBanner(Settings.BannerUnitId);
                    }
                    break;
                case MyAdType.Inters:
                    // Set before the network call, because a refused show raises its
                    // display-failed event inside that call and the handler clears the flags. Set
                    // afterwards, they would stay on with no advertisement showing.
                    AppOpenResumeFlags.SetBoth();
                    Network.ShowInterstitial(Settings.InterstitialUnitId, placement);
                    break;
                case MyAdType.Reward:
                    AppOpenResumeFlags.SetBoth();
                    // A null argument leaves the action kept from an earlier call in place.
                    if (onSuccess is not null) onRewarded = onSuccess;
                    if (onFailure is not null) onRewardedFail = onFailure;
                    Network.ShowRewardedAd(Settings.RewardedUnitId, placement);
                    // The network raises its displayed event inside the call above, so
                    // ads_reward_show_success is tracked before this event.
                    TrackReward(TypeTrackingAdsReward.ads_reward_show, placement);
                    break;
                case MyAdType.MRec:
                    if (!MrecIsShowing)
                    {
                        MrecIsShowing = true;
                        Network.ShowMRec(Settings.MRecUnitId);
                    }
                    break;
            }
        }
        catch (Exception ex)
        {
            // The network raises callbacks inside its show calls, so an exception from a handler
            // can also end here. Clearing the flags undoes the SetBoth above.
            AppOpenResumeFlags.ClearBoth();
            Log.Error($"> Show Ad {type} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Acts on banner and MREC; full-screen formats are left alone. The loaded flags stay set, so
    /// the next show needs no new load.
    /// </summary>
    public static void HideAd(MyAdType type, params object?[] args)
    {
        switch (type)
        {
            case MyAdType.MRec:
                // Lowering the request keeps a load that finishes later from bringing the box back
                // on screen.
                isRequestShowMrec = false;
                MrecIsShowing = false;
                Network.HideMRec(Settings.MRecUnitId);
                break;
            case MyAdType.Banner:
                BannerIsShowing = false;
                Network.HideBanner(Settings.BannerUnitId);
                isRequestShowBanner = false;
                break;
        }
    }

    /// <summary>
    /// Banner and MREC answer from flags set by their loaded handlers, while full-screen formats
    /// ask the network, since their readiness ends with each show. Other types count as not loaded.
    /// </summary>
    public static bool IsLoaded(MyAdType type) => type switch
    {
        MyAdType.Banner => bannerLoaded,
        MyAdType.MRec => mrecLoaded,
        MyAdType.Inters => Network.IsInterstitialReady(Settings.InterstitialUnitId),
        MyAdType.Reward => Network.IsRewardedAdReady(Settings.RewardedUnitId),
        _ => false,
    };

    public static void PrepareAd(MyAdType type, params object?[] args) => Prepare(type, PositionArg(args));

    private static void Prepare(MyAdType type, BannerPosition position)
    {
        // Nothing loads before the network is up; a show asked for meanwhile stays requested.
        if (!Network.IsInitialized || IsLoaded(type)) return;
        var network = Network;
        switch (type)
        {
            case MyAdType.Banner:
                // Leaves a load in flight untouched, so a second request cannot change the
                // position of the banner being loaded.
                if (bannerLoaded || network.IsLoading(AdFormats.Banner)) return;
                network.CreateBanner(Settings.BannerUnitId, position);
                network.LoadBanner(Settings.BannerUnitId);
                network.StartBannerAutoRefresh(Settings.BannerUnitId);
                break;
            case MyAdType.Inters:
                // LoadInterstitial returns false when a load is already running, so only loads
                // that really start are tracked. The rewarded case works the same way.
                if (network.LoadInterstitial(Settings.InterstitialUnitId)) TrackInter(TypeTrackingAdsInterstitial.ad_inter_load);
                break;
            case MyAdType.Reward:
                if (network.LoadRewardedAd(Settings.RewardedUnitId)) TrackReward(TypeTrackingAdsReward.ads_reward_load, "");
                break;
            case MyAdType.MRec:
                if (network.IsLoading(AdFormats.MRec)) return;
                // The anchor is read when the load starts. A later change of MrecAnchorScreenPoint
                // takes effect only if another load is needed, for example after a failed one.
                var (x, y) = MrecPositionDp(MrecAnchorScreenPoint(), Screen.Height, Settings.ScreenDpi);
                network.CreateMRec(Settings.MRecUnitId, x, y);
                network.LoadMRec(Settings.MRecUnitId);
                break;
        }
    }

    /// <summary>
    /// Density-independent position of the MREC for an anchor screen point (origin bottom-left):
    /// x = p.x / f, y = (height - p.y) / f with f = dpi / 160 (1 without a dpi), halves rounded to even.
    /// </summary>
    public static (int X, int Y) MrecPositionDp(Vector2 anchor, float screenHeight, float dpi)
    {
        // At 320 dpi f is 2, so anchor (240, 660) on a screen 1920 high gives (120, 630). Halves
        // go to the even number: x = 5 gives 2.5 and becomes 2, while x = 7 gives 3.5 and becomes
        // 4.
        var f = dpi > 0 ? dpi / 160f : 1f;
        return ((int)Math.Round(anchor.X / f, MidpointRounding.ToEven), (int)Math.Round((screenHeight - anchor.Y) / f, MidpointRounding.ToEven));
    }

    /// <summary>
    /// In pixels. At density 2 a width of 1080 is 540 dp and gives 50 * 2 = 100; a width of 1600 is
    /// 800 dp, past the 728 dp limit, and gives 180.
    /// </summary>
    public static float GetBannerAdHeight() => Network.GetAdaptiveBannerHeight(Screen.Width);

    public static (float X, float Y) GetMrecPosition()
    {
        // Uses the screen size and density alone, not the anchor or the place given to CreateMRec.
        // For 1080 by 1920 at density 2 it gives x = 270 - 195 = 75 and y = 960 - 500 = 460.
        var d = Network.Density;
        float w = Screen.Width, h = Screen.Height;
        return (w / d * 0.5f - 300 / d * 1.3f, h / d - 250 / d * 4);
    }

    /// <summary>Every paid impression: the two impression events, the dispatcher's revenue call and the maker's record.</summary>
    public static void OnAdRevenuePaidEvent(string adUnitId, AdInfo impression) => Revenue.Report(impression);

    /// <summary>
    /// One reporter shared by all worlds, unlike the state in AdState; Reset does not touch it.
    /// </summary>
    private static readonly AdRevenueReporter Revenue = new(ImpressionPlatform, RevenuePlatform, VantorMediation, BannerAdWhere);

    /// <summary>
    /// The remote value is read at each failure, so a change counts from the next retry. PrepareAd
    /// checks again when the retry runs, so a format loaded in the meantime is not requested twice.
    /// </summary>
    private static void ScheduleRetry(MyAdType type) =>
        Retries.Schedule(type, PlayerData.PlayerRemoteData.delay_load_max, static t => PrepareAd(t));

    /// <summary>Failures in a row of a format's loads (what its next retry delay grows from).</summary>
    public static int FailuresOf(MyAdType type) => Retries.BackoffOf(type).Failures;

    private static AdLoadBackoff BackoffOf(MyAdType type) => Retries.BackoffOf(type);

    private static void ClearResumeFlagsLater() => Retries.ClearResumeFlagsLater();

    /// <summary>
    /// Without a current tracking service the event is dropped; TrackReward does the same.
    /// </summary>
    private static void TrackInter(TypeTrackingAdsInterstitial type) => UniversalTrackingService.Current?.TrackingAdsInterstitial(type);

    private static void TrackReward(TypeTrackingAdsReward type, string source) => UniversalTrackingService.Current?.TrackAdsReward(type, source);

    private static void RunGuarded(Action action, string what) => AdLoadRetries.RunGuarded(action, what);

    private static string ArgText(object?[] args, int index) => AdLoadRetries.ArgText(args, index);

    /// <summary>Forgets every flag, pending action and retry, and the network (tests, a fresh start).</summary>
    public static void Reset()
    {
        Retries.Reset();
        // Uses the field, since the property would create a network only to shut it down. Shutdown
        // also drops the subscribed handlers, so a later Init on a new network starts without the
        // old ones.
        _network?.Shutdown();
        _network = null;
        _started = false;
        isRequestShowBanner = isRequestShowMrec = MrecIsShowing = BannerIsShowing = bannerLoaded = mrecLoaded = isRewarded = false;
        onRewarded = Nothing;
        onRewardedFail = Nothing;
        MrecAnchorScreenPoint = DefaultMrecAnchor;
        AppOpenResumeFlags.ClearBoth();
    }
}
