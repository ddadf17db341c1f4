using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;

namespace Furnish.Game.Services;

/// <summary>
/// Starts the tracking services and connects the advertisements to the gameplay links, the core hooks and the
/// audio. The screens reach the facade through their own ports.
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
}
