/*
 * Follows the way from a signal to the window on screen. The flow graph maps a signal and the
 * current view to a target view, the screens act on that answer, and the loading window sends the
 * signals that lead on from it. The first tests check the graph and its parser alone, and the
 * later ones run the real windows in a UiTestHost. Order matters throughout: event data is posted
 * before the signal that makes a window read it.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

public class NavigationTests
{
    [Fact]
    public void The_shipped_flow_maps_each_signal_to_its_view_and_ignores_the_others()
    {
        // Reads the flow file from the content beside the test program, so an edit to that file is
        // checked here too.
        var path = Path.Combine(AppContext.BaseDirectory, "content", "ui", "flow.json");
        var flow = UiFlowGraph.Parse(File.ReadAllText(path), "ui/flow");

        Assert.Equal(ViewNames.Login, flow.Target(UiSignal.GameInit, ViewNames.Init));
        Assert.Equal(ViewNames.Main, flow.Target(UiSignal.GameLoginSuccess, ViewNames.Login));
        Assert.Equal(ViewNames.Main, flow.Target(UiSignal.UiBackToMain, ViewNames.Loading));
        Assert.Equal(ViewNames.Loading, flow.Target(UiSignal.GameLoad, ViewNames.GameStage));
        Assert.Equal(ViewNames.GameStage, flow.Target(UiSignal.UiStartStage, ViewNames.Main));
        // A signal without an edge gives null, which leaves the current view as it is.
        Assert.Null(flow.Target(UiSignal.GameLoaded, ViewNames.Loading));
        Assert.Null(flow.Target(new UiSignal("UI", "OpenShop"), ViewNames.Main));
    }

    /// <summary>
    /// One case for each way a file can be refused: text that is not JSON, no start view, a signal
    /// not written as Category/Name, and an edge without a target.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"edges\":[]}", "no \"start\"")]
    [InlineData("{\"start\":\"Main\",\"edges\":[{\"signal\":\"Init\",\"to\":\"Main\"}]}", "Category/Name")]
    [InlineData("{\"start\":\"Main\",\"edges\":[{\"signal\":\"Game/Init\"}]}", "no \"to\"")]
    public void A_broken_flow_file_is_refused_with_a_message_naming_it(string json, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => UiFlowGraph.Parse(json, "ui/flow"));
        Assert.Contains("ui/flow", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Every_popup_name_is_a_member_of_the_popup_ids_and_opens_its_popup()
    {
        using var t = new UiTestHost();
        // Reflection walks the constants, so a name added to PopupNames without a matching enum
        // member fails here, with that name as the message.
        foreach (var field in typeof(PopupNames).GetFields())
        {
            var name = (string)field.GetValue(null)!;
            Assert.True(Enum.IsDefined(typeof(Furnish.Game.Data.UIId.UIPopupName), name), name);
        }
        // ShowPopup is an extension method, so it can be called on a null receiver; the popup
        // comes from the id alone.
        var shown = ((object?)null).ShowPopup(Furnish.Game.Data.UIId.UIPopupName.PopupSetting);
        Assert.IsType<PopupSetting>(shown);
        Assert.True(shown!.IsVisible);
    }

    [Fact]
    public void An_edge_from_a_view_wins_over_the_general_edge()
    {
        // The general edge is added first and both match from Init, so a lookup that took the
        // first match would answer Main.
        var flow = new UiFlowGraph("Main").Add(UiSignal.UiBackToMain, "Main").Add(UiSignal.UiBackToMain, "Login", from: "Init");
        Assert.Equal("Login", flow.Target(UiSignal.UiBackToMain, "Init"));
        Assert.Equal("Main", flow.Target(UiSignal.UiBackToMain, "GameStage"));
    }

    [Fact]
    public void Signals_move_between_windows_and_unmapped_or_unknown_targets_leave_the_view()
    {
        using var t = new UiTestHost();
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
        Assert.True(t.Main.GameObject.ActiveSelf);

        // GameInit is sent from Main and still leads to Login, so its edge is not tied to the Init
        // view.
        t.Screens.SendSignal(UiSignal.GameInit);
        Assert.Equal(ViewNames.Login, t.Screens.CurrentNode);
        t.Screens.SendSignal(UiSignal.GameLoginSuccess);
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
        // This edge exists but names no view, whereas the OpenShop signal further down has no edge
        // at all. Both must leave Main on screen.
        t.Screens.Flow.Add(new UiSignal("UI", "OpenNowhere"), "NoSuchView");
        t.Screens.SendSignal("UI", "OpenNowhere"); // a target without a view
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
        t.Screens.SendSignal("UI", "OpenShop");
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);

        t.Screens.SendSignal(UiSignal.GameLoad);
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);
        Assert.Equal(ViewNames.Main, t.Screens.PreviousNode);
        Assert.False(t.Main.GameObject.ActiveSelf);
        Assert.Equal("Loading", SpecialExtensionUI.GetCurrentNode());
    }

    [Fact]
    public void A_window_runs_its_set_up_on_its_first_showing()
    {
        using var t = new UiTestHost();
        // The main window was shown once at start: its buttons are hooked and its stage label is filled.
        Assert.Equal(1, t.Main.btnPlay.OnClick.ListenerCount);
        Assert.Equal("Stage 1", t.Main.txtStage.Value);
    }

    [Theory]
    [InlineData(UIWindowId.Main, 7, GameEventLoadType.LoadToMain, 0)]
    [InlineData(UIWindowId.GameStage, 7, GameEventLoadType.LoadToGame, 7)]
    public void ProcessWindow_posts_the_loading_request_then_shows_the_loading_window(UIWindowId window, int level, GameEventLoadType type, int expectedLevel)
    {
        using var t = new UiTestHost();
        t.World.Time.TimeScale = 0; // hold the loading window's wait
        SpecialExtensionUI.ProcessWindow(null, window, level);

        // The posted data can still be read after the event has gone out. Level 7 is passed in
        // both cases, but going to Main drops it to 0.
        var data = ((object?)null).GetEventData<TypeGameEvent, DataEventLoading>(TypeGameEvent.Load)!;
        Assert.Equal(type, data.type);
        Assert.Equal(expectedLevel, data.stageLevel);
        Assert.Equal(ViewNames.Loading, t.Screens.CurrentNode);
    }

    [Fact]
    public void The_loading_window_waits_its_time_then_goes_home_with_Loaded_first()
    {
        using var t = new UiTestHost();
        var signals = new List<string>();
        t.Screens.SignalReceived += s => signals.Add(s.ToString());
        SpecialExtensionUI.ProcessWindow(null, UIWindowId.Main, 0);
        // Drops the signals ProcessWindow sent to open the loading window, so only those the
        // window sends itself are compared.
        signals.Clear();

        // The wait ends between 0.9 and 1.1 seconds. Nothing may be sent before that, and then
        // Loaded has to come ahead of BackToMain.
        t.Run(0.9);
        Assert.Empty(signals);
        t.Run(0.2);
        Assert.Equal(["Game/Loaded", "UI/BackToMain"], signals);
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
    }

    [Fact]
    public void A_remote_wait_of_zero_seconds_leads_on_at_the_next_frame()
    {
        using var t = new UiTestHost();
        // Replaces the remote value after the host is built and before the loading window opens,
        // which is when the wait is needed.
        FirebaseServiceRemoteConfig.Data[TypeRemoteConfig.GameConfig] = new RemoteConfigGameConfigModel { time_hint = 0 };
        SpecialExtensionUI.ProcessWindow(null, UIWindowId.GameStage, 2);
        // Two frames must be enough to get through the loading window, so a wait of zero may not
        // fall back to the usual second.
        t.Host.Step(2);
        Assert.Equal(ViewNames.GameStage, t.Screens.CurrentNode);
        Assert.Equal(2, t.Stage.StageConfig!.stage_level); // StartStage was posted before UI/StartStage
    }

    [Fact]
    public void Escape_closes_the_top_popup_first_and_then_asks_the_window()
    {
        using var t = new UiTestHost();
        // The settings popup opens first and the information popup above it, so each press of
        // Escape has to take away just the uppermost one.
        t.Main.OnSetting();
        ControllerPopup.ShowInformation("hello");
        Assert.True(t.Screens.IsPopupVisible(PopupNames.PopupInformation));

        t.Host.PressKey(Key.Escape);
        Assert.False(t.Screens.IsPopupVisible(PopupNames.PopupInformation));
        Assert.True(t.Screens.IsPopupVisible(PopupNames.PopupSetting));
        t.Host.PressKey(Key.Escape);
        Assert.False(t.Screens.IsPopupVisible(PopupNames.PopupSetting));
        t.Host.PressKey(Key.Escape); // nothing on top: the main window asks whether to quit
        Assert.Equal(ViewNames.Main, t.Screens.CurrentNode);
        Assert.True(t.Screens.IsPopupVisible(PopupNames.PopupConfirm));
    }
}
