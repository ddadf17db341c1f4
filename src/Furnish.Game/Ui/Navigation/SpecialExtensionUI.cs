using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>The one way screens change window, open popups by name and send UI signals.</summary>
public static class SpecialExtensionUI
{
    /// <summary>Goes to a window through the loading window: posts the loading request, then signals Game/Load.</summary>
    public static void ProcessWindow(this object? source, UIWindowId window, int stageLevel)
    {
        var data = new DataEventLoading();
        if (window == UIWindowId.Main) data.type = GameEventLoadType.LoadToMain;
        else
        {
            data.type = GameEventLoadType.LoadToGame;
            data.stageLevel = stageLevel;
        }
        source.PostEvent(TypeGameEvent.Load, data);
        source.SendSignal(UiSignal.GameLoad);
    }

    /// <summary>Sends a UI signal to the flow (ignored, with a log line, while no UI runs).</summary>
    public static void SendSignal(this object? source, UiSignal signal)
    {
        if (UiViewManager.Current is { } vm) vm.SendSignal(signal);
        else Log.Warning($"UI: signal {signal} sent before the screens exist; ignored.");
    }

    /// <summary>Shows the popup registered under the member text of <paramref name="name"/> ("PopupConfirm" ...).</summary>
    public static UIPopup? ShowPopup(this object? source, Data.UIId.UIPopupName name) => source.ShowPopup(name.ToString());

    public static T? ShowPopup<T>(this object? source, Data.UIId.UIPopupName name) where T : class => source.ShowPopup<T>(name.ToString());

    public static UIPopup? ShowPopup(this object? source, string popupName) => UiViewManager.Current?.ShowPopup(popupName);

    /// <summary>Shows the popup and answers its component of type T (null when it has none).</summary>
    public static T? ShowPopup<T>(this object? source, string popupName) where T : class =>
        source.ShowPopup(popupName)?.GetComponent<T>();

    public static void ShowProcessing(this object? source) => ControllerPopup.SetApiLoading(true);
    public static void HideProcessing(this object? source) => ControllerPopup.SetApiLoading(false);

    /// <summary>The flow's current node as one PascalCase word ("Main"), or "" before any view is shown.</summary>
    public static string GetCurrentNode() => (UiViewManager.Current?.CurrentNode ?? "").SpaceToPascal();

    public static string GetPreviousNode() => (UiViewManager.Current?.PreviousNode ?? "").SpaceToPascal();
}
