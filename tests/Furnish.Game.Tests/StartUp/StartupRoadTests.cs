/*
 * Plays the way from boot through login to the main window against a local server, and judges it
 * by toasts, stored tokens, request counts and scene loads. The first class covers starts that
 * succeed, the second logins that are turned down, the third a server that is stopped, hangs or
 * answers wrongly; they share a base with the guest path and a helper that moves time on. A test
 * usually runs to the login, taps, and then waits for the main window or for the running task of
 * the panel or login view to complete. Server faults are set only after the login is reached, so
 * the boot itself meets a working server.
 */
using Furnish.DevServer;
using Furnish.DevServer.Game;
using Furnish.Game.Core;
using Furnish.Game.Net;
using Furnish.Game.Tests.Core;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.StartUp;

/// <summary>The whole start-up road against the real local game server, through the pointer and the keyboard.</summary>
[Collection(ProcessWide.Name)]
public class StartupRoadTests : StartupRoadCases
{
    [Fact]
    public void First_start_shows_the_boot_captions_then_the_login_panel_and_a_guest_login_reaches_the_main_window()
    {
        using var t = BootTestHost.Start();
        var seen = new List<(string Caption, float Progress)>();
        Assert.True(t.RunUntil(() =>
        {
            var bar = t.Boot.LoadingBar;
            // A pair is added only when caption or progress differs from the last one, so the list
            // holds changes and not frames.
            if (seen.Count == 0 || seen[^1] != (bar.txtDes.Value, bar.Process)) seen.Add((bar.txtDes.Value, bar.Process));
            return t.Current.CurrentNode == ViewNames.Login;
        }));
        // "Loading resource..." at 0.85 and the full bar may come in one frame when the common resources load at once.
        (string, float)[] full = [("", 0f), (InitWindow.CaptionInit, 0.85f), (InitWindow.CaptionLoading, 0.85f), (InitWindow.CaptionLoading, 1f)];
        // The expected list is cut down to the pairs that were seen. A skipped step is thus
        // tolerated (three pairs instead of four), while a wrong order, a repeat or an unknown
        // pair still fails. The two checks after it make the init caption and the full bar
        // compulsory.
        Assert.Equal(full.Where(seen.Contains), seen);
        Assert.Contains((InitWindow.CaptionInit, 0.85f), seen);
        Assert.Equal((InitWindow.CaptionLoading, 1f), seen[^1]);
        t.RunToLogin();
        Assert.True(t.PanelShown);
        Assert.False(t.TapToPlayShown);

        t.Tap(t.Panel.btnLoginGuest);
        t.RunToMain();
        Assert.Equal(1, t.RequestsTo(Guest));
        Assert.Equal(1, t.RequestsTo(GameServerEndpoints.GameConfig));
        Assert.Equal(1, t.RequestsTo(GameServerEndpoints.StageConfig));
        // The token from the guest login has to be attached to the very next requests, not just
        // stored.
        Assert.All(t.Server.State.RequestsTo(GameServerEndpoints.GameConfig), r => Assert.True(r.HasAuthorization));
        Assert.NotEmpty(t.Tokens.AccessToken);
        Assert.NotEmpty(t.Tokens.RefreshToken);
        Assert.Empty(t.Toasts);
        Assert.False(t.Current.IsPopupVisible(PopupNames.PopupApiLoading));
    }

