using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>What the puzzle asks of the screens: whether a press belongs to the room, and the information popup.</summary>
[DefaultLink(typeof(UnwiredGameplayScreens))]
public interface IGameplayScreens
{
    /// <summary>A popup other than the toast is visible: new presses on the room are ignored.</summary>
    bool IsAnyPopupVisible();

    /// <summary>The pointer is over an interactable UI element, which takes the press instead of the room.</summary>
    bool IsPointerOverInteractableUi();

    /// <summary>Shows the information popup with a message.</summary>
    void ShowInformation(string message);
}

/// <summary>The player's progress and settings as the puzzle reads them.</summary>
[DefaultLink(typeof(StoredGameplayProgress))]
public interface IGameplayProgress
{
    /// <summary>The saved current stage level; null when the stage-level storage is not loaded.</summary>
    int? CurrentStageLevel();

    /// <summary>Records the time the player left (on pause and resume).</summary>
    void UpdateExitTime();

    /// <summary>Whether vibration is on in the settings.</summary>
    bool IsVibrationOn();
}

/// <summary>What the puzzle asks of advertisements, tracking and the device.</summary>
[DefaultLink(typeof(UnwiredGameplayServices))]
public interface IGameplayServices
{
    /// <summary>Requests an interstitial advertisement with a placement name.</summary>
    void ShowInterstitial(string placement);

    /// <summary>Tracks the session length when the application quits.</summary>
    void TrackSessionLength();

    /// <summary>One short haptic pulse (none on desktop).</summary>
    void Vibrate();
}

/// <summary>Without screens: no popups, and the engine's own UI input decides what the pointer is over.</summary>
public class UnwiredGameplayScreens : IGameplayScreens
{
    public virtual bool IsAnyPopupVisible() => false;
    public virtual bool IsPointerOverInteractableUi() => UiInput.BlocksWorld;
    public virtual void ShowInformation(string message) => Log.Warning($"[information] {message}");
}

/// <summary>Progress and settings straight from the storages.</summary>
public class StoredGameplayProgress : IGameplayProgress
{
    public virtual int? CurrentStageLevel() => FactoryStorage.Get<StorageStageLevel>()?.Get()?.currentStageLv;

    public virtual void UpdateExitTime()
    {
        var storage = FactoryStorage.Get<StorageUserInfo>();
        if (storage?.Get() is not { } info) return;
        info.exitTime = ServiceTime.Clock.GetUtcNow().ToUnixTimeSeconds();
        storage.Save();
    }

    public virtual bool IsVibrationOn() => FactoryStorage.Get<StorageSettings>()?.Get()?.vibration ?? false;
}

public class UnwiredGameplayServices : IGameplayServices
{
    public virtual void ShowInterstitial(string placement) => Log.Debug($"[ads] interstitial '{placement}'");
    public virtual void TrackSessionLength() { }
    public virtual void Vibrate() { }
}

/// <summary>Sends the player back to the main window after a room that cannot be played.</summary>
internal static class GameplayNavigation
{
    public static void BackToMain() => Links.Get<ICoreScreens>().SendSignal("UI", "BackToMain", "");
}
