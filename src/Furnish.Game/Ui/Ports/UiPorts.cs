using System.Numerics;
using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>The stage room as the in-game window drives it (the stage controller and the drag camera).</summary>
public interface IUiStage
{
    /// <summary>Builds the room of a stage id; completes once the room is in place.</summary>
    Task LoadStage(int stageId);

    /// <summary>Destroys the loaded room at once, if any.</summary>
    void QuitStage();

    /// <summary>x = current phase index from 0, y = number of phases.</summary>
    Vector2 GetPhaseData();

    /// <summary>The phase key of the room in play (chooses the hint picture).</summary>
    int CurrentPhaseKey { get; }

    void SetZoom(bool zoom);
}

/// <summary>The game controller's interstitial pacing.</summary>
public interface IUiPacing
{
    void ShowInterstitialAds();
    void CheckOutLevelBeginShowInters();
}

/// <summary>The advertisement facade's flows the screens use.</summary>
public interface IUiAds
{
    /// <summary>Shows a rewarded advertisement; <paramref name="onSuccess"/> runs only when the reward was earned.</summary>
    void ProcessWatchAds(Action? onSuccess, string placement);

    /// <summary>The skip offer (confirmation, rewarded advertisement, saved skip, next stage).</summary>
    void ProcessSkipStage(int stageLevel, Action? callBack, bool autoNextStage);

    /// <summary>Posts the move to the stage after <paramref name="stageLevel"/> (stage 1 after the last).</summary>
    void ProcessNextStage(int stageLevel);

    bool MRecIsShowing();
    void HideMRec();

    /// <summary>Whether the advertisement facade has been given its configuration.</summary>
    bool IsConfigured { get; }
    void CheckShowMRec();
    bool BannerIsShowing();
    void CheckShowBannerBottom();
}

/// <summary>The game events the screens report.</summary>
public interface IUiTracking
{
    void TrackLevelStart(int stageLevel);
    void TrackLevelComplete(int stageLevel, int timeUsed);
    void TrackLevelFail(int stageLevel, int failCount, int timeUsed);
    void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber);
    void TrackEarnStarAtLevel(int stageLevel, int stars);
    void TrackEvent(string name, string parameter, string value);
}

public enum UiAudioGroup { Bgm, Sfx }

/// <summary>Music and sound effects.</summary>
public interface IUiAudio
{
    void SetMuted(UiAudioGroup group, bool muted);
    void PlaySound(string sound);
}

/// <summary>
/// Where the screens reach the gameplay, the advertisements, the tracking and the audio. The game's start-up puts
/// the real services here; each default logs what it would have done, so the screens run on their own.
/// </summary>
public static class UiPorts
{
    public static IUiStage Stage { get; set; } = new LoggingStage();
    public static IUiPacing Pacing { get; set; } = new LoggingPacing();
    public static IUiAds Ads { get; set; } = new AdsOffFlows();
    public static IUiTracking Tracking { get; set; } = new LoggingTracking();
    public static IUiAudio Audio { get; set; } = new LoggingAudio();

    /// <summary>Back to the logging stand-ins (a new game world, tests).</summary>
    public static void ResetToDefaults()
    {
        Stage = new LoggingStage();
        Pacing = new LoggingPacing();
        Ads = new AdsOffFlows();
        Tracking = new LoggingTracking();
        Audio = new LoggingAudio();
        LoadingWindow.TimeHintSeconds = static () => null;
    }

    /// <summary>The placement names of the rewarded and interstitial advertisements.</summary>
    public const string PlacementTime = "watch_ads_time";
    public const string PlacementHint = "watch_ads_hint";
    public const string PlacementSkip = "watch_ads_skip_stage";

    private sealed class LoggingStage : IUiStage
    {
        public Task LoadStage(int stageId) { Log.Info($"[stage] load {stageId}"); return Task.CompletedTask; }
        public void QuitStage() { }
        public Vector2 GetPhaseData() => new(0, 1);
        public int CurrentPhaseKey => 0;
        public void SetZoom(bool zoom) { }
    }

    private sealed class LoggingPacing : IUiPacing
    {
        public void ShowInterstitialAds() => Log.Debug("[ads] interstitial pacing");
        public void CheckOutLevelBeginShowInters() { }
    }

    private sealed class LoggingTracking : IUiTracking
    {
        public void TrackLevelStart(int stageLevel) => Log.Debug($"[track] level_start {stageLevel}");
        public void TrackLevelComplete(int stageLevel, int timeUsed) => Log.Debug($"[track] level_complete {stageLevel} {timeUsed}");
        public void TrackLevelFail(int stageLevel, int failCount, int timeUsed) => Log.Debug($"[track] level_fail {stageLevel} {failCount} {timeUsed}");
        public void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber) { }
        public void TrackEarnStarAtLevel(int stageLevel, int stars) { }
        public void TrackEvent(string name, string parameter, string value) => Log.Debug($"[track] {name}");
    }

    private sealed class LoggingAudio : IUiAudio
    {
        public void SetMuted(UiAudioGroup group, bool muted) { }
        public void PlaySound(string sound) { }
    }
}