    [Fact]
    public void Second_start_offers_tap_to_play_and_reaches_the_main_window_without_a_login_request()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "furnish-boot-" + Guid.NewGuid().ToString("N"));
        var serverDir = Path.Combine(Path.GetTempPath(), "furnish-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            string firstToken;
            // The block ends the first host before the second opens the same two folders, and
            // keepData leaves them in place for it.
            using (var first = BootTestHost.Start(dataDir: dataDir, serverDir: serverDir, keepData: true))
            {
                first.RunToLogin();
                first.Tap(first.Panel.btnLoginGuest);
                first.RunToMain();
                firstToken = first.Tokens.AccessToken;
                first.World.Quit();
            }
            // A new server process over the same folder: its key and accounts survive, so the stored token still works.
            using var second = BootTestHost.Start(dataDir: dataDir, serverDir: serverDir);
            second.RunToLogin();
            Assert.True(second.TapToPlayShown);
            Assert.False(second.PanelShown);
            // The same token as before means that it was neither renewed nor replaced by a new
            // login.
            Assert.Equal(firstToken, second.Tokens.AccessToken);

            second.Tap(second.Login.btnTapToPlay);
            second.RunToMain();
            Assert.Equal(0, second.Server.State.Requests.Count(r => r.Path.StartsWith("/auth/", StringComparison.Ordinal)));
            Assert.Equal(200, second.Server.State.RequestsTo(GameServerEndpoints.GameConfig).Single().StatusCode);
            Assert.Empty(second.Toasts);
        }
        finally
        {
            // Disposing of the second host may already have removed a folder; the exception for a
            // missing directory is an IOException, so it is swallowed here.
            foreach (var d in new[] { dataDir, serverDir })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_expired_access_token_is_renewed_before_tap_to_play_and_the_old_refresh_token_is_spent()
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        t.Tap(t.Panel.btnLoginGuest);
        t.RunToMain();
        // Copied before time moves on, since the renewal overwrites both tokens; the old refresh
        // token is also needed for the last check on the server.
        var old = (t.Tokens.AccessToken, t.Tokens.RefreshToken);

        // Two hours outlast the access token but not the refresh token, so the login view has to
        // renew and is able to.
        Later(t, TimeSpan.FromHours(2));
        // Showing the view again starts its token check without a new boot; Running is the task of
        // that check.
        t.Current.ShowView(ViewNames.Login);
        Assert.True(t.RunUntil(() => t.Login.Running is { IsCompleted: true }));
        Assert.Equal(1, t.RequestsTo(GameServerEndpoints.RefreshToken));
        Assert.True(t.TapToPlayShown);
        Assert.NotEqual(old.AccessToken, t.Tokens.AccessToken);
        Assert.NotEqual(old.RefreshToken, t.Tokens.RefreshToken);
        Assert.False(ExtensionParseValue.IsAccessTokenExpired(t.Tokens.AccessToken));
        Assert.Empty(t.Toasts);
        // Rotation: the spent refresh token is refused the second time.
        Assert.Null(t.Server.Game.Accounts.ConsumeRefreshToken(old.RefreshToken, t.Clock.Now));

        t.Tap(t.Login.btnTapToPlay);
        t.RunToMain();
    }

}

/// <summary>Logins that the server or the form turn down (split from the road so the classes run side by side).</summary>
public class StartupRoadLoginTests : StartupRoadCases
{
    [Fact]
    public void A_refresh_the_server_rejects_shows_one_toast_and_then_the_login_panel()
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        t.Tap(t.Panel.btnLoginGuest);
        t.RunToMain();
        // Only the refresh token is spoilt. The access token has to expire as well, or the login
        // view would have no reason to use the bad one.
        t.Tokens.RefreshToken = "not-a-token-the-server-made";
        Later(t, TimeSpan.FromHours(2));

        t.Current.ShowView(ViewNames.Login);
        Assert.True(t.RunUntil(() => t.Login.Running is { IsCompleted: true }));
        Assert.Equal(["Refresh token is invalid or expired, please log in again"], t.Toasts);
        Assert.True(t.PanelShown);
        Assert.False(t.TapToPlayShown);
        // The one load is the first boot: a rejected refresh falls back to the panel without
        // reloading the game, unlike a 401 on the game configuration.
        Assert.Equal(1, t.SceneLoads);
    }

    /// <summary>
    /// A null toast means that the login succeeds. The last column tells who refused: a wrong
    /// password costs one request because the server judges it, while empty fields and a malformed
    /// address are stopped in the form with none.
    /// </summary>
    [Theory]
    [InlineData("demo@furnish.local", "furnish-demo", null, 1)]
    [InlineData("demo@furnish.local", "wrong password", "Wrong email or password", 1)]
    [InlineData("demo@furnish.local", "", LoginPanel.EnterBoth, 0)]
    [InlineData("", "furnish-demo", LoginPanel.EnterBoth, 0)]
    [InlineData("demo-at-nowhere", "furnish-demo", LoginPanel.InvalidEmail, 0)]
    public void E_mail_login_through_the_keyboard(string mail, string password, string? toast, int requests)
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        if (mail.Length > 0) t.Type(t.Panel.ipfMail, mail);
        if (password.Length > 0) t.Type(t.Panel.ipfPassword, password);
        // Enter in the password field submits, as the button does.
        t.Tap(t.Panel.ipfPassword);
        t.Host.PressKey(Furnish.Engine.Key.Enter);
        // A refused login is awaited until the toast is there and the task has ended, so that the
        // checks below read a settled panel.
        if (toast is null) t.RunToMain();
        else Assert.True(t.RunUntil(() => t.Toasts.Count > 0 && t.Panel.Running is { IsCompleted: true }));

        Assert.Equal(toast is null ? [] : new[] { toast }, t.Toasts);
        Assert.Equal(requests, t.RequestsTo(GameServerEndpoints.LoginEmail));
        if (toast is not null)
        {
            Assert.True(t.PanelShown);
            Assert.Empty(t.Tokens.AccessToken);
            Assert.False(t.Current.IsPopupVisible(PopupNames.PopupApiLoading));
        }
    }

}

