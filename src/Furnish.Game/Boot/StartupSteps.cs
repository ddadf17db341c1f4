using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Boot;

/// <summary>The boot screen's steps over the real subsystems: consent, remote configuration, clock, tracking, ads, audio, resources.</summary>
public class StartupSteps : IInitSteps
{
    /// <summary>The store's web host (a setting); the page is "/store/apps/details?id=" + the package identifier.</summary>
    public static string StoreHost { get; set; } = "https://play.google.com";

    public const string CommonFolder = "Common";
    public const string AudioLabel = "audio";

    public virtual void RequestConsentInfoUpdate(Action<string?> completed)
    {
        var consent = SdkDependencies.Sdk?.Consent.Platform;
        if (consent is null)
        {
            completed(null);
            return;
        }
        consent.Update(new Vantor.Sdk.Consent.ConsentRequestParameters(), error => completed(error is null ? null : $"{error.Code}: {error.Message}"));
    }

    public virtual void LoadAndShowConsentFormIfRequired(Action<string?> completed)
    {
        var consent = SdkDependencies.Sdk?.Consent.Platform;
        if (consent is null)
        {
            completed(null);
            return;
        }
        consent.LoadAndShowConsentFormIfRequired(error => completed(error is null ? null : $"{error.Code}: {error.Message}"));
    }

    public virtual void InitRemoteConfig(Action<bool> callback) => FirebaseServiceRemoteConfig.Init(callback);

    public virtual Task AskForPermission() => ATTPermissionRequest.AskForPermission();

    public virtual void CreateInAppUpdate() => _ = Furnish.Game.Data.InAppUpdate.Instance;

    public virtual void CountDaysPlayed() => PlayerData.PlayerDaily.GetDaysPlayed();

    public virtual void InitHaptics() => Log.Debug("No haptics on this platform.");

    public virtual Task FetchRemoteConfig() => FirebaseServiceRemoteConfig.FetchAsync();

    public virtual bool ForceDev => DBM.Config.forceDev;

    public virtual string? RemoteVersion =>
        FirebaseServiceRemoteConfig.Data.TryGetValue(TypeRemoteConfig.Version, out var m) && m is RemoteConfigVersionModel version
            ? version.production?.GetPlatform()?.version
            : null;

    public virtual string AppVersion => Application.Version;

    public virtual void OpenStorePage() =>
        Application.OpenUrl(StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier));

    public virtual Task InitClock() => ServiceTime.Init();

    public virtual Task InitializeTracking() => SdkDependencies.InitializeTracking();

    public virtual void TrackSessionLength() => UniversalTrackingService.Current?.TrackSessionLength();

    public virtual void FirstTrack() => UniversalTrackingService.Current?.FirstTrack();

    public virtual void InitAds(bool debugBuild) => AdvertiseManager.Init(ServicesWiring.BootAdConfig(debugBuild));

    /// <summary>The audio controller's one load of the label "audio" (it also readies the clips for the device).</summary>
    public virtual Task LoadAudioClips() => ControllerAudio.Instance.LoadAudio();

    public virtual void MuteGroup(UiAudioGroup group) =>
        ControllerAudio.Instance.Mute(group == UiAudioGroup.Bgm ? AudioMixerType.Bgm : AudioMixerType.Sfx);

    public virtual void LoadCommonResources() => AnR.LoadResourceByFolder<ObjectTemplate>([CommonFolder]);

    /// <summary>Pre-pools a common template; one the content does not have yet is skipped with a log line.</summary>
    public virtual void PrePool(string key, int copies)
    {
        // The copies are named by the key, so later spawns of the key find them free in the pool.
        if (AnR.Get<ObjectTemplate>(key) is null)
        {
            Log.Info($"Pre-pool: no template '{key}' in the resource folder {CommonFolder}; skipped.");
            return;
        }
        ControllerSpawner.Instance.PrePool(key, copies, null);
    }

    /// <summary>Starts the music unless it already plays (or waits for its clip): it never starts twice.</summary>
    public virtual void PlayMusic() => CompositionRoot.StartMusic();

    public virtual void InitGameController() => ControllerGame.Instance.Init();
}
