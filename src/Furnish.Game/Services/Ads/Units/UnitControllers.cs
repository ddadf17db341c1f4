/*
 * Drives single units of the second ad network, one component per unit, behind a common load,
 * availability and show interface. A static Create method makes the object, then gives it the unit
 * id chosen from the configuration. Load sends the request, and the network answers through events
 * shared by all units of a format, so handlers compare the event's unit id with their own before
 * acting. Full-screen units request the next advertisement after a close or a failed display, but
 * a failed load is only logged. A banner instead needs its view created before it can load.
 */
using System.Globalization;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Services.AdUnits;

#pragma warning disable IDE1006

/// <summary>
/// What the unit controllers share: each lives on its own object across scene loads and drives one unit of the
/// second ad network. The network itself raises the open, close and reward events of every full-screen
/// advertisement (<see cref="AdUnitEvents"/>), so the controllers do not raise them a second time.
/// </summary>
public abstract class AdUnitController : Component, IAdUnitController
{
    protected static SimulatedAdNetwork Network => AdmobManager.Network;

    public abstract void Show(Action<TypeAdsStatus>? onAdsStatus);
    public abstract bool IsAvailable();
    public abstract void Load();
    public abstract void SetUnitId(string id);

    /// <summary>
    /// Destroying the object is what ends a unit: the app-open and full-screen controllers detach
    /// their network handlers in OnDestroy. The banner detaches its handler in its own Dispose
    /// override.
    /// </summary>
    public virtual void Dispose()
    {
        if (GameObject != null) EngineObject.Destroy(GameObject);
    }

    protected static T CreateOn<T>(string objectName) where T : AdUnitController, new()
    {
        var go = new GameObject(objectName);
        // Without this a scene change would destroy the controller, and its handlers and reloads
        // would go with it.
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the log whatever the device's language.
    /// </summary>
    protected static string Money(double revenue) => revenue.ToString(CultureInfo.InvariantCulture);

    /// <summary>Revenue in currency units from the network's micros, as the network reports paid impressions.</summary>
    protected static void TrackRevenue(string unitId, string adType, AdInfo info, string logName)
    {
        // Rounds to whole micros: 0.01234567 becomes 12345.67 micros, then 12346, then 0.012346.
        var revenue = Math.Round(info.Revenue * 1_000_000) / 1_000_000;
        UniversalTrackingService.Current?.TrackRevenueFromAds(unitId, adType, AttributionMediationNetwork.GoogleAdMob, (float)revenue, "USD");
        Log.Info($"Logged Ad {logName} Revenue: {Money(revenue)} USD from AdMob");
    }
}

/// <summary>An app-open unit: shown when the game comes back to the foreground, good for four hours after loading.</summary>
public sealed class AppOpenUnitController : AdUnitController
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    /// <summary>
    /// Handlers read this when an event arrives, not when they subscribe, so it can be set after
    /// the component was added.
    /// </summary>
    public string adUniId = "";
    /// <summary>
    /// Set on each successful load from Clock. An advertisement loaded at 10:00 is refused from
    /// 14:00 on, that moment included.
    /// </summary>
    public DateTime expireTime;
    /// <summary>
    /// True from a successful load until the next Load call; a failed load leaves it false.
    /// </summary>
    private bool _loaded;
    private bool _subscribed;

    /// <summary>Wall clock of the expiry (a test sets its own).</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    public static AppOpenUnitController Create(AdUnitConfig config, bool useTestAd)
    {
        var c = CreateOn<AppOpenUnitController>("AppOpenUnitController_" + config.id);
        c.SetUnitId(config.GetAdUnitID(useTestAd));
        return c;
    }

    protected override void Awake() => Subscribe();

    private void Subscribe()
    {
        // A second subscription would run each handler twice per event, and so request two loads
        // after one close.
        if (_subscribed) return;
        _subscribed = true;
        Network.AppOpen.OnAdLoadedEvent += OnLoaded;
        Network.AppOpen.OnAdLoadFailedEvent += OnLoadFailed;
        Network.AppOpen.OnAdHiddenEvent += OnHidden;
        Network.AppOpen.OnAdDisplayFailedEvent += OnDisplayFailed;
    }

    protected override void OnDestroy()
    {
        Network.AppOpen.OnAdLoadedEvent -= OnLoaded;
        Network.AppOpen.OnAdLoadFailedEvent -= OnLoadFailed;
        Network.AppOpen.OnAdHiddenEvent -= OnHidden;
        Network.AppOpen.OnAdDisplayFailedEvent -= OnDisplayFailed;
        _subscribed = false;
    }

