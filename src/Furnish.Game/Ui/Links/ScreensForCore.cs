using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>The framework's toasts, loading indicator and UI signals, shown by these screens.</summary>
public sealed class ScreensForCore : ICoreScreens
{
    public void ShowToast(string message) => ControllerPopup.ShowToast(message);
    public void SetApiLoading(bool visible) => ControllerPopup.SetApiLoading(visible);
    public void SendSignal(string category, string name, string message) => ((object?)null).SendSignal(new UiSignal(category, name));
}
