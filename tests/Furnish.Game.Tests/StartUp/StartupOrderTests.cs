/*
 * Boots the game on a test host, steps it frame by frame, and checks the recorded start-up calls,
 * the waits between them, the first-open flag and the two kinds of update popup. Most tests run on
 * to the login and then read what was recorded. The version tests pass in a VersionSteps object,
 * which supplies the remote and local version and counts how often the store was opened. Waits are
 * measured in frames of the game's own clock, so the results do not depend on how fast the machine
 * is.
 */
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.StartUp;

/// <summary>The boot screen's order of start-up steps and its version check, on the manual frame clock.</summary>
[Collection(ProcessWide.Name)]
public class StartupOrderTests
{
    [Fact]
    public void The_boot_runs_its_steps_in_order_with_its_waits_and_posts_the_game_start_once()
    {
        using var t = BootTestHost.Start();
        var framesAt = new Dictionary<string, long>();
        t.Screens.SignalReceived += _ => framesAt.TryAdd("signal", t.World.Time.FrameCount);
        // Read before the test steps the host, so that the true value checked at the end must have
        // been written during the boot.
        Assert.False(Furnish.Game.Data.FactoryStorage.Get<StorageUserInfo>()!.Get().isAfterFirstOpenGame);
        t.RunToLogin();
        // Two more seconds of frames after the login, in which a repeated GameStart or Game/Init
        // would show up and fail the checks below.
        t.Host.Step(120);

        var load = t.Recorded.SkipWhile(s => s != "InitClock").ToList();
        Assert.Equal(
        [
            "InitClock", "InitializeTracking", "TrackSessionLength", "FirstTrack", "InitAds",
            "LoadAudioClips", "LoadCommonResources", "PrePool vfx_selection 5", "PrePool vfx_merge_new 2", "PrePool vfx_combo 2",
            "signal Game/Init", "PlayMusic", "InitGameController", "event GameStart",
        ], load);
        Assert.Equal("RequestConsentInfoUpdate", t.Recorded[0]);
        Assert.True(t.Recorded.IndexOf("InitRemoteConfig") < t.Recorded.IndexOf("AskForPermission"));
        // Filtered to five names, so other calls may lie between them; the order of these five,
        // and that each comes once, is still checked.
        var preload = t.Recorded.TakeWhile(s => s != "InitClock").Where(s => s is "AskForPermission" or "CreateInAppUpdate" or "CountDaysPlayed" or "InitHaptics" or "FetchRemoteConfig").ToList();
        Assert.Equal(["AskForPermission", "CreateInAppUpdate", "CountDaysPlayed", "InitHaptics", "FetchRemoteConfig"], preload);
        Assert.Single(t.Recorded, "event GameStart");
        Assert.Single(t.Recorded, "signal Game/Init");
        Assert.True(Furnish.Game.Data.FactoryStorage.Get<StorageUserInfo>()!.Get().isAfterFirstOpenGame);
        Assert.Equal(InitWindow.State.Finished, t.Boot.CurrentState);
    }

    [Fact]
    public void The_500_ms_and_2000_ms_waits_run_on_the_game_clock()
    {
        using var t = BootTestHost.Start();
        long adsAt = -1, audioAt = -1, initAt = -1;
        Assert.True(t.RunUntil(() =>
        {
            // An entry stays in the recording once made, so the -1 test is what keeps the first
            // frame that saw it and not the latest.
            if (adsAt < 0 && t.Recorded.Contains("InitAds")) adsAt = t.World.Time.FrameCount;
            if (audioAt < 0 && t.Recorded.Contains("LoadAudioClips")) audioAt = t.World.Time.FrameCount;
            if (initAt < 0 && t.Recorded.Contains("signal Game/Init")) initAt = t.World.Time.FrameCount;
            return initAt >= 0;
        }));
        // 60 frames a second: 500 ms are 30 frames, 2000 ms are 120 more.
        Assert.InRange(audioAt - adsAt, 29, 32);
        // Both ranges run from one frame under the computed wait to two over it, as a wait may
        // begin or be noticed a frame off.
        Assert.InRange(initAt - audioAt, 119, 122);
    }