    /// <summary>Back in the foreground: show it when one is available.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        // Availability is tested here first because Show would log an error on every return to the
        // foreground without an advertisement.
        if (!paused && IsAvailable()) Show(null);
    }

    /// <summary>
    /// Needs three things at once: a load seen by this controller, the network still holding the
    /// advertisement, and an expiry still ahead. Nothing here reloads an expired unit; it stays
    /// unavailable until Load is called.
    /// </summary>
    public override bool IsAvailable() => _loaded && Network.IsAppOpenAdReady(adUniId) && Clock() < expireTime;

    /// <summary>
    /// The callback hears only NOT_READY. Once a show has started, its end arrives through OnHidden
    /// or OnDisplayFailed, and both load the next advertisement.
    /// </summary>
    public override void Show(Action<TypeAdsStatus>? onAdsStatus)
    {
        if (IsAvailable())
        {
            Network.ShowAppOpenAd(adUniId);
            return;
        }
        Log.Error("App open ad is not ready yet.");
        onAdsStatus?.Invoke(TypeAdsStatus.NOT_READY);
    }

    public override void Load()
    {
        // Cleared before the request, so the unit counts as unavailable until OnLoaded has set a
        // fresh expiry.
        _loaded = false;
        Network.DestroyAd(AdFormats.AppOpen, adUniId);
        Network.LoadAppOpenAd(adUniId);
    }

    public override void SetUnitId(string id) => adUniId = id;

    private void OnLoaded(string unit, AdInfo info)
    {
        if (unit != adUniId) return;
        Log.Info("App open ad loaded with response : " + info.NetworkName);
        expireTime = Clock() + Lifetime;
        _loaded = true;
    }

    private void OnLoadFailed(string unit, AdError error)
    {
        if (unit == adUniId) Log.Error("app open ad failed to load an ad with error : " + error);
    }

    private void OnHidden(string unit, AdInfo info)
    {
        if (unit == adUniId) Load();
    }

    private void OnDisplayFailed(string unit, AdError error, AdInfo info)
    {
        if (unit != adUniId) return;
        Log.Error("App open ad failed to open full screen content with error : " + error);
        Load();
    }
}

/// <summary>A banner unit: a view the caller creates, loaded on request, its revenue reported.</summary>
public sealed class BannerUnitController : AdUnitController
{
    public string adUniId = "";
    private bool _hasView;
    private bool _revenueHandler;

    public BannerAdSize Size { get; private set; }

    public static BannerUnitController Create(AdUnitConfig config, bool useTestAd)
    {
        var c = CreateOn<BannerUnitController>("BannerUnitController_" + config.id);
        c.SetUnitId(config.GetAdUnitID(useTestAd));
        return c;
    }

    /// <summary>The banner view at a position (<see cref="BannerPosition"/>); a custom size takes w by h.</summary>
    public void CreateBannerView(BannerAdSize size, int position, int w = 0, int h = 0)
    {
        Size = size;
        // The network call gets only top or bottom, so corners lose their side: TopRight (3) gives
        // TopCenter and BottomLeft (4) gives BottomCenter. Every value outside the three top ones,
        // Center included, goes to the bottom.
        var top = position is BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight;
        Network.CreateBanner(adUniId, top ? Services.BannerPosition.TopCenter : Services.BannerPosition.BottomCenter);
        _hasView = true;
    }

    /// <summary>
    /// Needs CreateBannerView first. AdmobService.PrepareAds calls this straight after Create, when
    /// there is no view yet, so that call only logs; the caller creates the view and then calls
    /// Load again.
    /// </summary>
    public override void Load()
    {
        if (!_hasView)
        {
            Log.Error("Banner unit requires a banner view, please create it before load ad");
            return;
        }
        Network.LoadBanner(adUniId);
        // The handler is added on the first real load only; adding it on each load would report
        // one impression's revenue several times.
        if (_revenueHandler) return;
        _revenueHandler = true;
        Network.Banner.OnAdRevenuePaidEvent += OnPaid;
    }

    public override void Show(Action<TypeAdsStatus>? onAdsStatus) { }

    public void Hide()
    {
        if (!_hasView)
        {
            Log.Error("Banner ad is not ready yet.");
            return;
        }
        Network.HideBanner(adUniId);
    }

    /// <summary>
    /// True once a view exists, whether or not an advertisement has loaded into it.
    /// </summary>
    public override bool IsAvailable() => _hasView;

    public override void SetUnitId(string id) => adUniId = id;

