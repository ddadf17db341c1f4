/*
 * Checks the shared popups (toast, confirmation, warning, pause and settings) on a UiTestHost
 * without a stage. Popups are opened through ControllerPopup, the ShowPopup extension or a tap on
 * the main window, and then closed by tapping their buttons. Two effects outside the popups matter
 * here: whether ControllerPopup reports a visible popup, which blocks dragging, and whether
 * TimeScale is 0, which stops the game. Each test builds its own host, so no popup is left over
 * from another.
 */
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

public class PopupTests
{
    /// <summary>
    /// Both calls share one PopupToast, so the second text overwrites the first. The run lasts 0.1
    /// seconds longer than VisibleSeconds to land safely past the moment of hiding.
    /// </summary>
    [Fact]
    public void A_second_toast_replaces_the_first_and_a_toast_alone_never_blocks_dragging()
    {
        using var t = new UiTestHost();
        ControllerPopup.ShowToast("one");
        ControllerPopup.ShowToast("two");
        var toast = t.Popup<PopupToast>(PopupNames.PopupToast);
        Assert.True(toast.IsVisible);
        Assert.Equal("two", toast.textDescription.Value);
        Assert.False(ControllerPopup.IsAnyPopupVisible());

        t.Run(PopupToast.VisibleSeconds + 0.1);
        Assert.False(toast.IsVisible);
    }

    [Fact]
    public void A_toast_by_text_id_shows_the_localised_text()
    {
        using var t = new UiTestHost();
        ControllerPopup.ShowToast(Furnish.Game.Data.TextId.Common_Ok);
        Assert.Equal("OK", t.Popup<PopupToast>(PopupNames.PopupToast).textDescription.Value);
    }

    /// <summary>
    /// The confirmation is opened between two toasts, so a test that looked only at the first or
    /// the last popup in the list would wrongly report none.
    /// </summary>
    [Fact]
    public void Every_visible_popup_counts_for_the_drag_test_even_behind_a_toast()
    {
        using var t = new UiTestHost();
        ControllerPopup.ShowToast("first in the list");
        ControllerPopup.ShowConfirm("Sure?");
        Assert.True(ControllerPopup.IsAnyPopupVisible());
        ControllerPopup.ShowToast("last in the list");
        Assert.True(ControllerPopup.IsAnyPopupVisible());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_confirmation_shows_cancel_unless_hidden_and_falls_back_to_Yes_and_No(bool hideCancel, bool cancelShown)
    {
        using var t = new UiTestHost();
        // The null labels trigger the fallback to Yes and No; hideCancel is the last argument and
        // comes from the theory row.
        var p = ControllerPopup.ShowConfirm("Sure?", null, null, null, null, hideCancel)!;
        Assert.Equal("Yes", p.textOk.Value);
        Assert.Equal("No", p.textCancel.Value);
        Assert.Equal(cancelShown, p.buttonCancel.GameObject.ActiveSelf);

        // The warning reuses the cancel button, which must be active again even when the
        // confirmation before it had hidden it.
        var w = ControllerPopup.ShowWarning("Careful", "Go", "Stop")!;
        Assert.True(w.buttonCancel.GameObject.ActiveSelf);
        Assert.Equal("Go", w.textOk.Value);
    }

    [Fact]
    public void The_confirmation_stops_game_time_until_it_closes_and_cancel_without_action_closes_it()
    {
        using var t = new UiTestHost();
        var okCalls = 0;
        var p = ControllerPopup.ShowConfirm("Sure?", onOk: _ => okCalls++)!;
        Assert.Equal(0f, t.World.Time.TimeScale);

        t.Tap(p.buttonOk); // the action keeps the popup open (an advertisement not ready): time stays stopped
        Assert.Equal(1, okCalls);
        Assert.Equal(0f, t.World.Time.TimeScale);

        t.Tap(p.buttonCancel);
        Assert.False(p.IsVisible);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }

    /// <summary>
    /// Two popups hold time at once. Closing the upper one must not set TimeScale back to 1 while
    /// the pause popup below is still open.
    /// </summary>
    [Fact]
    public void Saying_No_to_quit_over_the_pause_popup_keeps_the_game_paused()
    {
        using var t = new UiTestHost();
        // ShowPopup is an extension method on object, so the typed null serves as a caller that
        // passes no sender.
        var pause = ((object?)null).ShowPopup<PopupPauseGame>(PopupNames.PopupPauseGame)!;
        Assert.Equal(0f, t.World.Time.TimeScale);

        t.Tap(pause.btnQuit);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        Assert.Equal(PopupPauseGame.QuitQuestion, confirm.textDescription.Value);
        t.Tap(confirm.buttonCancel);
        Assert.False(confirm.IsVisible);
        Assert.True(pause.IsVisible);
        Assert.Equal(0f, t.World.Time.TimeScale);

        t.Tap(pause.btnClose);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }

    [Fact]
    public void The_settings_popup_shows_the_stored_switches_without_firing_them_and_saves_changes()
    {
        using var t = new UiTestHost();
        // The stored value is changed before the popup opens, so the toggle has to differ from its
        // usual state when it is filled in.
        var settings = UiStageData.SettingsStorage!;
        settings.Get().music = false;
        settings.Save();

        t.Tap(t.Main.btnSetting);
        var popup = t.Popup<PopupSetting>(PopupNames.PopupSetting);
        Assert.True(popup.IsVisible);
        Assert.False(popup.toggleMusic.IsOn);
        // Music is stored as off, yet the group is not muted. Had setting the toggle raised its
        // change event, the group would be muted by now.
        Assert.False(t.Audio.Muted[UiAudioGroup.Bgm]); // opening fired nothing

        t.Tap(popup.toggleMusic);
        Assert.True(settings.Get().music);
        t.Tap(popup.toggleSound);
        Assert.False(settings.Get().sound);
        Assert.True(t.Audio.Muted[UiAudioGroup.Sfx]);
        Assert.Contains("\"sound\":false", t.World.Preferences.GetString("storage_settings"));

        t.Tap(popup.btnPolicy!);
        Assert.Equal(ControllerPopup.ComingSoon, t.Popup<PopupToast>(PopupNames.PopupToast).textDescription.Value);
    }
}
