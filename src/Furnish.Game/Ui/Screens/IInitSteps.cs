using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>
/// What the boot screen needs of the layers around it, in the order it calls them: the consent SDK, the remote
/// configuration, the platform services, the clock, tracking, advertisements, the audio, the common resources and
/// the game controller. The composition root supplies the real steps; the stand-in only logs.
/// </summary>
[DefaultLink(typeof(LoggingInitSteps))]
public interface IInitSteps
{
    /// <summary>Asks the consent SDK for an update; the completion gets an error text or null.</summary>
    void RequestConsentInfoUpdate(Action<string?> completed);

    /// <summary>Loads and shows the consent form when the consent SDK says it is required.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> completed);

    /// <summary>Defaults, first fetch and activation of the remote configuration; the callback comes once.</summary>
    void InitRemoteConfig(Action<bool> callback);

    Task AskForPermission();
    void CreateInAppUpdate();
    void CountDaysPlayed();
    void InitHaptics();
    Task FetchRemoteConfig();

    /// <summary>The configuration asset's development flag: no version check.</summary>
    bool ForceDev { get; }

    /// <summary>The newest published version (production, Android), or null when the remote configuration has none.</summary>
    string? RemoteVersion { get; }

    string AppVersion { get; }

    /// <summary>Opens the store's page of the app.</summary>
    void OpenStorePage();

    Task InitClock();
    Task InitializeTracking();
    void TrackSessionLength();
    void FirstTrack();
    void InitAds(bool debugBuild);
    Task LoadAudioClips();
    void MuteGroup(UiAudioGroup group);
    void LoadCommonResources();
    void PrePool(string key, int copies);
    void PlayMusic();
    void InitGameController();
}

/// <summary>The stand-in until the game is composed: every step logs and completes at once.</summary>
public class LoggingInitSteps : IInitSteps
{
    public virtual void RequestConsentInfoUpdate(Action<string?> completed) => completed(null);
    public virtual void LoadAndShowConsentFormIfRequired(Action<string?> completed) => completed(null);
    public virtual void InitRemoteConfig(Action<bool> callback) => callback(false);
    public virtual Task AskForPermission() => Task.CompletedTask;
    public virtual void CreateInAppUpdate() { }
    public virtual void CountDaysPlayed() { }
    public virtual void InitHaptics() { }
    public virtual Task FetchRemoteConfig() => Task.CompletedTask;
    public virtual bool ForceDev => true;
    public virtual string? RemoteVersion => null;
    public virtual string AppVersion => Application.Version;
    public virtual void OpenStorePage() => Log.Info("[boot] open the store page");
    public virtual Task InitClock() => Task.CompletedTask;
    public virtual Task InitializeTracking() => Task.CompletedTask;
    public virtual void TrackSessionLength() { }
    public virtual void FirstTrack() { }
    public virtual void InitAds(bool debugBuild) { }
    public virtual Task LoadAudioClips() => Task.CompletedTask;
    public virtual void MuteGroup(UiAudioGroup group) { }
    public virtual void LoadCommonResources() { }
    public virtual void PrePool(string key, int copies) { }
    public virtual void PlayMusic() { }
    public virtual void InitGameController() { }
}
