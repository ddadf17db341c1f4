using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// The UI's view and popup manager: windows by view name, popups by popup name (built on first use by their
/// registered factory), UI signals routed through the flow graph, and the back button (Escape).
/// </summary>
public sealed class UiViewManager : Component
{
    // Game state of the current world: a new world starts from these values.
    private sealed class ScreensState
    {
        public UiViewManager? _current;
    }

    private static UiViewManager? _current { get => PerWorld<ScreensState>.Current._current; set => PerWorld<ScreensState>.Current._current = value; }

    private readonly Dictionary<string, UIWindow> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PopupRegistration> _popupFactories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIPopup> _popups = new(StringComparer.Ordinal);
    // Room for the popups that can be open together, so the first one shown in a run does not grow it.
    private readonly List<UIPopup> _visible = new(8);

    /// <summary>The manager of the running UI (null before the screens are built).</summary>
    public static UiViewManager? Current => EngineObject.IsAlive(_current) ? _current : null;

    public UiFlowGraph Flow { get; set; } = UiFlowGraph.CreateDefault();

    /// <summary>Parents of the windows, the popups and the always-on-top popups (toast, loading indicator).</summary>
    public Transform WindowLayer { get; set; } = null!;
    public Transform PopupLayer { get; set; } = null!;
    public Transform OverlayLayer { get; set; } = null!;

    /// <summary>Set once every view and popup is registered: the boot screen waits for it.</summary>
    public bool IsFlowInitialised { get; set; }

    /// <summary>The flow graph's active node (a view name), and the one before it.</summary>
    public string? CurrentNode { get; private set; }
    public string? PreviousNode { get; private set; }

    public UIWindow? CurrentWindow => CurrentNode is not null && _views.TryGetValue(CurrentNode, out var w) ? w : null;

    /// <summary>Every signal received, before the flow reacts (listeners such as tutorial triggers and tests).</summary>
    public event Action<UiSignal>? SignalReceived;

    /// <summary>Raised after a view became current.</summary>
    public event Action<string>? ViewShown;

    /// <summary>The view category text of the windows.</summary>
    public const string ViewCategoryWindow = "Window";

    /// <summary>Buttons pressed (category and name texts): the stream tutorial steps listen to.</summary>
    public event Action<string, string>? ButtonSignal;

    /// <summary>Toggles switched (category and name texts).</summary>
    public event Action<string, string>? ToggleSignal;

    /// <summary>Views shown and hidden (category and name texts, and how).</summary>
    public event Action<string, string, Data.UIContainerExecute>? ViewSignal;

    /// <summary>Popups shown and hidden (name text, and how).</summary>
    public event Action<string, Data.UIContainerExecute>? PopupSignal;

    public void SendButtonSignal(string category, string name) => ButtonSignal?.Invoke(category, name);

    public void SendToggleSignal(string category, string name) => ToggleSignal?.Invoke(category, name);

    /// <summary>Visible popups in the order they were shown (last = on top).</summary>
    public IReadOnlyList<UIPopup> VisiblePopups => _visible;

    protected override void Awake() => _current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // Views ----------------------------------------------------------------------------------------

    /// <summary>Adds a window under its view name and runs its first enable at once (the set-up enable), leaving it hidden.</summary>
    public void RegisterView(string name, UIWindow window)
    {
        _views[name] = window;
        window.ViewName = name;
        var go = window.GameObject;
        if (go.Transform.Parent != WindowLayer) go.Transform.SetParent(WindowLayer, false);
        go.SetActive(true);
        go.SetActive(false);
    }

    public bool HasView(string name) => _views.ContainsKey(name);

    public T? GetView<T>(string name) where T : UIWindow => _views.TryGetValue(name, out var w) ? w as T : null;

    /// <summary>Makes a view current: hides the current one, shows this one. Unknown views are logged and ignored.</summary>
    public bool ShowView(string name)
    {
        if (!_views.TryGetValue(name, out var next))
        {
            Log.Warning($"UI: no view '{name}' to show; staying on '{CurrentNode}'.");
            return false;
        }
        if (CurrentWindow is { } current && !current.IsDestroyed)
        {
            current.GameObject.SetActive(false);
            ViewSignal?.Invoke(ViewCategoryWindow, current.ViewName, Data.UIContainerExecute.Hide);
        }
        PreviousNode = CurrentNode;
        CurrentNode = name;
        next.GameObject.SetActive(true);
        ViewShown?.Invoke(name);
        ViewSignal?.Invoke(ViewCategoryWindow, name, Data.UIContainerExecute.Show);
        return true;
    }

