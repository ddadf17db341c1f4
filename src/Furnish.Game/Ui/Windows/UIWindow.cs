using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// Base of the full-screen windows. The first enable only marks the window initialised; every later enable runs
/// <see cref="OnEnabled"/>. The view manager enables each window once when it registers it, so the first real
/// showing already runs the window's set-up.
/// </summary>
public abstract class UIWindow : Component
{
    private bool _initialised;
    private bool _enabledRan;

    /// <summary>Raised by nothing in the game; tutorial triggers may listen (category, name).</summary>
    // Game state of the current world: a new world starts from these values.
    private sealed class WindowHooks
    {
        public Action<string, string>? OnDataLoaded;
    }

    public static Action<string, string>? OnDataLoaded { get => PerWorld<WindowHooks>.Current.OnDataLoaded; set => PerWorld<WindowHooks>.Current.OnDataLoaded = value; }

    /// <summary>The flow graph's name of this view ("Main", "GameStage" ...).</summary>
    public string ViewName { get; internal set; } = "";

    public bool IsInitialised => _initialised;

    protected override void OnEnable()
    {
        if (!_initialised)
        {
            _initialised = true;
            return;
        }
        _enabledRan = true;
        OnEnabled();
    }

    protected override void OnDisable()
    {
        // Only undo what a showing did: the registration's first enable hooked nothing.
        if (!_enabledRan) return;
        _enabledRan = false;
        OnDisabled();
    }

    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }

    /// <summary>The platform back button (Escape) while this window is current and no popup takes it.</summary>
    public virtual void OnBackPressed() { }
}
