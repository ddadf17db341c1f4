using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Services.AdUnits;
using Furnish.Game.Ui;

namespace Furnish.Game.Boot;

// The implementations the composition root links: each answers one layer's interface with another layer's code.

/// <summary>The framework's session, cache and save calls, answered by the storages and the asset cache.</summary>
internal sealed class DataLifecycle : LoggingCoreLifecycle
{
    public override void ClearSession() => FactoryStorage.Get<StorageLogin>()?.ClearTokens();
    public override void ReleaseAssets() => AnR.ReleaseAll();
    public override void ReleasePooledObjects() => ControllerSpawner.Instance.ReleaseAll();
    public override void SaveAll() => FactoryStorage.SaveAll();
}

internal static class ScreensToGameplay
{
    public sealed class Stage : IUiStage
    {
        public Task LoadStage(int stageId) => ControllerStage.Instance.LoadStage(stageId);
        public Task PrepareStage(int stageId)
        {
            WinPathWarmup.StartOnce();
            return ControllerStage.Instance.PrepareStage(stageId);
        }
        public void QuitStage() { if (!ControllerStage.IsNull) ControllerStage.Instance.QuitStage(); }
        public Vector2 GetPhaseData() => ControllerStage.IsNull ? new Vector2(0, 1) : ControllerStage.Instance.GetPhaseData();
        public int CurrentPhaseKey => ControllerStage.IsNull ? 0 : ControllerStage.Instance.CurrentStage?.PhaseId ?? 0;
        public void SetZoom(bool zoom) { if (!ControllerDragCamera.IsNull) ControllerDragCamera.Instance.SetZoom(zoom); }
    }

    public sealed class Pacing : IUiPacing
    {
        public void ShowInterstitialAds() => ControllerGame.Instance.ShowInterstitialAds();
        public void CheckOutLevelBeginShowInters() => ControllerGame.Instance.CheckOutLevelBeginShowInters();
    }

    public sealed class Audio : IUiAudio
    {
        // The names are read (and the lookup compiled) with the link, at start-up, not on the first sound asked
        // for (a win, in play).
        public Audio() => EnumNames<AnR.AudioKey>.TryParse(nameof(AnR.AudioKey.Victory), out _);

        public void SetMuted(UiAudioGroup group, bool muted)
        {
            var type = group == UiAudioGroup.Bgm ? AudioMixerType.Bgm : AudioMixerType.Sfx;
            if (muted) ControllerAudio.Instance.Mute(type);
            else ControllerAudio.Instance.Unmute(type);
        }

        public void PlaySound(string sound)
        {
            if (EnumNames<AnR.AudioKey>.TryParse(sound, out var key)) ControllerAudio.Instance.PlaySfx(key);
            else Log.Warning($"No sound '{sound}'.");
        }
    }
}

/// <summary>The puzzle's questions about popups and the pointer, answered by the screens.</summary>
internal sealed class GameplayToScreens : IGameplayScreens
{
    public bool IsAnyPopupVisible() => ControllerPopup.IsAnyPopupVisible();
    public bool IsPointerOverInteractableUi() => EventSystem.Current.BlocksWorld;
    public void ShowInformation(string message) => ControllerPopup.ShowInformation(message);

    /// <summary>With the screens, the saved current level (1 when nothing is stored) is the level in play.</summary>
    public sealed class Progress : StoredGameplayProgress
    {
        public override int? CurrentStageLevel() => UiStageData.CurrentStageLevel;
    }
}

internal static class ScreensToServices
{
    /// <summary>The review controller, made as the screens meet the services so its review is prepared by the first "Rate now".</summary>
    public sealed class Review : IUiReview
    {
        public Review()
        {
            if (World.HasCurrent) _ = ControllerAppReview.Instance;
        }

        public void LaunchReview()
        {
            if (!ControllerAppReview.IsNull) ControllerAppReview.Instance.LaunchReview().Forget("review");
        }
    }

    public sealed class Ads : IUiAds
    {
        public void ProcessWatchAds(Action? onSuccess, string placement) => SpecialExtensionAds.ProcessWatchAds(onSuccess, placement);
        public void ProcessSkipStage(int stageLevel, Action? callBack, bool autoNextStage) => SpecialExtensionAds.ProcessSkipStage(stageLevel, callBack, autoNextStage);
        public void ProcessNextStage(int stageLevel) => SpecialExtensionAds.ProcessNextStage(stageLevel);
        public bool MRecIsShowing() => AdvertiseManager.MRecIsShowing();
        public void HideMRec() => AdvertiseManager.HideMRec();
        public bool IsConfigured => AdvertiseManager.adConfig != null;
        public void CheckShowMRec() => AdvertiseManager.CheckShowMRec();
        public bool BannerIsShowing() => AdvertiseManager.BannerIsShowing();
        public void CheckShowBannerBottom() => AdvertiseManager.CheckShowBannerBottom();
        public void AddRewardListener(Action<string, object?> onRewarded) => AdUnitEvents.onAdRewarded += onRewarded;
        public void RemoveRewardListener(Action<string, object?> onRewarded) => AdUnitEvents.onAdRewarded -= onRewarded;
    }

    /// <summary>The AdMob unit service's "BANNER_ID" unit, looked up in the service registry when asked.</summary>
    public sealed class AdmobBanner : IUiAdmobBanner
    {
        public void AddInitializedListener(Action onInitialized) => AdmobService.onInitialized += onInitialized;
        public void RemoveInitializedListener(Action onInitialized) => AdmobService.onInitialized -= onInitialized;

        public void ReloadBottomBanner()
        {
            if (Unit() is not { } banner) return;
            banner.Dispose();
            banner.CreateBannerView(BannerAdSize.StandardBanner, Services.AdUnits.BannerPosition.Bottom, 0, 0);
            banner.Load();
        }

