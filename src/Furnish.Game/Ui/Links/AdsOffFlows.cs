using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The rewarded flows the screens use when no advertisement service is wired: the same offers and saved results
/// as with advertisements switched off (every reward is granted at once). <see cref="ShowRewarded"/> is the one
/// place an advertisement would play.
/// </summary>
public class AdsOffFlows : IUiAds
{
    public const string SkipQuestion = "Watch the short video to skip this challenge?";

    public void ProcessWatchAds(Action? onSuccess, string placement)
    {
        Log.Debug("ProcessWatchAds: " + placement);
        ShowRewarded(() => onSuccess?.Invoke(), placement);
    }

    /// <summary>Plays a rewarded advertisement; runs <paramref name="onRewarded"/> only when the reward was earned.</summary>
    protected virtual void ShowRewarded(Action onRewarded, string placement) => onRewarded();

    public void ProcessSkipStage(int stageLevel, Action? callBack, bool autoNextStage) =>
        ControllerPopup.ShowConfirm(SkipQuestion, "Watch Now", "No", confirm =>
            ProcessWatchAds(() =>
            {
                OnSuccessSkipStage(stageLevel);
                if (!autoNextStage) return;
                confirm.Hide();
                callBack?.Invoke();
                ProcessNextStage(stageLevel);
            }, UiAdPlacements.PlacementSkip));

    /// <summary>A skip of the current stage moves the current stage on (the last stays current) and records 0 stars.</summary>
    public static void OnSuccessSkipStage(int stageLevel)
    {
        var storage = UiStageData.StageLevelStorage;
        if (storage?.Get() is not { } model || model.currentStageLv != stageLevel) return;
        model.currentStageLv = Math.Clamp(stageLevel + 1, 1, Math.Max(1, UiStageData.StageCount));
        model.UpdateStar(stageLevel, 0);
        storage.Save();
    }

    public void ProcessNextStage(int stageLevel)
    {
        var next = UiStageData.GetStageConfig(stageLevel + 1) ?? UiStageData.GetStageConfig(1);
        ((object?)null).PostEvent(TypeGameEvent.NextStage, next?.stage_level ?? 1);
    }

    public virtual bool MRecIsShowing() => false;
    public virtual void HideMRec() { }
    public virtual bool IsConfigured => false;
    public virtual void CheckShowMRec() { }
    public virtual bool BannerIsShowing() => false;
    public virtual void CheckShowBannerBottom() { }
    public virtual void AddRewardListener(Action<string, object?> onRewarded) { }
    public virtual void RemoveRewardListener(Action<string, object?> onRewarded) { }
}
