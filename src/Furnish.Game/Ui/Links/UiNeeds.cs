using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>The stage room as the in-game window drives it (the stage controller and the drag camera).</summary>
[DefaultLink(typeof(LoggingStage))]
public interface IUiStage
{
    /// <summary>Builds the room of a stage id; completes once the room is in place.</summary>
    Task LoadStage(int stageId);

    /// <summary>Builds the room of a stage id ahead of its opening, hidden, so the opening only starts it.</summary>
    Task PrepareStage(int stageId);

    /// <summary>Destroys the loaded room at once, if any.</summary>
    void QuitStage();

    /// <summary>x = current phase index from 0, y = number of phases.</summary>
    Vector2 GetPhaseData();

    /// <summary>The phase key of the room in play (chooses the hint picture).</summary>
    int CurrentPhaseKey { get; }

    void SetZoom(bool zoom);
}

/// <summary>The game controller's interstitial pacing.</summary>
[DefaultLink(typeof(LoggingPacing))]
public interface IUiPacing
{
    void ShowInterstitialAds();
    void CheckOutLevelBeginShowInters();
}

/// <summary>The advertisement facade's flows the screens use.</summary>
[DefaultLink(typeof(AdsOffFlows))]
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

    /// <summary>Hears every reward a network reports by its unit (unit id, reward), beside the facade's flows.</summary>
    void AddRewardListener(Action<string, object?> onRewarded);
    void RemoveRewardListener(Action<string, object?> onRewarded);
}

/// <summary>The game events the screens report.</summary>
[DefaultLink(typeof(LoggingTracking))]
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
[DefaultLink(typeof(LoggingAudio))]
public interface IUiAudio
{
    void SetMuted(UiAudioGroup group, bool muted);
    void PlaySound(string sound);
}

/// <summary>The placement names of the rewarded advertisements the screens offer.</summary>
public static class UiAdPlacements
{
    public const string PlacementTime = "watch_ads_time";
    public const string PlacementHint = "watch_ads_hint";
    public const string PlacementSkip = "watch_ads_skip_stage";
}

// The stand-ins the screens use until the composition root links the real gameplay and services: each logs
// what it would have done, so the screens run on their own.

/// <summary>The store's review, which the rating popup's "Rate now" launches.</summary>
[DefaultLink(typeof(NoReview))]
public interface IUiReview
{
    void LaunchReview();
}

public class NoReview : IUiReview
{
    public void LaunchReview() => Log.Info("[review] no store review here");
}

public class LoggingStage : IUiStage
{
    public Task LoadStage(int stageId) { Log.Info($"[stage] load {stageId}"); return Task.CompletedTask; }
    public Task PrepareStage(int stageId) => Task.CompletedTask;
    public void QuitStage() { }
    public Vector2 GetPhaseData() => new(0, 1);
    public int CurrentPhaseKey => 0;
    public void SetZoom(bool zoom) { }
}

public class LoggingPacing : IUiPacing
{
    public void ShowInterstitialAds() => Log.Debug("[ads] interstitial pacing");
    public void CheckOutLevelBeginShowInters() { }
}

public class LoggingTracking : IUiTracking
{
    public void TrackLevelStart(int stageLevel) => Log.Debug($"[track] level_start {stageLevel}");
    public void TrackLevelComplete(int stageLevel, int timeUsed) => Log.Debug($"[track] level_complete {stageLevel} {timeUsed}");
    public void TrackLevelFail(int stageLevel, int failCount, int timeUsed) => Log.Debug($"[track] level_fail {stageLevel} {failCount} {timeUsed}");
    public void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber) { }
    public void TrackEarnStarAtLevel(int stageLevel, int stars) { }
    public void TrackEvent(string name, string parameter, string value) => Log.Debug($"[track] {name}");
}

public class LoggingAudio : IUiAudio
{
    public void SetMuted(UiAudioGroup group, bool muted) { }
    public void PlaySound(string sound) { }
}

/// <summary>Whether a rewarded advertisement could be shown right now (the stage unlock says so when not).</summary>
[DefaultLink(typeof(RewardedAlwaysReady))]
public interface IUiRewardedReadiness
{
    bool IsRewardedReady();
}

/// <summary>Without advertisements every reward comes at once.</summary>
public class RewardedAlwaysReady : IUiRewardedReadiness
{
    public virtual bool IsRewardedReady() => true;
}

/// <summary>The AdMob unit service's bottom banner, which the main window reloads once that service is up.</summary>
[DefaultLink(typeof(NoAdmobBanner))]
public interface IUiAdmobBanner
{
    void AddInitializedListener(Action onInitialized);
    void RemoveInitializedListener(Action onInitialized);

    /// <summary>Disposes the "BANNER_ID" unit's banner and loads a new standard one at the bottom.</summary>
    void ReloadBottomBanner();

    /// <summary>Disposes the "BANNER_ID" unit's banner.</summary>
    void DisposeBanner();
}

/// <summary>No AdMob unit service runs: nothing is heard and there is no banner unit to reload.</summary>
public class NoAdmobBanner : IUiAdmobBanner
{
    public virtual void AddInitializedListener(Action onInitialized) { }
    public virtual void RemoveInitializedListener(Action onInitialized) { }
    public virtual void ReloadBottomBanner() => Log.Debug("ShowBanner: no AdMob unit service runs.");
    public virtual void DisposeBanner() { }
}