    [Fact]
    public void A_second_start_leaves_the_first_open_flag_as_it_was_written()
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        t.Host.Step();
        var stored = t.World.Preferences.GetString("storage_user_info");
        Assert.Contains("\"isAfterFirstOpenGame\":true", stored);
        // Repeats the storage check in the same world. The whole stored text is compared
        // afterwards, so a rewrite of any other field would fail too.
        InitWindow.CheckLocalStorage();
        t.Host.Step();
        Assert.Equal(stored, t.World.Preferences.GetString("storage_user_info"));
    }

    /// <summary>
    /// Parts compare as numbers: 1.2.10 is newer than 1.2.9, though as text it would sort first.
    /// The last row repeats the first pair with forceDev set, which keeps the popup away.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", false, true)]
    [InlineData("2.0.0", "1.9.9", false, true)]
    [InlineData("1.2.9", "1.2.10", false, false)]
    [InlineData("1.2.9", "1.2.9", false, false)]
    [InlineData("1.2.10", "1.2.9", true, false)]
    public void Version_table(string remote, string local, bool forceDev, bool popup)
    {
        var steps = new VersionSteps(remote, local, forceDev);
        using var t = BootTestHost.Start(steps);
        t.Host.Step(400);
        var confirm = t.Current.GetPopup<PopupConfirm>(PopupNames.PopupConfirm)!;
        Assert.Equal(popup, t.Current.IsPopupVisible(PopupNames.PopupConfirm));
        Assert.Equal(popup, t.Boot.StoppedForUpdate);
        // Without a popup the boot must go all the way to the login, which shows that it was not
        // halted silently.
        if (!popup)
        {
            t.RunToLogin();
            return;
        }
        Assert.Equal(InitWindow.UpdateMessage, confirm.textDescription.Value);
        Assert.Equal(InitWindow.UpdateLabel, confirm.textOk.Value);
        Assert.False(confirm.buttonCancel.GameObject.ActiveSelf);
        Assert.Equal(InitWindow.State.None, t.Boot.CurrentState);
        Assert.DoesNotContain("InitClock", t.Recorded);

        // Two taps, because OK must leave the popup open: each tap opens the store once more and
        // the boot stays on the Init view.
        t.Tap(confirm.buttonOk);
        t.Tap(confirm.buttonOk);
        Assert.Equal(2, steps.StoreOpened);
        Assert.True(t.Current.IsPopupVisible(PopupNames.PopupConfirm));
        t.Host.Step(300);
        Assert.Equal(ViewNames.Init, t.Current.CurrentNode);
    }

    /// <summary>
    /// The "1.2" row matters most: with a missing part read as zero it would be newer than 1.0.0
    /// and stop the boot.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("1.2")]
    [InlineData("one.two.three")]
    [InlineData("")]
    public void An_unreadable_published_version_counts_as_no_update_and_start_up_goes_on(string? remote)
    {
        using var t = BootTestHost.Start(new VersionSteps(remote, "1.0.0"));
        t.RunToLogin();
        Assert.False(t.Boot.StoppedForUpdate);
        Assert.False(t.Current.IsPopupVisible(PopupNames.PopupConfirm));
    }

    /// <summary>
    /// A minimum version above the running one forces the update and offers no cancel; a target
    /// version alone may be declined.
    /// </summary>
    [Theory]
    [InlineData("9.0.0", "", false)]
    [InlineData("", "9.0.0", true)]
    public void The_makers_update_popup_reaches_the_screens(string min, string target, bool canCancel)
    {
        // Made before the game starts so that its reply is in place when the boot asks. The test
        // owns this server and stops it in the finally block, before the host is disposed.
        var server = BootTestHost.StartServer();
        server.AbTesting.Reply = Furnish.DevServer.AbTesting.AbTestingState.ReplyOf("", [], new Dictionary<string, object?>
        {
            ["v_core_popupUpdate_minVersion_android"] = min,
            ["v_core_popupUpdate_targetVersion_android"] = target,
        });
        using var t = BootTestHost.Start(server: server);
        try
        {
            Assert.True(t.RunUntil(() => t.Current.IsPopupVisible(VantorPopupForceUpdate.PopupId)), "the update popup did not show");
            var popup = t.Current.GetPopup<VantorPopupForceUpdate>(VantorPopupForceUpdate.PopupId)!;
            Assert.Equal(canCancel, popup.groupOkCancel.GameObject.ActiveSelf);
            Assert.Equal(!canCancel, popup.groupOk.GameObject.ActiveSelf);
            popup.ButtonUpdate();
            Assert.True(popup.IsVisible);
        }
        finally { Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult(); }
    }
}