    /// <summary>
    /// Releases the handler and the banner before the object goes. Clearing both flags keeps a
    /// repeated call from releasing them twice.
    /// </summary>
    public override void Dispose()
    {
        if (_revenueHandler) Network.Banner.OnAdRevenuePaidEvent -= OnPaid;
        _revenueHandler = false;
        if (_hasView) Network.DestroyBanner(adUniId);
        _hasView = false;
        base.Dispose();
    }

    private void OnPaid(string unit, AdInfo info)
    {
        if (unit == adUniId) TrackRevenue(adUniId, "Banner", info, "banner");
    }
}

/// <summary>A full-screen unit of the second network: loads on request, reloads after each close or failed show.</summary>
public abstract class FullScreenUnitController : AdUnitController
{
    public string adUnitId = "";
    /// <summary>
    /// The configuration id, as opposed to the network's unit id above; subclasses pass it along as
    /// the second argument of the show call.
    /// </summary>
    public string id = "";

    protected abstract string Format { get; }
    /// <summary>
    /// Read in Awake to attach the handlers and again in OnDestroy to detach them, so it must give
    /// the same object both times or the handlers stay attached.
    /// </summary>
    protected abstract AdFormatCallbacks Callbacks { get; }
    protected abstract string Label { get; }
    protected abstract string RevenueType { get; }
    protected abstract string NotReadyMessage { get; }

    public void SetId(string configId) => id = configId;

    public override void SetUnitId(string unitId) => adUnitId = unitId;

    public override void Show(Action<TypeAdsStatus>? onAdsStatus)
    {
        if (IsAvailable())
        {
            ShowNow(onAdsStatus);
            return;
        }
        Log.Error(NotReadyMessage);
        onAdsStatus?.Invoke(TypeAdsStatus.NOT_READY);
    }

    /// <summary>
    /// Called by Show only after IsAvailable returned true, so implementations need not test again.
    /// </summary>
    protected abstract void ShowNow(Action<TypeAdsStatus>? onAdsStatus);

    protected static T Create<T>(string objectPrefix, AdUnitConfig config, bool useTestAd) where T : FullScreenUnitController, new()
    {
        var c = CreateOn<T>(objectPrefix + config.id);
        c.SetUnitId(config.GetAdUnitID(useTestAd));
        c.SetId(config.id);
        return c;
    }

    /// <summary>
    /// An override must call this base method; without these handlers the unit would never reload
    /// after a close or a failed show.
    /// </summary>
    protected override void Awake()
    {
        Callbacks.OnAdLoadedEvent += OnLoaded;
        Callbacks.OnAdLoadFailedEvent += OnLoadFailed;
        Callbacks.OnAdRevenuePaidEvent += OnPaid;
        Callbacks.OnAdHiddenEvent += OnHidden;
        Callbacks.OnAdDisplayFailedEvent += OnDisplayFailed;
    }

    protected override void OnDestroy()
    {
        Callbacks.OnAdLoadedEvent -= OnLoaded;
        Callbacks.OnAdLoadFailedEvent -= OnLoadFailed;
        Callbacks.OnAdRevenuePaidEvent -= OnPaid;
        Callbacks.OnAdHiddenEvent -= OnHidden;
        Callbacks.OnAdDisplayFailedEvent -= OnDisplayFailed;
    }

    /// <summary>
    /// Has the network drop the unit's current advertisement before the subclass requests the next
    /// one.
    /// </summary>
    public override void Load()
    {
        Network.DestroyAd(Format, adUnitId);
        StartLoad();
    }

    protected abstract void StartLoad();

    public override void Dispose()
    {
        Network.DestroyAd(Format, adUnitId);
        base.Dispose();
    }

    private void OnLoaded(string unit, AdInfo info)
    {
        if (unit == adUnitId) Log.Info(Label + " loaded with response : " + info.NetworkName);
    }

    private void OnLoadFailed(string unit, AdError error)
    {
        // No retry: the unit loads again on its next request.
        if (unit == adUnitId) Log.Error(Label + " failed to load an ad with error : " + error);
    }

    private void OnPaid(string unit, AdInfo info)
    {
        if (unit == adUnitId) TrackRevenue(adUnitId, RevenueType, info, RevenueType);
    }

    private void OnHidden(string unit, AdInfo info)
    {
        if (unit == adUnitId) Closed();
    }

    private void OnDisplayFailed(string unit, AdError error, AdInfo info)
    {
        if (unit == adUnitId) ShowFailed(error);
    }

    /// <summary>
    /// Implementations of this and of ShowFailed must lead to Load, since nothing else in the class
    /// requests the next advertisement.
    /// </summary>
    protected abstract void Closed();
    protected abstract void ShowFailed(AdError error);
}

