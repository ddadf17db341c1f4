/*
 * Brings the game into a given situation, presses Escape, and compares the visible popups, the
 * time scale and the current view with what a back button should do. One table-driven test covers
 * the main window and the stage; two more cover the answer to the quit question and a full-screen
 * advertisement lying over the game. The time scale tells whether a stage is paused: 0 under the
 * pause popup, 1 once it is closed.
 */
using Furnish.Engine;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>Escape is the back button: the topmost popup that can be closed, else the pause popup in a stage, else the quit question.</summary>
public class BackButtonTests
{
    /// <summary>
    /// The order matters: the test takes each value from StageNothingOpen onwards as a stage
    /// situation, so new main window values belong before it.
    /// </summary>
    public enum Situation
    {
        MainNothingOpen, MainQuitQuestionOpen, MainSettingsOpen, MainToastOnly,
        StageNothingOpen, StagePauseOpen, StageQuitConfirmationOverPause, StageHintQuestionOpen, StageEndPanelOpen,
    }

    public enum Expected { QuitQuestionShown, QuitQuestionClosed, SettingsClosed, PauseShown, PauseClosed, ConfirmationClosedPauseKept, NothingChanges }

    /// <summary>
    /// The hint question shares QuitQuestionClosed because that outcome only checks that no popup
    /// is left and time runs. A toast does not count as something to close, so Escape over it still
    /// asks about quitting.
    /// </summary>
    [Theory]
    [InlineData(Situation.MainNothingOpen, Expected.QuitQuestionShown)]
    [InlineData(Situation.MainQuitQuestionOpen, Expected.QuitQuestionClosed)]
    [InlineData(Situation.MainSettingsOpen, Expected.SettingsClosed)]
    [InlineData(Situation.MainToastOnly, Expected.QuitQuestionShown)]
    [InlineData(Situation.StageNothingOpen, Expected.PauseShown)]
    [InlineData(Situation.StagePauseOpen, Expected.PauseClosed)]
    [InlineData(Situation.StageQuitConfirmationOverPause, Expected.ConfirmationClosedPauseKept)]
    [InlineData(Situation.StageHintQuestionOpen, Expected.QuitQuestionClosed)]
    [InlineData(Situation.StageEndPanelOpen, Expected.NothingChanges)]
    public void Escape_acts_as_a_phone_s_back_button(Situation situation, Expected expected)
    {
        var inStage = situation >= Situation.StageNothingOpen;
        using var t = new UiTestHost(withStage: inStage);
        if (inStage) t.PlayFromMain();
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        var pause = t.Popup<PopupPauseGame>(PopupNames.PopupPauseGame);
        // The two NothingOpen situations have no case, as they need no preparation.
        switch (situation)
        {
            case Situation.MainQuitQuestionOpen: t.Host.PressKey(Key.Escape); break;
            case Situation.MainSettingsOpen: t.Main.OnSetting(); break;
            case Situation.MainToastOnly: ControllerPopup.ShowToast("hello"); break;
            case Situation.StagePauseOpen: t.Tap(t.Stage.btnBack); break;
            // Two popups deep: the pause popup opens first, and its quit button puts the
            // confirmation on top of it.
            case Situation.StageQuitConfirmationOverPause: t.Tap(t.Stage.btnBack); t.Tap(pause.btnQuit); break;
            case Situation.StageHintQuestionOpen: t.Tap(t.Stage.btnHint); break;
            case Situation.StageEndPanelOpen: t.Popup<PopupEndGame>(PopupNames.PopupEndGame).SetLose(1); t.Screens.ShowPopup(PopupNames.PopupEndGame); break;
        }
        // Taken before the key press, for the end panel row, where Escape must leave the same
        // popups in the same order.
        var visibleBefore = t.Screens.VisiblePopups.Select(p => p.PopupName).ToList();

        t.Host.PressKey(Key.Escape);
        t.Host.Step();

        Assert.False(t.World.QuitRequested); // back never quits by itself
        // Toasts are left out because one may still be showing, as in the toast row, and would
        // spoil the exact comparison.
        var visible = t.Screens.VisiblePopups.Where(p => p.PopupName != PopupNames.PopupToast).Select(p => p.PopupName).ToList();
        switch (expected)
        {
            case Expected.QuitQuestionShown:
                Assert.Equal([PopupNames.PopupConfirm], visible);
                Assert.Equal(MainWindow.QuitQuestion, confirm.textDescription.Value);
                break;
            case Expected.QuitQuestionClosed or Expected.SettingsClosed or Expected.PauseClosed:
                Assert.Empty(visible);
                Assert.Equal(1f, t.World.Time.TimeScale);
                break;
            case Expected.PauseShown:
                Assert.Equal([PopupNames.PopupPauseGame], visible);
                Assert.Equal(0f, t.World.Time.TimeScale);
                break;
            case Expected.ConfirmationClosedPauseKept:
                Assert.Equal([PopupNames.PopupPauseGame], visible);
                // Still 0: closing the confirmation must not set the stage running while the pause
                // popup is open under it.
                Assert.Equal(0f, t.World.Time.TimeScale);
                break;
            case Expected.NothingChanges:
                Assert.Equal(visibleBefore, t.Screens.VisiblePopups.Select(p => p.PopupName).ToList());
                break;
        }
        // Escape changes popups only; it must not leave the stage or the main window.
        Assert.Equal(inStage ? ViewNames.GameStage : ViewNames.Main, t.Screens.CurrentNode);
    }

    [Fact]
    public void Yes_on_the_quit_question_quits_the_game()
    {
        using var t = new UiTestHost();
        t.Host.PressKey(Key.Escape);
        // Escape only opened the question; it is the tap on OK that requests the quit.
        t.Tap(t.Popup<PopupConfirm>(PopupNames.PopupConfirm).buttonOk);
        Assert.True(t.World.QuitRequested);
    }

    [Fact]
    public void Under_a_full_screen_advertisement_escape_is_the_advertisement_s_and_closes_it_once_it_may_close()
    {
        using var t = new UiTestHost(withStage: true, houseAds: true);
        t.PlayFromMain();
        // The advertisement loads over time, so the test waits up to ten seconds for one before
        // asking to show it.
        Assert.True(t.RunUntil(() => t.Network!.IsInterstitialReady(""), 10), "no interstitial loaded");
        AdvertiseManager.ShowInterstitial("end_level");

        t.Host.PressKey(Key.Escape); // too early: an interstitial cannot be closed yet
        Assert.NotNull(t.Network!.Showing);
        // The early Escape is swallowed by the advertisement: it must not reach the game and open
        // the pause popup underneath.
        Assert.DoesNotContain(t.Screens.VisiblePopups, p => p.IsVisible && p.BlocksGameInput);

        // Half a second beyond the set delay, so the test does not hang on the exact frame at
        // which closing becomes possible.
        t.Run(t.Network.Settings.InterstitialClosableAfterSeconds + 0.5);
        t.Host.PressKey(Key.Escape);
        Assert.Null(t.Network.Showing);
        Assert.False(t.Screens.IsPopupVisible(PopupNames.PopupPauseGame)); // the game under it saw nothing
    }
}
