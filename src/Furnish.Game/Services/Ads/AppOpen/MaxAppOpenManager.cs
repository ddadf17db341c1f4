using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>
/// The app-open advertisement of the mediation network: loaded once the network is up (so the first return to the
/// game can already show one), shown when the player comes back to the game, and reloaded after each show. It is
/// held back before the first opening of the game was recorded, while or within a second after another full-screen
/// advertisement, when the player removed advertisements, and within the remote frequency cap of the last one.
/// </summary>
public sealed class MaxAppOpenManager : SingletonMono<MaxAppOpenManager>
{
    /// <summary>Seconds between two app-open advertisements when the remote configuration gives none.</summary>
    public const int DefaultCapSeconds = 60;

    public bool isShowingAd;

    private SimulatedAdNetwork? _network;
    private double? _lastShownAt;

    /// <summary>The app-open unit id of the mediation network (a build setting of the network).</summary>
    public static string AppOpenAdUnitId => MaxManager.Network.Settings.AppOpenUnitId;

    public static string GetAppOpenAdUnitId() => AppOpenAdUnitId;

    /// <summary>A full-screen advertisement of the game is on screen or closed less than a second ago.</summary>
    public static bool ResumeFromAds
    {
        get => AppOpenState.Current.ResumeFromAds;
        set => AppOpenState.Current.ResumeFromAds = value;
    }

    /// <summary>True until the first opening of the game was recorded.</summary>
    public static bool IsBlockedAd
    {
        get => AppOpenState.Current.IsBlockedAd;
        set => AppOpenState.Current.IsBlockedAd = value;
    }

    /// <summary>Seconds between app-open advertisements: the remote value, or the default when it gives none.</summary>
    public static int CapSeconds =>
        RemoteConfigValues.Get<RemoteConfigAdsConfigModel>(TypeRemoteConfig.AdsConfig) is { delay_show_app_open_ads: > 0 } ads
            ? ads.delay_show_app_open_ads
            : DefaultCapSeconds;

    // Made when the network comes up, which can be before the first scene loads: it must outlive that load.
    protected override void Awake()
    {
        base.Awake();
        if (GameObject != null) EngineObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Subscribes the app-open callbacks and preloads one; called once the mediation network is up.</summary>
    public void Init()
    {
        if (_network != null) return;
        _network = MaxManager.Network;
        var callbacks = _network.AppOpen;
        callbacks.OnAdLoadedEvent += OnAdLoaded;
        callbacks.OnAdLoadFailedEvent += OnAdLoadFailed;
        callbacks.OnAdDisplayFailedEvent += OnAdDisplayFailed;
        callbacks.OnAdDisplayedEvent += OnAdDisplayed;
        callbacks.OnAdHiddenEvent += OnAdHidden;
        Load();
    }

    protected override void OnDestroy()
    {
        if (_network != null)
        {
            var callbacks = _network.AppOpen;
            callbacks.OnAdLoadedEvent -= OnAdLoaded;
            callbacks.OnAdLoadFailedEvent -= OnAdLoadFailed;
            callbacks.OnAdDisplayFailedEvent -= OnAdDisplayFailed;
            callbacks.OnAdDisplayedEvent -= OnAdDisplayed;
            callbacks.OnAdHiddenEvent -= OnAdHidden;
            _network = null;
        }
        base.OnDestroy();
    }

    /// <summary>Shows the loaded app-open advertisement when nothing holds it back; loads one when none is ready.</summary>
    public void ShowAdIfReady()
    {
        if (isShowingAd || ResumeFromAds) return;
        IsBlockedAd = !FirstOpenRecorded();
        if (IsBlockedAd || !AdvertiseManager.IsCanShowAd()) return;
        var network = _network ?? MaxManager.Network;
        if (!network.IsInitialized || network.Showing != null) return;
        if (!network.IsAppOpenAdReady(AppOpenAdUnitId))
        {
            Load();
            return;
        }
        if (_lastShownAt is { } last && Time.UnscaledTime - last < CapSeconds) return;
        isShowingAd = true;
        _lastShownAt = Time.UnscaledTime;
        network.ShowAppOpenAd(AppOpenAdUnitId);
    }

    public void OnAdRevenuePaidEvent(string unit, AdInfo info) => Log.Debug("OnAdRevenuePaidEvent: " + unit);

    private void Load()
    {
        var network = _network ?? MaxManager.Network;
        if (network.IsInitialized && network.LoadAppOpenAd(AppOpenAdUnitId)) Track(TypeTrackingAdsAppOpen.ad_app_open_load);
    }

    private static bool FirstOpenRecorded() =>
        FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo)?.Get() is { isAfterFirstOpenGame: true };

    private void OnAdLoaded(string unit, AdInfo info)
    {
        Log.Debug("OnAdLoadedEvent: " + unit);
        Track(TypeTrackingAdsAppOpen.ad_app_open_load_success);
    }

    private void OnAdLoadFailed(string unit, AdError error)
    {
        // No retry: the next return to the game loads again.
        Log.Debug("OnAdLoadFailedEvent: " + unit + " with error code: " + error.Code);
        Track(TypeTrackingAdsAppOpen.ad_app_open_load_fail);
    }

    private void OnAdDisplayed(string unit, AdInfo info)
    {
        Log.Debug("Displayed app open ad");
        Track(TypeTrackingAdsAppOpen.ad_app_open_show);
        HideMRecUnderAd();
    }

    private void OnAdDisplayFailed(string unit, AdError error, AdInfo info)
    {
        Log.Debug("OnAdDisplayFailedEvent: " + unit + " with error code: " + error.Code);
        Track(TypeTrackingAdsAppOpen.ad_app_open_show_fail);
        isShowingAd = false;
    }

    private void OnAdHidden(string unit, AdInfo info)
    {
        Log.Debug("App open ad hidden: " + unit);
        isShowingAd = false;
        ResumeFromAds = false;
        Track(TypeTrackingAdsAppOpen.ad_app_open_close);
        HideMRecUnderAd();
        Load();
    }

    private static void HideMRecUnderAd()
    {
        if (AdvertiseManager.MRecIsShowing()) AdvertiseManager.HideMRec();
    }

    private static void Track(TypeTrackingAdsAppOpen type) => UniversalTrackingService.Current?.TrackingAdsAppOpen(type);
}
