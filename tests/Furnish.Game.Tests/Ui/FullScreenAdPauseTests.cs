/*
 * Checks that the stage countdown freezes while a full-screen advertisement is up and resumes with
 * nothing lost. Each test starts from a stage in play with the house advertisements loaded, opens
 * one kind of advertisement, lets time run and compares the timer before and after. The cover and
 * an open pause popup hold the game separately, so closing the advertisement sets it going again
 * only when nothing else holds it.
 */
using Furnish.Engine;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>A full-screen advertisement covers the game the way it takes the foreground on a phone: the game holds still.</summary>
public class FullScreenAdPauseTests
{
    /// <summary>
    /// Enters the stage first and then waits, up to the limit of 10, until both an interstitial and
    /// a rewarded advertisement are ready, so a test can show one at once. The caller owns the host
    /// and disposes it.
    /// </summary>
    private static UiTestHost PlayingWithHouseAds()
    {
        var t = new UiTestHost(withStage: true, houseAds: true);
        t.PlayFromMain();
        Assert.True(t.RunUntil(() => t.Network!.IsInterstitialReady("") && t.Network.IsRewardedAdReady(""), 10), "no advertisements loaded");
        return t;
    }

    /// <summary>
    /// Looks the overlay up afresh on each use, so it finds one only while an advertisement is on
    /// screen.
    /// </summary>
    private static HouseAdOverlay Overlay => GameObject.FindFirstActive<HouseAdOverlay>()!;

    /// <summary>
    /// Compares the label as well as the duration behind it, so neither can move unnoticed while
    /// the other stands still.
    /// </summary>
    private static void AssertCountdownStandsStill(UiTestHost t, double seconds)
    {
        var label = t.Stage.itemTimer.textTime.Value;
        var left = t.Stage.itemTimer.Duration;
        t.Run(seconds);
        Assert.Equal(label, t.Stage.itemTimer.textTime.Value);
        Assert.Equal(left, t.Stage.itemTimer.Duration);
    }

    [Fact]
    public void The_countdown_stands_still_under_an_interstitial_and_goes_on_from_the_same_second_after_it()
    {
        using var t = PlayingWithHouseAds();
        // Stopping at 2.5 seconds puts the advertisement in the middle of a countdown second, away
        // from a tick.
        t.Run(2.5);
        var left = t.Stage.itemTimer.Duration;
        AdvertiseManager.ShowInterstitial("end_level");
        Assert.NotNull(t.Network!.Showing);
        Assert.True(FullScreenCover.IsCovered);
        AssertCountdownStandsStill(t, 10);

        t.Tap(Overlay.CloseButton!);
        Assert.Null(t.Network.Showing);
        Assert.False(FullScreenCover.IsCovered);
        Assert.Equal(left, t.Stage.itemTimer.Duration);
        Assert.Equal(1f, t.World.Time.TimeScale);
        // Two seconds contain at least one tick, wherever within its second the countdown was
        // held.
        t.Run(2);
        Assert.True(t.Stage.itemTimer.Duration < left, "the countdown did not go on after the advertisement");
    }

    [Fact]
    public void The_countdown_stands_still_under_the_hint_s_rewarded_advertisement()
    {
        using var t = PlayingWithHouseAds();
        t.Run(1.5);
        t.Tap(t.Stage.btnHint);
        var confirm = t.Popup<PopupConfirm>(PopupNames.PopupConfirm);
        t.Tap(confirm.buttonOk); // "Watch Now": the confirmation closes and the advertisement plays
        Assert.False(confirm.IsVisible);
        Assert.NotNull(t.Network!.Showing);
        // Read once the advertisement is already up, so the time spent on the two taps is not part
        // of the comparison.
        var left = t.Stage.itemTimer.Duration;
        AssertCountdownStandsStill(t, 8);

        t.Tap(Overlay.CloseButton!);
        Assert.True(t.Screens.IsPopupVisible(PopupNames.PopupHint)); // the reward: the hint opens
        Assert.Equal(left, t.Stage.itemTimer.Duration);
    }

    [Fact]
    public void The_countdown_stands_still_under_an_app_open_advertisement_until_it_closes_by_itself()
    {
        using var t = PlayingWithHouseAds();
        var unit = t.Network!.Settings.AppOpenUnitId;
        // The helper waits only for the other two kinds, so this one is loaded and awaited here.
        t.Network.LoadAppOpenAd(unit);
        Assert.True(t.RunUntil(() => t.Network.IsAppOpenAdReady(unit), 10), "no app-open advertisement loaded");
        var left = t.Stage.itemTimer.Duration;
        t.Network.ShowAppOpenAd(unit);
        Assert.True(FullScreenCover.IsCovered);
        // Running half a second less than the full length keeps the advertisement open for the
        // whole comparison.
        AssertCountdownStandsStill(t, t.Network.Settings.AppOpenLengthSeconds - 0.5);

        // Nothing is tapped: the advertisement has to close on its own before the limit of 120.
        Assert.True(t.RunUntil(() => t.Network.Showing is null, 120), "the app-open advertisement never closed");
        Assert.False(FullScreenCover.IsCovered);
        Assert.Equal(left, t.Stage.itemTimer.Duration);
    }

    [Fact]
    public void Under_a_pause_popup_the_game_stays_still_after_the_advertisement_closes()
    {
        using var t = PlayingWithHouseAds();
        // This opens the pause popup, which holds the game before the advertisement adds its own
        // hold. Closing the advertisement must drop only the second, so the time scale stays 0.
        t.Tap(t.Stage.btnBack);
        AdvertiseManager.ShowInterstitial("end_level");
        t.Run(4);
        t.Tap(Overlay.CloseButton!);
        Assert.True(t.Screens.IsPopupVisible(PopupNames.PopupPauseGame));
        Assert.Equal(0f, t.World.Time.TimeScale); // the pause popup still holds the game
    }
}
