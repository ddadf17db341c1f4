/*
 * Checks the path of a rewarded ad from the player's request to the reward, and what happens when
 * the ad is switched off, missing or abandoned. Requests go through SpecialExtensionAds or
 * MaxManager to a simulated network, and closing the ad leads back to the reward callback. The
 * main theory drives each case to its end and then applies one common set of checks to rewards,
 * toasts, events and the interstitial gate. The remaining tests cover the overlay the player sees,
 * the skipping of a stage, and the two ways of calling the ad.
 */
using Furnish.Game.Gameplay;
using Furnish.Game.Services;

namespace Furnish.Game.Tests.Services;

public class RewardedAdTests
{
    public enum Case
    {
        AdsOff,
        ReadyThenRewarded,
        RewardedWhileTrackingFails,
        ClosedEarly,
        NotReady,
        LoadFailureBeforeFirstShow,
        LoadFailureAfterFirstShow,
    }

    private const string Placement = AdPlacements.WatchAdsHint;

    /// <summary>
    /// The show-success event marks that the ad was shown, not that the reward was earned:
    /// ClosedEarly counts 1 there but grants 0. With ads off the reward and the event come without
    /// an ad, so closes stays 0. The interstitial gate closes only in the rows that grant a reward.
    /// A failed load shows a toast only after an ad has been shown; before that it is silent.
    /// </summary>
    [Theory]
    //        case                               reward  toasts  showSuccess  closes  gateClosed
    [InlineData(Case.AdsOff,                      1,      0,      1,           0,      true)]
    [InlineData(Case.ReadyThenRewarded,           1,      0,      1,           1,      true)]
    [InlineData(Case.RewardedWhileTrackingFails,  1,      0,      1,           1,      true)]
    [InlineData(Case.ClosedEarly,                 0,      0,      1,           1,      false)]
    [InlineData(Case.NotReady,                    0,      0,      0,           0,      false)]
    [InlineData(Case.LoadFailureBeforeFirstShow,  0,      0,      0,           0,      false)]
    [InlineData(Case.LoadFailureAfterFirstShow,   1,      1,      1,           1,      true)]
    public void ProcessWatchAds_grants_the_reward_only_for_a_watched_ad(Case c, int rewards, int toasts, int showSuccess, int closes, bool gateClosed)
    {
        // The failing tracking service is placed ahead of the others, so an exception that escaped
        // it would stop the later services and the reward.
        using var t = new AdsTestHost(failingTrackingFirst: c == Case.RewardedWhileTrackingFails);
        t.SavedLevel = 5;
        var game = ControllerGame.Instance;
        game.Init();
        // Level 5 is past the begin level, so the gate starts open. Without this check a closed
        // gate at the end would prove nothing about the reward.
        Assert.True(game.CanShowInterAds);
        var granted = 0;
        void Watch() => SpecialExtensionAds.ProcessWatchAds(() => granted++, Placement);

        switch (c)
        {
            case Case.AdsOff:
                t.StartAds(showAds: false);
                Watch();
                // With ads off the network must not even be asked for a rewarded ad.
                Assert.Equal(0, t.Network.LoadRequestsOf(AdFormats.Rewarded));
                break;
            case Case.ReadyThenRewarded:
            case Case.RewardedWhileTrackingFails:
                t.StartAds();
                t.RunUntilLoaded(MyAdType.Reward);
                Watch();
                t.WatchAndClose(t.Settings.RewardedLengthSeconds + 0.2);
                Assert.Equal(1, t.AdOpens);
                Assert.Equal(1, t.AdCloses);
                break;
            case Case.ClosedEarly:
                t.StartAds();
                t.RunUntilLoaded(MyAdType.Reward);
                Watch();
                // Two seconds end before the reward is earned, so the view closes without granting
                // anything.
                t.WatchAndClose(2);
                break;
            case Case.NotReady:
                t.StartAds();
                // Makes sure the request really meets an ad that is still loading, as no time has
                // been given for it.
                Assert.False(MaxManager.IsLoaded(MyAdType.Reward));
                Watch();
                t.Host.RunSeconds(0.5);
                break;
            case Case.LoadFailureBeforeFirstShow:
                // Must be set before the ads start, or the first load could still succeed.
                t.Settings.FillRate = 0;
                t.StartAds();
                Watch();
                Assert.True(t.Host.RunUntil(() => t.CountEvents("ads_reward_load_fail") > 0, 60 * 5));
                break;
            case Case.LoadFailureAfterFirstShow:
                t.StartAds();
                t.RunUntilLoaded(MyAdType.Reward);
                Watch();
                // Changed only while the ad is on screen, so that the first load succeeds and just
                // the following one fails.
                t.Settings.FillRate = 0; // the reload after this view fails
                t.WatchAndClose(t.Settings.RewardedLengthSeconds + 0.2);
                Assert.True(t.Host.RunUntil(() => t.Toasts.Count > 0, 60 * 5), "the reload failure showed no toast");
                break;
        }

        Assert.Equal(rewards, granted);
        Assert.Equal(toasts, t.Toasts.Count);
        Assert.All(t.Toasts, m => Assert.Equal("Cannot watch ads for now", m));
        Assert.Equal(showSuccess, t.CountEvents("ads_reward_show_success", Placement));
        // The same count with and without the placement filter shows that no such event went out
        // under another placement.
        Assert.Equal(showSuccess, t.CountEvents("ads_reward_show_success"));
        Assert.Equal(closes, t.CountEvents("ads_reward_close"));
        Assert.Equal(gateClosed, !game.CanShowInterAds);
        // The placement is noted at the request, so it is set even in the cases where no ad
        // appears.
        Assert.Equal(Placement, game.AdRewardWhere);
        Assert.Null(t.Network.Showing);
    }