/// <summary>A server that is gone, hangs, or answers wrongly.</summary>
public class StartupRoadFailureTests : StartupRoadCases
{
    [Fact]
    public void A_stopped_server_gives_one_toast_within_the_time_out_and_the_panel_stays_usable()
    {
        using var t = BootTestHost.Start();
        // Three seconds leave room inside the ten-second limit of the wait below, which fails if
        // the request runs on well past its time-out.
        GameServerSettings.Timeout = TimeSpan.FromSeconds(3);
        t.RunToLogin();
        t.StopServer();

        t.Tap(t.Panel.btnLoginGuest);
        Assert.True(t.RunUntil(() => t.Panel.Running is { IsCompleted: true }, seconds: 10));
        Assert.Equal([GameServerUnreachableException.NoAnswer], t.Toasts);
        Assert.False(t.Current.IsPopupVisible(PopupNames.PopupApiLoading));
        Assert.True(t.PanelShown);

        // Still usable: the form answers the next tap.
        t.Tap(t.Panel.btnLoginAccount);
        // The toast from the failed login may still be in the list, so only the newest is read.
        // Both fields are empty, hence the request to enter both.
        Assert.Equal(LoginPanel.EnterBoth, t.Toasts[^1]);
    }

    [Fact]
    public void A_hung_server_ends_in_the_failure_path_at_the_time_out_not_a_stuck_loading_popup()
    {
        using var t = BootTestHost.Start();
        GameServerSettings.Timeout = TimeSpan.FromSeconds(1);
        t.RunToLogin();
        var hold = t.Server.Faults.Hold(Guest);

        t.Tap(t.Panel.btnLoginGuest);
        // Checked right after the tap, so that its absence later means it was closed and not that
        // it never opened.
        Assert.True(t.Current.IsPopupVisible(PopupNames.PopupApiLoading));
        Assert.True(t.RunUntil(() => t.Panel.Running is { IsCompleted: true }, seconds: 10));
        // Released only once the panel has given up, so the failure comes from the time-out and
        // not from a late answer.
        hold.Release();
        Assert.Equal([GameServerUnreachableException.NoAnswer], t.Toasts);
        Assert.False(t.Current.IsPopupVisible(PopupNames.PopupApiLoading));
        Assert.Empty(t.Tokens.AccessToken);
    }

    [Fact]
    public void A_401_says_session_expired_reloads_once_and_does_not_loop()
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        // The guest login itself succeeds and the fault answers one request only. Had the reloaded
        // game asked for the configuration again, the request count below would be two.
        t.Server.Faults.Set(GameServerEndpoints.GameConfig, new DevFault { StatusCode = 401, Body = "{\"code\":401,\"message\":\"Unauthorized\"}", Times = 1 });

        t.Tap(t.Panel.btnLoginGuest);
        // The first boot counts as one load, so two means exactly one reload.
        Assert.True(t.RunUntil(() => t.SceneLoads == 2));
        // The reloaded game boots again and, with the session gone, stops at the login panel.
        t.RunToLogin();
        // Ten seconds of frames at 60 a second, enough for a reload loop to show as a third load
        // or a second toast.
        t.Host.Step(600);
        Assert.Equal([ExtensionException.SessionExpired], t.Toasts);
        Assert.Equal(2, t.SceneLoads);
        Assert.True(t.PanelShown);
        Assert.Empty(t.Tokens.AccessToken);
        Assert.Equal(1, t.RequestsTo(GameServerEndpoints.GameConfig));
        Assert.Equal(0, t.RequestsTo(GameServerEndpoints.StageConfig));
    }

    [Fact]
    public void A_login_answer_without_a_token_is_a_failed_login_and_stores_nothing()
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        // The status is a success, so the failure has to come from the missing token in the body
        // and not from the HTTP code.
        t.Server.Faults.Set(Guest, new DevFault { StatusCode = 200, Body = "{\"data\":{}}" });

        t.Tap(t.Panel.btnLoginGuest);
        Assert.True(t.RunUntil(() => t.Panel.Running is { IsCompleted: true }));
        Assert.Equal([LoginPanel.NoToken], t.Toasts);
        Assert.Empty(t.Tokens.AccessToken);
        Assert.True(t.PanelShown);
        Assert.Equal(0, t.RequestsTo(GameServerEndpoints.GameConfig));
    }
}

/// <summary>What the start-up road's test classes share.</summary>
public abstract class StartupRoadCases
{
    protected const string Guest = GameServerEndpoints.LoginGuest;

    /// <summary>Moves the manual clock on and lets the game clock read it, as its one-second tick would over that time.</summary>
    protected static void Later(BootTestHost t, TimeSpan by)
    {
        t.Clock.Now += by;
        // The refresh follows the change and is awaited, so the game clock already has the new
        // time when the caller goes on; in the other order it would read the old one.
        t.Host.Await(ServiceTime.Refresh());
    }
}
