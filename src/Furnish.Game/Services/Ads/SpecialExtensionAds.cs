using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

/// <summary>The game's rewarded-advertisement flows.</summary>
public static class SpecialExtensionAds
{
    public const string CannotWatchAds = "Cannot watch ads for now";
    public const string SkipMessage = "Watch the short video to skip this challenge?";
    public const string SkipOk = "Watch Now";
    public const string SkipCancel = "No";

    /// <summary>The one failure action of every rewarded request (the back-end keeps the last one given).</summary>
    public static readonly Action FailureAction = static () => Links.Get<ICoreScreens>().ShowToast(CannotWatchAds);

    /// <summary>
    /// The single entry for rewarded advertisements. <paramref name="onSuccess"/> runs once the advertisement was
    /// watched to its reward (at once with advertisements off); tracking and pacing failures never withhold it.
    /// </summary>
    public static void ProcessWatchAds(Action? onSuccess, string placement)
    {
        placement ??= "";
        Links.Get<IRewardPacing>().RewardRequested(placement);
        Log.Debug("ProcessWatchAds: " + placement);
        // With an advertisement the back-end records the impression when it is displayed; without one, here.
        var trackHere = AdvertiseManager.adConfig?.isShowAd != true;
        AdvertiseManager.ShowVideoAds(placement, () => GrantReward(onSuccess, placement, trackHere), FailureAction);
    }

    private static void GrantReward(Action? onSuccess, string placement, bool track)
    {
        if (track)
        {
            try { UniversalTrackingService.Current?.TrackAdsReward(TypeTrackingAdsReward.ads_reward_show_success, placement); }
            catch (Exception ex) { Log.Exception(ex, "reward tracking"); }
        }
        try { Links.Get<IRewardPacing>().RewardGranted(); }
        catch (Exception ex) { Log.Exception(ex, "interstitial cool-down after a reward"); }
        onSuccess?.Invoke();
    }

    /// <summary>The skip offer: confirmation, rewarded advertisement, saved skip, next stage.</summary>
    public static void ProcessSkipStage(int stageLevel, Action? callBack, bool autoNextStage)
    {
        var popups = Links.Get<IAdsPopups>();
        object? popup = null;
        var opened = false;
        var hideOnceOpened = false;
        popup = popups.ShowConfirm(SkipMessage, SkipOk, SkipCancel, () =>
            ProcessWatchAds(() =>
            {
                OnSuccessSkipStage(stageLevel);
                if (!autoNextStage) return;
                // The reward can arrive before the popup call has returned (advertisements off).
                if (opened) popups.HideConfirm(popup);
                else hideOnceOpened = true;
                callBack?.Invoke();
                ProcessNextStage(stageLevel);
            }, AdPlacements.WatchAdsSkipStage));
        opened = true;
        if (hideOnceOpened) popups.HideConfirm(popup);
    }

    /// <summary>Skipping the current stage makes the next one current (the last stays) and records 0 stars.</summary>
    public static void OnSuccessSkipStage(int stageLevel)
    {
        var storage = FactoryStorage.Get<StorageStageLevel>(StorageType.StageLevel);
        var model = storage?.Get();
        if (storage == null || model == null)
        {
            Log.Error("storageLevel is null");
            return;
        }
        if (stageLevel != model.currentStageLv) return;
        var count = Math.Max(1, DBM.Config.stageConfig.stages.Count);
        model.currentStageLv = Math.Clamp(stageLevel + 1, 1, count);
        model.UpdateStar(stageLevel, 0);
        storage.Save();
    }

    /// <summary>Posts <see cref="TypeGameEvent.NextStage"/> with the following stage's level, wrapping to stage 1.</summary>
    public static void ProcessNextStage(int stageLevel)
    {
        var stages = DBM.Config.stageConfig;
        var next = stages.GetStageConfigByLevel(stageLevel + 1) ?? stages.GetStageConfigByLevel(1);
        object level = next?.stage_level ?? 1;
        SpecialExtensionObserver.PostEvent(null, TypeGameEvent.NextStage, level);
    }
}