    [Fact]
    public void The_house_ad_counts_down_and_its_close_button_closes_it()
    {
        using var t = new AdsTestHost();
        t.StartAds();
        t.RunUntilLoaded(MyAdType.Reward);
        var granted = false;
        SpecialExtensionAds.ProcessWatchAds(() => granted = true, AdPlacements.WatchAdsTime);
        t.Host.Step();
        var overlay = Furnish.Engine.GameObject.FindFirstActive<HouseAdOverlay>()!;
        Assert.True(overlay.FullScreenCard!.GameObject.ActiveInHierarchy);
        var mixer = ControllerAudio.Instance.audioMixer;
        // The master volume must be at or below the mixer's minimum while the ad is up, and back
        // at 0 dB after the close.
        Assert.True(mixer.GetFloat("Master", out var db) && db <= Furnish.Engine.AudioMixerGroup.MinDecibels, "the game is not muted under the ad");
        Assert.StartsWith("Reward in 5", overlay.CountdownText);
        t.Host.RunSeconds(5.2);
        Assert.Equal("Reward earned! Close to continue", overlay.CountdownText);
        overlay.CloseButton!.Press();
        Assert.True(granted);
        Assert.False(overlay.FullScreenCard.GameObject.ActiveInHierarchy);
        Assert.True(mixer.GetFloat("Master", out db) && db == 0, "the sound did not come back after the ad");
    }

    /// <summary>
    /// Confirms the popup from inside ShowConfirm, so the reward path runs before the caller has
    /// received the popup handle. HideConfirm counts only when that same handle comes back, so a
    /// caller that loses it or passes null leaves Hidden at 0.
    /// </summary>
    private sealed class ConfirmAtOnce : IAdsPopups
    {
        public int Shown, Hidden;
        public object? ShowConfirm(string message, string okText, string cancelText, Action onOk)
        {
            Assert.Equal(("Watch the short video to skip this challenge?", "Watch Now", "No"), (message, okText, cancelText));
            Shown++;
            onOk();
            return this;
        }

        public void HideConfirm(object? popup) { if (ReferenceEquals(popup, this)) Hidden++; }
    }

    [Theory]
    //          current  skipped  newCurrent  posted  record
    [InlineData(3,       3,       4,          4,      true)]
    [InlineData(3,       1,       3,          2,      false)]   // an older stage: nothing saved, play still moves on
    [InlineData(12,      12,      12,         1,      true)]    // the last stage stays current; play wraps to stage 1
    public void Skipping_a_stage_saves_the_skip_of_the_current_one_and_moves_to_the_next(int current, int skipped, int newCurrent, int posted, bool record)
    {
        using var t = new AdsTestHost();
        // The last row depends on there being 12 stages, so a change in the stage list fails here
        // with a clear cause.
        Assert.Equal(12, Furnish.Game.Data.DBM.Config.stageConfig.stages.Count);
        t.SavedLevel = current;
        // With ads off the reward is granted at once, which keeps the ad itself out of this test.
        t.StartAds(showAds: false);
        var popups = new ConfirmAtOnce();
        Links.Set<IAdsPopups>(popups);
        var nextPosts = new List<object?>();
        void OnNext(object? d) => nextPosts.Add(d);
        // Listeners are registered on a static observer, so this one is removed in a finally block
        // or it would keep receiving events from later tests.
        Furnish.Game.Core.Observer<Furnish.Game.Core.TypeGameEvent>.RegisterListener(Furnish.Game.Core.TypeGameEvent.NextStage, OnNext);
        var closed = 0;
        try { SpecialExtensionAds.ProcessSkipStage(skipped, () => closed++, true); }
        finally { Furnish.Game.Core.Observer<Furnish.Game.Core.TypeGameEvent>.RemoveListener(Furnish.Game.Core.TypeGameEvent.NextStage, OnNext); }

        Assert.Equal((1, 1, 1), (popups.Shown, popups.Hidden, closed));
        Assert.Equal(newCurrent, t.SavedLevel);
        // Comparing the full list also rules out a second post. Skipping stage 3 posts 4, and
        // skipping 12 wraps to 1.
        Assert.Equal([(object?)posted], nextPosts);
        var model = Furnish.Game.Data.FactoryStorage.Get<Furnish.Game.Data.StorageStageLevel>(Furnish.Game.Data.StorageType.StageLevel)!.Get();
        // A skipped stage is stored with zero stars. An older stage must not gain such a record,
        // so for skipped 1 with current 3 none may exist.
        Assert.Equal(record, model.stages.Any(s => s.stageLevel == skipped && s.starNumber == 0));
        Assert.Equal(AdPlacements.WatchAdsSkipStage, ControllerGame.Instance.AdRewardWhere);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_untyped_entry_and_the_typed_call_play_the_same_rewarded_ad(bool untyped)
    {
        using var t = new AdsTestHost();
        t.StartAds();
        t.RunUntilLoaded(MyAdType.Reward);
        var (granted, failed) = (0, 0);
        Action onReward = () => granted++, onFail = () => failed++;
        // Both calls take the same arguments and must end in one reward and no failure, so either
        // may be used by callers.
        if (untyped) MaxManager.ShowAd(MyAdType.Reward, "probe", onReward, onFail);
        else MaxManager.ShowRewarded("probe", onReward, onFail);
        t.WatchAndClose(t.Settings.RewardedLengthSeconds + 0.2);
        t.Host.Step(2);
        Assert.Equal((1, 0), (granted, failed));
        Assert.Null(t.Network.Showing);
    }
}