        public void DisposeBanner() => Unit()?.Dispose();

        private static BannerUnitController? Unit() =>
            ServiceLocator.TryGetService<AdmobService>(out var admob) && admob is not null
                ? admob.GetUnitConfig(AdUnitIds.BANNER_ID)?.adObject as BannerUnitController
                : null;
    }

    /// <summary>Ready when advertisements are off (rewards come at once) or a rewarded one has loaded.</summary>
    public sealed class RewardedReadiness : IUiRewardedReadiness
    {
        public bool IsRewardedReady() => AdvertiseManager.adConfig?.isShowAd != true || AdvertiseManager.IsVideoAdsReady();
    }

    public sealed class ConfirmPopups : IAdsPopups
    {
        public object? ShowConfirm(string message, string okText, string cancelText, Action onOk) =>
            ControllerPopup.ShowConfirm(message, okText, cancelText, _ => onOk());

        public void HideConfirm(object? popup) => (popup as PopupConfirm)?.Hide();
    }

    public sealed class Tracking : IUiTracking
    {
        private static UniversalTrackingService? T => UniversalTrackingService.Current;
        public void TrackLevelStart(int stageLevel) => T?.TrackLevelStart(stageLevel);
        public void TrackLevelComplete(int stageLevel, int timeUsed) => T?.TrackLevelComplete(stageLevel, timeUsed);
        public void TrackLevelFail(int stageLevel, int failCount, int timeUsed) => T?.TrackLevelFail(stageLevel, failCount, timeUsed);
        public void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber) => T?.TrackCheckPointLevel(stageLevel, timeUsed, phaseNumber);
        public void TrackEarnStarAtLevel(int stageLevel, int stars) => T?.TrackEarnStarAtLevel(stageLevel, stars);
        // The game's only free-form event carries a "content" parameter.
        public void TrackEvent(string name, string parameter, string value) => T?.Track(name, new PayloadContent(value));
    }
}

/// <summary>The puzzle's interstitials and session length, answered by the advertisement facade and tracking.</summary>
internal sealed class GameplayToServices : UnwiredGameplayServices
{
    public override void ShowInterstitial(string placement) => AdvertiseManager.ShowInterstitial(placement);
    public override void TrackSessionLength() => UniversalTrackingService.Current?.TrackSessionLength();

    /// <summary>Owning the no-advertisement product removes both the banner and the MREC at once.</summary>
    public sealed class Purchases : UnwiredPurchases
    {
        public override void HideBanner()
        {
            AdvertiseManager.HideBanner();
            AdvertiseManager.HideMRec();
        }
    }
}

internal static class ServicesToScreens
{
    /// <summary>The game holds still while a full-screen advertisement (interstitial, rewarded, app-open) covers it.</summary>
    public static class PauseUnderAds
    {
        private static readonly Action<string> OnOpen = static _ => FullScreenCover.Cover();
        private static readonly Action<string> OnClose = static _ => FullScreenCover.Uncover();

        public static void Connect()
        {
            AdUnitEvents.onAdOpen -= OnOpen;
            AdUnitEvents.onAdOpen += OnOpen;
            AdUnitEvents.onAdClose -= OnClose;
            AdUnitEvents.onAdClose += OnClose;
        }
    }
}

internal static class ServicesToGameplay
{
    /// <summary>The rewarded-ad bookkeeping of the game controller (placement in progress, interstitial cool-down).</summary>
    public sealed class RewardPacing : IRewardPacing
    {
        public void RewardRequested(string placement) => ControllerGame.Instance.AdRewardWhere = placement;
        public void RewardGranted() => ControllerGame.Instance.ResetFromTimeIntersFromRewardAds();
    }

    /// <summary>The game is silent while a full-screen advertisement plays, and gets its master volume back after.</summary>
    public sealed class AudioUnderAds
    {
        private static readonly Action<string> OnOpen = static _ => Current?.MuteUnderAd();
        private static readonly Action<string> OnClose = static _ => Current?.UnmuteAfterAd();

        // The volume before the ad belongs to the world that muted it.
        private float? _masterBeforeAd;

        private static AudioUnderAds? Current => World.HasCurrent ? World.Current.State<AudioUnderAds>() : null;

        public static void Connect()
        {
            AdUnitEvents.onAdOpen -= OnOpen;
            AdUnitEvents.onAdOpen += OnOpen;
            AdUnitEvents.onAdClose -= OnClose;
            AdUnitEvents.onAdClose += OnClose;
        }

        private void MuteUnderAd()
        {
            if (_masterBeforeAd.HasValue) return;
            var mixer = ControllerAudio.Instance.audioMixer;
            _masterBeforeAd = mixer.GetFloat("Master", out var db) ? db : 0;
            ControllerAudio.Instance.Mute(AudioMixerType.Master);
        }

        private void UnmuteAfterAd()
        {
            if (!_masterBeforeAd.HasValue) return;
            ControllerAudio.Instance.audioMixer.SetFloat("Master", _masterBeforeAd.Value);
            _masterBeforeAd = null;
        }
    }
}

/// <summary>The gameplay's services: the entity manager (with the entities' shared data) and the effect controller,
/// built from the registered asset loader and content service.</summary>
internal sealed class GameplayServiceRegistrations : IGameServiceRegistrations
{
    public void RegisterAfterCoreServices()
    {
        ServiceLocator.Register<Gameplay.Entities.IEntityManager>(new Gameplay.Entities.EntityManager());
        ServiceLocator.Register(new EntitiesCentralDataHandler());
        ServiceLocator.Register(new VfxController(ServiceLocator.GetService<AssetLoader>(), new ResourceVfxCreator(),
            ServiceLocator.GetService<ServiceGameContent>()));
    }
}