/// <summary>
/// Reloads directly inside the network's close or failure event, with no wait. A show that starts
/// reports nothing to its callback, which hears only NOT_READY.
/// </summary>
public sealed class InterstitialUnitController : FullScreenUnitController
{
    protected override string Format => AdFormats.Interstitial;
    protected override AdFormatCallbacks Callbacks => Network.Interstitial;
    protected override string Label => "Interstitial";
    protected override string NotReadyMessage => "Interstitial ad is not ready yet.";
    protected override string RevenueType => "Interstitial";

    public static InterstitialUnitController Create(AdUnitConfig config, bool useTestAd) =>
        Create<InterstitialUnitController>("InterstitialUnitController_", config, useTestAd);

    protected override void StartLoad() => Network.LoadInterstitial(adUnitId);

    public override bool IsAvailable() => Network.IsInterstitialReady(adUnitId);

    protected override void ShowNow(Action<TypeAdsStatus>? onAdsStatus) => Network.ShowInterstitial(adUnitId, id);

    protected override void Closed()
    {
        Log.Info("Interstitial Ad full screen content closed.");
        Load();
    }

    protected override void ShowFailed(AdError error)
    {
        Log.Error("Interstitial ad failed to open full screen content with error : " + error);
        Load();
    }
}

/// <summary>
/// Puts a few frames between the network's events and its own reactions: 10 before reporting a
/// reward, 5 before reloading.
/// </summary>
public sealed class RewardedUnitController : FullScreenUnitController
{
    /// <summary>
    /// Its token goes into every frame wait, and OnDestroy cancels it so that waits still running
    /// end with the controller.
    /// </summary>
    private CancellationTokenSource _life = new();
    /// <summary>
    /// Callback of the latest show, waiting for its reward. DONE is reported for a reward, not for
    /// a close, and the next show replaces whatever is still here.
    /// </summary>
    private Action<TypeAdsStatus>? _pendingStatus;

    protected override string Format => AdFormats.Rewarded;
    protected override AdFormatCallbacks Callbacks => Network.Rewarded;
    protected override string Label => "Rewarded ad";
    protected override string NotReadyMessage => "Rewarded ad is not ready yet.";
    protected override string RevenueType => "Video Rewards";

    public static RewardedUnitController Create(AdUnitConfig config, bool useTestAd) =>
        Create<RewardedUnitController>("RewardedUnitController", config, useTestAd);

    protected override void Awake()
    {
        base.Awake();
        Network.Rewarded.OnAdReceivedRewardEvent += OnRewarded;
    }

    protected override void OnDestroy()
    {
        Network.Rewarded.OnAdReceivedRewardEvent -= OnRewarded;
        _life.Cancel();
        base.OnDestroy();
    }

    protected override void StartLoad()
    {
        Log.Info("load rewarded ad");
        Network.LoadRewardedAd(adUnitId);
    }

    public override bool IsAvailable() => Network.IsRewardedAdReady(adUnitId);

    protected override void ShowNow(Action<TypeAdsStatus>? onAdsStatus)
    {
        // Stored before the show call, so a reward event finds it however early it comes.
        _pendingStatus = onAdsStatus;
        Network.ShowRewardedAd(adUnitId, id);
    }

    private void OnRewarded(string unit, AdReward reward, AdInfo info)
    {
        if (unit != adUnitId) return;
        // Taken into a local and cleared at once: a repeated reward event finds null and reports
        // nothing, and a show started during the wait cannot swap the callback.
        var status = _pendingStatus;
        _pendingStatus = null;
        AfterFrames(10, () => status?.Invoke(TypeAdsStatus.DONE));
    }

    /// <summary>
    /// The wait is shorter than the one for the reward, so the reload can come first: with reward
    /// and close both in frame 100, Load runs around frame 105 and DONE is reported around frame
    /// 110.
    /// </summary>
    protected override void Closed() => AfterFrames(5, () =>
    {
        Log.Info("on rewarded ad closed");
        Load();
    });

    protected override void ShowFailed(AdError error) => AfterFrames(5, Load);

    /// <summary>
    /// The task is not awaited, so the network's event handler returns at once while the wait goes
    /// on.
    /// </summary>
    private void AfterFrames(int frames, Action then) => AfterFramesAsync(frames, then, _life.Token).Forget("rewarded unit");

    private static async Task AfterFramesAsync(int frames, Action then, CancellationToken ct)
    {
        await Wait.Frames(frames, ct);
        // Reached only when the wait ends normally; an exception from it, such as a cancellation,
        // skips the action.
        then();
    }
}
