/*
 * Plays a stage from the main window to a win, a loss, a skip or a quit by tapping buttons on a
 * UiTestHost, then checks the popup shown, the stored progress, the time scale and the tracking
 * events. Tests that play a room build the host with withStage: true and go through
 * OpenStageFromMain, which returns once the room is playable; Run and RunUntil then move the game
 * forward. RunOut ends the countdown, and BuyTime and End fetch the two popups that can follow it.
 * Static entry points such as UiStageData and ControllerGame.Instance are read next to the host,
 * and only after it has been built.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>One stage from the main window to its end, through the pointer and the screens.</summary>
public class PlayLoopTests
{
    /// <summary>
    /// The current node is already GameStage right after the tap, while the room may still be
    /// sliding in. The extra wait lets callers tap stage buttons or run the clock out at once.
    /// </summary>
    private static void OpenStageFromMain(UiTestHost t)
    {
        t.Tap(t.Main.btnPlay);
        Assert.Equal(ViewNames.GameStage, t.Screens.CurrentNode);
        WaitForRoom(t);
    }

    /// <summary>
    /// The property pattern fails on a null Room, so the wait also covers the frames before a room
    /// exists. BoxContain is read only once the room has slid in.
    /// </summary>
    private static void WaitForRoom(UiTestHost t) =>
        Assert.True(t.RunUntil(() => t.Session!.Room is { HasSlidIn: true } r && r.BoxContain!.IsVisualReady), "the room never became playable");

    /// <summary>Lets the countdown run out (the room is left alone).</summary>
    private static void RunOut(UiTestHost t) =>
        Assert.True(t.RunUntil(() => !t.Stage.itemTimer.IsRunning, 200), "time never ran out");

    /// <summary>
    /// The lookup also hands back a popup that is not showing, so callers can assert that IsVisible
    /// is false on the result.
    /// </summary>
    private static PopupBuyTime BuyTime(UiTestHost t) => t.Popup<PopupBuyTime>(PopupNames.PopupBuyTime);
    private static PopupEndGame End(UiTestHost t) => t.Popup<PopupEndGame>(PopupNames.PopupEndGame);

    /// <summary>
    /// Progress is saved when the win panel appears, not when Continue is tapped: the storage
    /// checks come before the tap, and the checks on the next stage come after it.
    /// </summary>
    [Fact]
    public void Play_wins_with_the_stars_of_the_time_used_saves_progress_and_Continue_opens_the_next_stage()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        var config = t.Stage.StageConfig!;
        Assert.Equal(1, config.stage_level);

        var bot = StageAutoplayBot.Attach(t.World);
        Assert.True(t.RunUntil(() => bot.IsDone, 120), "the bot did not finish");
        Assert.True(bot.Won, bot.Message);
        // Detached before Continue opens stage 2, so the rest of the test is driven by its own
        // taps.
        bot.Detach();
        var end = End(t);
        Assert.True(end.IsWinShown);

        // The expected stars come from the time the countdown really measured, passed through the
        // configuration's own formula, because the test does not fix how long the bot takes.
        var used = t.Stage.itemTimer.TimeUsed;
        var expected = DBM.Config.generalConfig.CalculateStarBasedTime(used, config.time);
        Assert.Equal(expected, end.panelWin.Stars);
        Assert.Equal(used.ToMinuteTime(), end.panelWin.txtTime.Value);
        var saved = t.StageLevels.Get();
        // Winning stage 1 moves the current stage to 2 and also creates a record for stage 2,
        // which is what unlocks it in DictStage.
        Assert.Equal(2, saved.currentStageLv);
        Assert.Equal(expected, saved.DictStage[1].starNumber);
        Assert.True(saved.DictStage.ContainsKey(2));
        // Looking at the raw preference string proves that the win was written out, and not only
        // changed in the model held in memory.
        Assert.Contains("\"currentStageLv\":2", t.World.Preferences.GetString("storage_stage_level"));
        Assert.Contains($"level_complete 1 {used}", t.Tracking.Events);
        Assert.Contains($"stars 1 {expected}", t.Tracking.Events);

        // Stars holds its final value as soon as the panel shows, while LitStars is compared after
        // 1.5 seconds of play-out.
        t.Run(1.5);
        Assert.Equal(expected, end.panelWin.LitStars);
        Assert.True(t.Audio.Muted[UiAudioGroup.Bgm]);

        t.Tap(end.panelWin.btnContinue);
        Assert.False(end.IsVisible);
        Assert.False(t.Audio.Muted[UiAudioGroup.Bgm]); // closing the popup gives the music back
        var rating = t.Popup<PopupAppRating>(PopupNames.PopupAppRating);
        Assert.True(rating.IsVisible); // first win: the rating prompt, which holds the game
        Assert.Equal(0f, t.World.Time.TimeScale);
        Assert.True(UiStageData.UserInfoStorage!.Get().isPassTutorial);
        t.Tap(rating.btnRateNow);
        Assert.True(UiStageData.UserInfoStorage!.Get().isRateUs);
        Assert.Equal(1f, t.World.Time.TimeScale);

        // The next stage is already configured once the rating prompt lets go of the game; the
        // room itself still has to become playable, hence the wait.
        Assert.Equal(2, t.Stage.StageConfig!.stage_level);
        WaitForRoom(t);
        Assert.Equal(ViewNames.GameStage, t.Screens.CurrentNode);
        Assert.True(t.Stage.itemTimer.IsRunning);
    }

    /// <summary>
    /// Levels 1, 2 and 3 are won in turn, so three wins leave the current stage at 4. Every one of
    /// the three records must hold between 1 and 3 stars.
    /// </summary>
    [Fact]
    public void The_screens_autoplay_plays_stages_one_after_another_through_Continue()
    {
        using var t = new UiTestHost(withStage: true);
        var play = ScreensAutoplay.Start(1, 3);
        Assert.True(t.RunUntil(() => play.IsDone, 300), "the autoplay did not finish");
        Assert.True(play.Won, play.Message);
        Assert.Equal(3, play.StagesWon);
        Assert.Equal(4, t.StageLevels.Get().currentStageLv);
        for (var level = 1; level <= 3; level++) Assert.InRange(UiStageData.GetStageRecord(level)!.starNumber, 1, 3);
    }

    /// <summary>
    /// SaveProgression is called directly on the win panel, so no room is needed. Stage 1 already
    /// has 3 stars and the current stage is 3; saving stage 1 with 1 star must lower neither.
    /// </summary>
    [Fact]
    public void A_replay_with_fewer_stars_keeps_the_best_and_the_current_stage()
    {
        using var t = new UiTestHost();
        t.SetCurrentStage(3);
        var m = t.StageLevels.Get();
        m.UpdateStar(1, 3);
        var panel = End(t).panelWin;
        panel.SaveProgression(1, 1);
        Assert.Equal(3, m.currentStageLv);
        Assert.Equal(3, m.DictStage[1].starNumber);
        // The event carries the best that was kept, 3, and not the 1 star just passed in.
        Assert.Contains("stars 1 3", t.Tracking.Events);

        // A win normally moves the current stage one on, but StageCount + 1 does not exist, so the
        // number has to stay at StageCount.
        t.SetCurrentStage(UiStageData.StageCount);
        panel.SaveProgression(UiStageData.StageCount, 2);
        Assert.Equal(UiStageData.StageCount, m.currentStageLv); // the last stage stays current
    }

    /// <summary>
    /// Each time-out uses up the next row of the TimeAds table. The failure is counted only when
    /// the countdown ends with no row left to offer.
    /// </summary>
    [Fact]
    public void A_time_out_offers_each_row_once_and_with_none_left_the_failure_is_counted()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        var rows = UiStageData.TimeAds.ListData;
        Assert.True(rows.Count >= 2);
        var music = new List<bool>();

        // Pass i expects row i to be offered, and CurrentCountAds to be i + 1 once its
        // advertisement was watched. The popup holds time and mutes the music, and the purchase
        // must undo both.
        for (var i = 0; i < rows.Count; i++)
        {
            RunOut(t);
            var popup = BuyTime(t);
            Assert.True(popup.IsVisible);
            Assert.True(popup.IsLoseGame);
            Assert.Equal($"+{rows[i].time}s", popup.txtTimeValue.Value);
            Assert.Equal(0f, t.World.Time.TimeScale);
            Assert.True(t.Audio.Muted[UiAudioGroup.Bgm]);

            t.Tap(popup.btnWatchAds);
            Assert.False(popup.IsVisible);
            Assert.Equal(1f, t.World.Time.TimeScale);
            Assert.Equal(i + 1, t.Stage.CurrentCountAds);
            // Straight after the purchase the label reads one second less than the row grants, so
            // a row of 30 would show 29. The countdown starts again from the row's time instead of
            // adding to what was left.
            Assert.Equal((rows[i].time - 1).ToString(), t.Stage.itemTimer.textTime.Value);
            Assert.False(t.Audio.Muted[UiAudioGroup.Bgm]);
        }
        Assert.DoesNotContain(t.Tracking.Events, e => e.StartsWith("level_complete")); // buying time is not a completion
        // One placement is recorded per pass, so this also holds the table to exactly three rows.
        Assert.Equal(3, t.Ads.Placements.Count(p => p == UiAdPlacements.PlacementTime));

        // With the rows used up, the time-out skips the offer and goes straight to the lose panel,
        // which is where failCount rises to 1 and is stored.
        RunOut(t);
        Assert.False(BuyTime(t).IsVisible);
        Assert.True(End(t).IsLoseShown);
        Assert.Equal(1, UiStageData.GetStageRecord(1)!.failCount);
        Assert.Contains("level_fail 1 1", t.Tracking.Events);
        Assert.Contains("\"failCount\":1", t.World.Preferences.GetString("storage_stage_level"));
    }

    /// <summary>
    /// Uses the house advertisement network in place of the scripted one, so the reward arrives
    /// only after the overlay has played and been closed by its own button.
    /// </summary>
    [Fact]
    public void A_house_advertisement_watched_to_its_reward_restarts_the_countdown_with_the_row()
    {
        using var t = new UiTestHost(withStage: true, houseAds: true);
        OpenStageFromMain(t);
        // The advertisement has to be loaded before time runs out, or the tap on the watch button
        // would have nothing to show.
        Assert.True(t.RunUntil(() => Furnish.Game.Services.AdvertiseManager.IsVideoAdsReady(), 10), "no rewarded advertisement loaded");
        RunOut(t);
        var popup = BuyTime(t);
        Assert.True(popup.IsVisible);

        t.Tap(popup.btnWatchAds);
        Assert.NotNull(t.Network!.Showing);
        // After 3 seconds the offer is still open and nothing is granted. After 6 seconds in all
        // the close button is tapped, and only then does the popup close and the countdown
        // restart. The overlay moves on although TimeScale is 0.
        t.Run(3);
        Assert.Equal(0f, t.World.Time.TimeScale); // the game stays still under the advertisement
        Assert.True(popup.IsVisible);
        t.Run(3);
        var close = GameObject.FindFirstActive<Furnish.Game.Services.HouseAdOverlay>()!.CloseButton!;
        t.Tap(close);
        Assert.Null(t.Network.Showing);
        Assert.False(popup.IsVisible);
        Assert.Equal(1, t.Stage.CurrentCountAds);
        Assert.Equal((UiStageData.TimeAds.ListData[0].time - 1).ToString(), t.Stage.itemTimer.textTime.Value);
        Assert.True(t.Stage.itemTimer.IsRunning);
    }

    /// <summary>
    /// Asked for during play, a row lengthens the running countdown, unlike after a time-out, where
    /// it replaces it. The same count of used rows limits both.
    /// </summary>
    [Fact]
    public void More_time_during_play_adds_to_the_running_countdown_and_stops_at_the_table_size()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        t.Run(2);
        var rows = UiStageData.TimeAds.ListData;
        for (var i = 0; i < rows.Count; i++)
        {
            // Read again on every pass because the additions pile up: the second row is added to a
            // duration that already includes the first.
            var before = t.Stage.itemTimer.Duration;
            t.Tap(t.Stage.btnGetTime);
            var popup = BuyTime(t);
            Assert.False(popup.IsLoseGame);
            // The player has not lost yet, so the popup offers a way to close it and play on.
            Assert.True(popup.arrBtnClose[0].ActiveSelf);
            t.Tap(popup.btnWatchAds);
            Assert.Equal(before + rows[i].time, t.Stage.itemTimer.Duration);
        }
        // Every row is spent now, so the button gives a toast instead of opening the offer.
        t.Tap(t.Stage.btnGetTime);
        Assert.False(BuyTime(t).IsVisible);
        Assert.Equal(GameStageWindow.MaxAdsReached, t.Popup<PopupToast>(PopupNames.PopupToast).textDescription.Value);
    }

    /// <summary>
    /// Refusing the offer shows the lose panel but leaves failCount alone, in contrast to a
    /// time-out with no rows left.
    /// </summary>
    [Fact]
    public void Refusing_more_time_shows_the_lose_panel_without_a_failure_and_skip_needs_a_watched_ad()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        RunOut(t);
        t.Tap(BuyTime(t).btnLose);
        var end = End(t);
        Assert.True(end.IsLoseShown);
        // Stage 1 may have no record at all at this point, and a missing record counts as zero
        // failures.
        Assert.Equal(0, UiStageData.GetStageRecord(1)?.failCount ?? 0);
        Assert.Equal(2, t.Audio.Sounds.Count(s => s == "Lose"));

        t.Ads.RewardReady = false;
        t.Tap(end.panelLose.btnSkip);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        Assert.Equal(AdsOffFlows.SkipQuestion, confirm.textDescription.Value);
        t.Tap(confirm.buttonOk);
        Assert.True(confirm.IsVisible); // no advertisement: the offer stays, the game stays still
        Assert.Equal(0f, t.World.Time.TimeScale);
        Assert.True(end.IsLoseShown);

        // The same open popup is tapped again; once an advertisement is ready, the refused skip
        // goes through without asking anew.
        t.Ads.RewardReady = true;
        t.Tap(confirm.buttonOk);
        Assert.False(confirm.IsVisible);
        Assert.False(end.IsVisible);
        Assert.Equal(2, t.StageLevels.Get().currentStageLv);
        // A skipped stage gets a record with zero stars, yet the current stage still moves on to
        // 2.
        Assert.Equal(0, UiStageData.GetStageRecord(1)!.starNumber);
        Assert.Equal(2, t.Stage.StageConfig!.stage_level);
        WaitForRoom(t);
    }

    /// <summary>
    /// With facadeAds the reward travels through ControllerGame, whose AdRewardWhere must name the
    /// skip placement for the reward to be matched to this request.
    /// </summary>
    [Fact]
    public void Skip_in_play_goes_through_the_advertisement_facade_and_opens_the_next_stage()
    {
        using var t = new UiTestHost(withStage: true, facadeAds: true);
        OpenStageFromMain(t);
        t.Tap(t.Stage.btnSkip);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        Assert.True(confirm.IsVisible);
        Assert.Equal("Watch the short video to skip this challenge?", confirm.textDescription.Value);
        Assert.Equal("Watch Now", confirm.textOk.Value);
        Assert.Equal(0f, t.World.Time.TimeScale);

        t.Tap(confirm.buttonOk);
        Assert.False(confirm.IsVisible);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.Equal(2, t.StageLevels.Get().currentStageLv);
        Assert.Equal(2, t.Stage.StageConfig!.stage_level);
        Assert.Equal(UiAdPlacements.PlacementSkip, ControllerGame.Instance.AdRewardWhere);
        WaitForRoom(t);
    }

    [Fact]
    public void The_hint_unlocks_only_when_its_ad_was_watched()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        // First try without an advertisement: confirming must neither unlock the hint nor open its
        // picture.
        t.Ads.RewardReady = false;
        t.Tap(t.Stage.btnHint);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        Assert.Equal(GameStageWindow.HintQuestion, confirm.textDescription.Value);
        Assert.Equal(GameStageWindow.WatchNow, confirm.textOk.Value);
        t.Tap(confirm.buttonOk);
        Assert.False(t.Stage.IsWatchAdsHint);
        Assert.False(t.Screens.IsPopupVisible(PopupNames.PopupHint));

        t.Ads.RewardReady = true;
        t.Tap(t.Stage.btnHint);
        t.Tap(confirm.buttonOk);
        Assert.True(t.Stage.IsWatchAdsHint);
        var hint = t.Popup<PopupHint>(PopupNames.PopupHint);
        Assert.True(hint.IsVisible);
        // The placement is recorded on both confirmations, the one that found no advertisement and
        // the one that was rewarded, which makes two.
        Assert.Equal(2, t.Ads.Placements.Count(p => p == UiAdPlacements.PlacementHint));

        t.Tap(hint.Transform.Find("Card/ButtonClose")!.GameObject.GetComponent<Engine.UI.Button>()!);
        t.Tap(t.Stage.btnHint); // unlocked for this attempt: straight to the picture
        Assert.True(hint.IsVisible);
        // The count is still two, so reopening the hint asked for no further advertisement.
        Assert.Equal(2, t.Ads.Placements.Count(p => p == UiAdPlacements.PlacementHint));
    }

    /// <summary>
    /// Phases 0 and 1 are expected to share the plain stage name; phase 2 gets its number as a
    /// suffix.
    /// </summary>
    [Theory]
    [InlineData(20001, 0, "20001_hint")]
    [InlineData(20001, 1, "20001_hint")]
    [InlineData(20003, 2, "20003_hint_phase_2")]
    public void The_hint_picture_is_named_by_stage_and_phase(int stageId, int phaseKey, string key) =>
        Assert.Equal(key, PopupHint.HintKey(stageId, phaseKey));

    [Fact]
    public void Pause_stops_the_countdown_and_quit_goes_back_to_the_main_window()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        t.Tap(t.Stage.btnBack);
        var pause = t.Popup<PopupPauseGame>(PopupNames.PopupPauseGame);
        Assert.True(pause.IsVisible);
        // The label is kept as the reference: if the countdown still ran under the popup, it would
        // read lower after three seconds.
        var label = t.Stage.itemTimer.textTime.Value;
        t.Run(3);
        Assert.Equal(label, t.Stage.itemTimer.textTime.Value);

        t.Tap(pause.btnQuit);
        t.Tap(t.Popup<PopupConfirm>(PopupNames.PopupConfirm).buttonOk);
        Assert.False(pause.IsVisible);
        // Quitting passes through the loading window, and the room is gone by then. The main
        // window must follow within 3 seconds, with time running again.
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);
        Assert.Null(t.Session!.Room);
        Assert.True(t.RunUntil(() => t.Screens.CurrentNode == ViewNames.Main, 3));
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.Equal(1, t.StageLevels.Get().currentStageLv); // nothing of the attempt was saved
    }

    [Fact]
    public void Escape_in_play_opens_the_pause_popup()
    {
        using var t = new UiTestHost(withStage: true);
        OpenStageFromMain(t);
        t.Host.PressKey(Key.Escape);
        Assert.True(t.Screens.IsPopupVisible(PopupNames.PopupPauseGame));
    }

    /// <summary>
    /// The check happens when Play is tapped: with no configuration for stage 99, the main window
    /// stays and a toast explains why.
    /// </summary>
    [Fact]
    public void Play_on_a_saved_stage_the_configuration_lacks_says_so()
    {
        using var t = new UiTestHost();
        t.SetCurrentStage(99);
        t.Screens.SendSignal(UiSignal.UiBackToMain); // shown again: reads the saved stage
        t.Tap(t.Main.btnPlay);
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
        Assert.Equal(MainWindow.NoMoreStage, t.Popup<PopupToast>(PopupNames.PopupToast).textDescription.Value);
    }

    [Fact]
    public void Reset_data_asks_first_and_clears_only_the_game_s_own_entries()
    {
        using var t = new UiTestHost();
        var prefs = t.World.Preferences;
        // Two entries that the reset must leave alone, written beforehand so that their survival
        // can be checked.
        prefs.SetString("v_is_first_open", "1");
        prefs.SetString("PlayerShoppingData", "{}");
        t.SetCurrentStage(4);

        t.Tap(t.Main.btnResetData);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        Assert.Equal(MainWindow.ResetQuestion, confirm.textDescription.Value);
        t.Tap(confirm.buttonCancel);
        Assert.Equal(4, t.StageLevels.Get().currentStageLv);

        // Kept so that the view manager from before the reset can be told apart from the one built
        // after it.
        var before = t.Screens;
        t.Tap(t.Main.btnResetData);
        t.Tap(t.Popup<PopupConfirm>(PopupNames.PopupConfirm).buttonOk);
        t.Host.Step();
        Assert.Equal(1, t.StageLevels.Get().currentStageLv);
        Assert.Equal("1", prefs.GetString("v_is_first_open"));
        Assert.True(prefs.HasKey("PlayerShoppingData"));
        // The rebuilt scene may write the stage key again, so the test rules out the old content
        // and not the key itself.
        Assert.DoesNotContain(prefs.Keys, k => k == "storage_stage_level" && prefs.GetString(k).Contains("\"currentStageLv\":4"));
        var after = UiViewManager.Current!;
        Assert.NotSame(before, after); // the scene was built again
        Assert.Equal(ViewNames.Main, after.CurrentNode);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }
}
