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
    public static Func<bool> IsAnyPopupVisible = null!;

    /// <summary>The pointer is over an interactable UI element, which takes the press instead of the room.</summary>
    public static Func<bool> IsPointerOverInteractableUi = null!;

    /// <summary>Shows the information popup with a message.</summary>
    public static Action<string> ShowInformation = null!;

    /// <summary>The saved current stage level; null when the stage-level storage is not loaded.</summary>
    public static Func<int?> CurrentStageLevel = null!;

    /// <summary>Requests an interstitial advertisement with a placement name.</summary>
    public static Action<string> ShowInterstitial = null!;

    /// <summary>Records the time the player left (on pause and resume).</summary>
    public static Action UpdateExitTime = null!;

    /// <summary>Tracks the session length when the application quits.</summary>
    public static Action TrackSessionLength = null!;

    /// <summary>Whether vibration is on in the settings.</summary>
    public static Func<bool> IsVibrationOn = null!;

    /// <summary>One short haptic pulse (none on desktop).</summary>
    public static Action Vibrate = null!;

    static GameplayLinks() => Reset();

    /// <summary>Puts every link back to its default (tests, and a second boot in the same process).</summary>
    public static void Reset()
    {
        IsAnyPopupVisible = static () => false;
        IsPointerOverInteractableUi = static () => UiInput.BlocksWorld;
        ShowInformation = static message => Log.Warning($"[information] {message}");
        CurrentStageLevel = static () => FactoryStorage.Get<StorageStageLevel>()?.Get()?.currentStageLv;
        ShowInterstitial = static placement => Log.Debug($"[ads] interstitial '{placement}'");
        UpdateExitTime = static () =>
        {
            var storage = FactoryStorage.Get<StorageUserInfo>();
            if (storage?.Get() is not { } info) return;
            info.exitTime = ServiceTime.Clock.GetUtcNow().ToUnixTimeSeconds();
            storage.Save();
        };
        TrackSessionLength = static () => { };
        IsVibrationOn = static () => FactoryStorage.Get<StorageSettings>()?.Get()?.vibration ?? false;
        Vibrate = static () => { };
    }

    /// <summary>Sends the player back to the main window after a room that cannot be played.</summary>
    internal static void BackToMain() => GameHooks.SendSignal("UI", "BackToMain", "");
}
