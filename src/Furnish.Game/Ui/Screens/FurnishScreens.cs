using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>
/// The game's screens: builds the canvases, the windows and the popup registrations and shows the first screen.
/// Run after the core and data start-up; the composition root links <see cref="ScreensForCore"/> for the framework.
/// </summary>
public static class FurnishScreens
{
    /// <summary>The scene the screens live in; reloading it (a data reset) builds them again.</summary>
    public const string SceneName = "Game";

    /// <summary>Sort orders of the three canvases: windows, popups, and the toast/loading layer on top.</summary>
    public const int WindowOrder = 0, PopupOrder = 100, OverlayOrder = 200;

    /// <summary>
    /// Defines the game scene and loads it: <paramref name="buildScene"/> first (the gameplay's controllers and
    /// camera), then the screens. A scene reload (a data reset) runs both again. Answers the view manager.
    /// </summary>
    public static UiViewManager Start(World world, string firstView = ViewNames.Main, Action<Scene>? buildScene = null)
    {
        world.Scenes.Define(SceneName, scene =>
        {
            buildScene?.Invoke(scene);
            Build(world, firstView);
        });
        world.Scenes.Load(SceneName);
        return UiViewManager.Current ?? throw new InvalidOperationException("The screens were not built.");
    }

    /// <summary>Builds the screens into the active scene and shows <paramref name="firstView"/>.</summary>
    public static UiViewManager Build(World world, string firstView = ViewNames.Main)
    {
        GamePause.Reset();
        var windows = UiBuild.Canvas("CanvasWindows", WindowOrder);
        var popups = UiBuild.Canvas("CanvasPopups", PopupOrder);
        var overlay = UiBuild.Canvas("CanvasOverlay", OverlayOrder);
        var vm = windows.GameObject.AddComponent<UiViewManager>();
        windows.GameObject.AddComponent<UIWindowAdapter>();
        vm.WindowLayer = windows.Transform;
        vm.PopupLayer = popups.Transform;
        vm.OverlayLayer = overlay.Transform;
        vm.Flow = UiFlowGraph.Load(world.Assets);
        RegisterPopups(vm);
        vm.RegisterView(ViewNames.Init, InitWindow.Build(vm.WindowLayer, vm).GetComponent<BootScreenView>()!);
        vm.RegisterView(ViewNames.Login, LoginWindow.Build(vm.WindowLayer));
        vm.RegisterView(ViewNames.Main, MainWindow.Build(vm.WindowLayer));
        vm.RegisterView(ViewNames.Loading, LoadingWindow.Build(vm.WindowLayer));
        vm.RegisterView(ViewNames.GameStage, GameStageWindow.Build(vm.WindowLayer));
        vm.IsFlowInitialised = true;
        vm.ShowView(firstView);
        return vm;
    }

    public static void RegisterPopups(UiViewManager vm)
    {
        vm.RegisterPopup(PopupNames.PopupConfirm, l => PopupConfirm.Build<PopupConfirm>(l, PopupNames.PopupConfirm, UiPalette.Leaf));
        vm.RegisterPopup(PopupNames.PopupWarning, PopupWarning.Build);
        vm.RegisterPopup(PopupNames.PopupConfirmPurchase, PopupConfirmPurchase.Build);
        vm.RegisterPopup(PopupNames.PopupInformation, PopupInformation.Build);
        vm.RegisterPopup(PopupNames.PopupSetting, PopupSetting.Build);
        vm.RegisterPopup(PopupNames.PopupPauseGame, PopupPauseGame.Build);
        vm.RegisterPopup(PopupNames.PopupBuyTime, PopupBuyTime.Build);
        vm.RegisterPopup(PopupNames.PopupHint, PopupHint.Build);
        vm.RegisterPopup(PopupNames.PopupEndGame, PopupEndGame.Build);
        vm.RegisterPopup(PopupNames.PopupAppRating, PopupAppRating.Build);
        vm.RegisterPopup(PopupNames.PopupTutorial, PopupTutorial.Build);
        vm.RegisterPopup(VantorPopupForceUpdate.PopupId, VantorPopupForceUpdate.Build);
        vm.RegisterPopup(PopupNames.PopupToast, PopupToast.Build, overlay: true);
        vm.RegisterPopup(PopupNames.PopupApiLoading, PopupApiLoading.Build, overlay: true);
    }
}