    // Signals --------------------------------------------------------------------------------------

    public void SendSignal(string category, string name) => SendSignal(new UiSignal(category, name));

    /// <summary>Routes a signal through the flow graph; a signal without an edge is ignored.</summary>
    public void SendSignal(UiSignal signal)
    {
        SignalReceived?.Invoke(signal);
        var target = Flow.Target(signal, CurrentNode);
        if (target is null)
        {
            Log.Debug($"UI: signal {signal} has no flow edge; ignored.");
            return;
        }
        ShowView(target);
    }

    // Popups ---------------------------------------------------------------------------------------

    /// <summary>Registers how a popup is built; it is created on first use under <paramref name="overlay"/>'s layer.</summary>
    public void RegisterPopup(string name, Func<Transform, UIPopup> build, bool overlay = false) =>
        _popupFactories[name] = new PopupRegistration(build, overlay);

    /// <summary>The popup of that name, built on first use; null (logged) when none is registered.</summary>
    public UIPopup? GetPopup(string name)
    {
        if (_popups.TryGetValue(name, out var existing) && !existing.IsDestroyed) return existing;
        if (!_popupFactories.TryGetValue(name, out var reg))
        {
            Log.Error($"UI: no popup '{name}' is registered.");
            return null;
        }
        var popup = reg.Build(reg.Overlay ? OverlayLayer : PopupLayer);
        popup.PopupName = name;
        popup.Manager = this;
        popup.GameObject.Name = name;
        if (popup.GameObject.ActiveSelf) popup.GameObject.SetActive(false);
        _popups[name] = popup;
        return popup;
    }

    public T? GetPopup<T>(string name) where T : UIPopup => GetPopup(name) as T;

    /// <summary>True when the popup has been built (without building it).</summary>
    public bool IsPopupBuilt(string name) => _popups.TryGetValue(name, out var p) && !p.IsDestroyed;

    public UIPopup? ShowPopup(string name)
    {
        var p = GetPopup(name);
        p?.Show();
        return p;
    }

    public bool IsPopupVisible(string name) => _popups.TryGetValue(name, out var p) && p.IsVisible;

    /// <summary>True when any visible popup blocks the game's input (every popup but the toast).</summary>
    public bool IsAnyPopupVisible()
    {
        for (var i = 0; i < _visible.Count; i++)
            if (_visible[i].IsVisible && _visible[i].BlocksGameInput) return true;
        return false;
    }

    internal void PopupShowing(UIPopup popup, Data.UIContainerExecute how)
    {
        _visible.Remove(popup);
        _visible.Add(popup);
        popup.Transform.SetSiblingIndex(popup.Transform.Parent?.ChildCount - 1 ?? 0);
        PopupSignal?.Invoke(popup.PopupName, how);
    }

    internal void PopupHidden(UIPopup popup)
    {
        if (_visible.Remove(popup)) PopupSignal?.Invoke(popup.PopupName, Data.UIContainerExecute.Hide);
    }

    /// <summary>Hides every visible popup (a data reset, a scene change).</summary>
    public void HideAllPopups()
    {
        for (var i = _visible.Count - 1; i >= 0; i--)
            if (i < _visible.Count) _visible[i].Hide();
    }

    // Back button ----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.BackPressed) HandleBack();
    }

    /// <summary>
    /// Escape, in the order a phone's back button acts: the topmost popup that takes it (it closes when it can be
    /// closed), else the current window. Under a full-screen advertisement it is the advertisement's alone.
    /// </summary>
    public void HandleBack()
    {
        if (FullScreenCover.IsCovered) return;
        for (var i = _visible.Count - 1; i >= 0; i--)
        {
            var p = _visible[i];
            if (!p.IsVisible || !p.TakesBackButton) continue;
            p.OnBackPressed();
            return;
        }
        CurrentWindow?.OnBackPressed();
    }

    private readonly record struct PopupRegistration(Func<Transform, UIPopup> Build, bool Overlay);
}
