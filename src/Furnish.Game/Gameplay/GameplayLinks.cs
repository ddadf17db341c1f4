using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>
/// What the puzzle needs from the layers above it (popups, ads, tracking, remote tuning) and from storages.
/// The boot and the UI fill these in; each default is the safe behaviour of a game without that layer.
/// </summary>
public static class GameplayLinks
{
    /// <summary>A popup other than the toast is visible: new presses on the room are ignored.</summary>
    public static Func<bool> IsAnyPopupVisible = static () => false;

    /// <summary>The pointer is over an interactable UI element, which takes the press instead of the room.</summary>
    public static Func<bool> IsPointerOverInteractableUi = static () => UiInput.BlocksWorld;

    /// <summary>Shows the information popup with a message.</summary>
    public static Action<string> ShowInformation = static message => Log.Warning($"[information] {message}");

    /// <summary>The saved current stage level; null when the stage-level storage is not loaded.</summary>
    public static Func<int?> CurrentStageLevel = static () => FactoryStorage.Get<StorageStageLevel>()?.Get()?.currentStageLv;

    /// <summary>Requests an interstitial advertisement with a placement name.</summary>
    public static Action<string> ShowInterstitial = static placement => Log.Debug($"[ads] interstitial '{placement}'");

    /// <summary>Records the time the player left (on pause and resume).</summary>
    public static Action UpdateExitTime = static () => { };

    /// <summary>Tracks the session length when the application quits.</summary>
    public static Action TrackSessionLength = static () => { };

    /// <summary>Whether vibration is on in the settings.</summary>
    public static Func<bool> IsVibrationOn = static () => FactoryStorage.Get<StorageSettings>()?.Get()?.vibration ?? false;

    /// <summary>One short haptic pulse (none on desktop).</summary>
    public static Action Vibrate = static () => { };

    /// <summary>Sends the player back to the main window after a room that cannot be played.</summary>
    internal static void BackToMain() => GameHooks.SendSignal("UI", "BackToMain", "");
}
