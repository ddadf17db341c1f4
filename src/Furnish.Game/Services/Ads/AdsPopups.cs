using Furnish.Engine;

namespace Furnish.Game.Services;

/// <summary>The confirmation popup as the advertisement flows use it; the UI fills it in.</summary>
public interface IAdsPopups
{
    /// <summary>Shows the confirmation; returns a handle for <see cref="HideConfirm"/> (null when none opened).</summary>
    object? ShowConfirm(string message, string okText, string cancelText, Action onOk);

    void HideConfirm(object? popup);
}

public static class AdsUi
{
    public static IAdsPopups Popups { get; set; } = new UnwiredPopups();

    private sealed class UnwiredPopups : IAdsPopups
    {
        public object? ShowConfirm(string message, string okText, string cancelText, Action onOk)
        {
            Log.Warning($"[confirm] {message} (no popup is wired)");
            return null;
        }

        public void HideConfirm(object? popup) { }
    }
}
