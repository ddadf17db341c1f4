using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;
using Furnish.Game.Ui;

namespace Furnish.Game.Services;

/// <summary>
/// Connects the advertisement, tracking and remote-configuration services to the layers that call them
/// (gameplay links, UI ports, core hooks) and starts them in the boot screen's order.
/// </summary>
public static class ServicesWiring
{
    private static float? _masterBeforeAd;

    /// <summary>Creates the analytics and attribution back-ends and the dispatcher and registers them.</summary>
    public static UniversalTrackingService StartTracking(IVantorRecords? vantor = null)
    {
        var firebase = new FirebaseService();
        var tracking = new UniversalTrackingService(vantor);
        tracking.AddService(new FirebaseTrackingService(firebase));
        tracking.AddService(new AppsFlyerTrackingService(new AppsFlyerService()));
        ServiceLocator.Register(firebase);
        ServiceLocator.Register(tracking);
        firebase.Initialize().Forget("analytics start");
        return tracking;
    }

    /// <summary>The one advertisement configuration of the process, as the boot window builds it.</summary>
    public static AdConfig BootAdConfig(bool debugBuild) => new()
    {
        isShowAd = true,
        isTestAd = debugBuild,
        isDebug = debugBuild,
        isSkipFirstAdInter = true,
        usingBannerCollapse = false,
    };

    /// <summary>Points gameplay, UI and core hooks at these services. Safe to call again.</summary>
    public static void Connect()
    {
        GameplayLinks.ShowInterstitial = AdvertiseManager.ShowInterstitial;
        GameplayLinks.TrackSessionLength = static () => UniversalTrackingService.Current?.TrackSessionLength();

        // Owning the no-advertisement product removes both the banner and the MREC at once.
        GameHooks.HideBanner = static () =>
        {
            AdvertiseManager.HideBanner();
            AdvertiseManager.HideMRec();
        };

        UiPorts.Ads = new UiAdsPort();
        UiPorts.Tracking = new UiTrackingPort();
        AdsUi.Popups = new UiConfirmPopups();

        AdUnitEvents.onAdOpen -= MuteUnderAd;
        AdUnitEvents.onAdOpen += MuteUnderAd;
        AdUnitEvents.onAdClose -= UnmuteAfterAd;
        AdUnitEvents.onAdClose += UnmuteAfterAd;
    }

    private static void MuteUnderAd(string unitId)
    {
        if (!World.HasCurrent || _masterBeforeAd.HasValue) return;
        var mixer = ControllerAudio.Instance.audioMixer;
        _masterBeforeAd = mixer.GetFloat("Master", out var db) ? db : 0;
        ControllerAudio.Instance.Mute(AudioMixerType.Master);
    }

    private static void UnmuteAfterAd(string unitId)
    {
        if (!World.HasCurrent || !_masterBeforeAd.HasValue) return;
        ControllerAudio.Instance.audioMixer.SetFloat("Master", _masterBeforeAd.Value);
        _masterBeforeAd = null;
    }

    private sealed class UiAdsPort : IUiAds
    {
        public void ProcessWatchAds(Action? onSuccess, string placement) => SpecialExtensionAds.ProcessWatchAds(onSuccess, placement);
        public void ProcessSkipStage(int stageLevel, Action? callBack, bool autoNextStage) => SpecialExtensionAds.ProcessSkipStage(stageLevel, callBack, autoNextStage);
        public void ProcessNextStage(int stageLevel) => SpecialExtensionAds.ProcessNextStage(stageLevel);
        public bool MRecIsShowing() => AdvertiseManager.MRecIsShowing();
        public void HideMRec() => AdvertiseManager.HideMRec();
        public bool BannerIsShowing() => AdvertiseManager.BannerIsShowing();
        public void CheckShowBannerBottom() => AdvertiseManager.CheckShowBannerBottom();
    }

    private sealed class UiTrackingPort : IUiTracking
    {
        private static UniversalTrackingService? T => UniversalTrackingService.Current;
        public void TrackLevelStart(int stageLevel) => T?.TrackLevelStart(stageLevel);
        public void TrackLevelComplete(int stageLevel, int timeUsed) => T?.TrackLevelComplete(stageLevel, timeUsed);
        public void TrackLevelFail(int stageLevel, int failCount, int timeUsed) => T?.TrackLevelFail(stageLevel, failCount, timeUsed);
        public void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber) => T?.TrackCheckPointLevel(stageLevel, timeUsed, phaseNumber);
        public void TrackEarnStarAtLevel(int stageLevel, int stars) => T?.TrackEarnStarAtLevel(stageLevel, stars);
        public void TrackEvent(string name, string parameter, string value) => T?.Track(name, parameter, value);
    }

    private sealed class UiConfirmPopups : IAdsPopups
    {
        public object? ShowConfirm(string message, string okText, string cancelText, Action onOk) =>
            ControllerPopup.ShowConfirm(message, okText, cancelText, _ => onOk());

        public void HideConfirm(object? popup) => (popup as PopupConfirm)?.Hide();
    }
}
