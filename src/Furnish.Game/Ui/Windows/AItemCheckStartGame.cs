/*
 * Gives derived widgets one hook for the GameStart event and filtered enable and disable hooks;
 * separately, a second component logs the name of each view the manager reports as shown.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>Base of widgets that set themselves up when the game has started (the GameStart event).</summary>
public abstract class AItemCheckStartGame : Component
{
    private bool _initialised;
    private Action<object?>? _onGameStart;

    public bool IsGameStart;

    protected override void Awake()
    {
        _onGameStart = _ => OnGameStart();
        this.RegisterEvent(TypeGameEvent.GameStart, _onGameStart);
    }

    protected override void OnDestroy()
    {
        if (_onGameStart is not null) this.RemoveEvent(TypeGameEvent.GameStart, _onGameStart);
    }

    protected override void OnEnable()
    {
        // The first enable only sets the flag, so OnEnabled runs from the second enable on, while
        // OnDisabled runs on every disable, the first included.
        if (!_initialised) { _initialised = true; return; }
        OnEnabled();
    }

    protected override void OnDisable() => OnDisabled();

    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected abstract void OnInit();

    private void OnGameStart()
    {
        // IsGameStart is still false while OnInit runs, and is not set if OnInit throws.
        OnInit();
        IsGameStart = true;
    }
}

/// <summary>Listens to the views being shown and notes each in the debug log.</summary>
public sealed class UIWindowAdapter : Component
{
    private UiViewManager? _manager;

    protected override void OnEnable()
    {
        _manager = UiViewManager.Current;
        if (_manager is not null) _manager.ViewShown += ProcessSignal;
    }

    protected override void OnDisable()
    {
        // Unsubscribes from the manager saved in OnEnable, even if Current has changed since.
        if (_manager is not null) _manager.ViewShown -= ProcessSignal;
        _manager = null;
    }

    private static void ProcessSignal(string view) => Log.Debug("open process signle " + view);
}
