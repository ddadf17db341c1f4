namespace Furnish.Engine;

/// <summary>
/// The running game: scenes, the component lifecycle, time, waits, timers, tweens and the main-thread context.
/// One world is current at a time; hosts create it and drive <see cref="Step"/> once per frame.
/// </summary>
public sealed class World : IDisposable
{
    // The current world follows the code that made it (its thread and the tasks it starts), so tests can run
    // worlds side by side; a desktop process has one flow and one world.
    private static readonly AsyncLocal<World?> _current = new();

    private readonly ComponentList _update = new();
    private readonly ComponentList _lateUpdate = new();
    private readonly ComponentList _app = new();
    private readonly Queue<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();

    public World(EngineSettings? settings = null)
    {
        Settings = settings ?? new EngineSettings();
        Time = new TimeState();
        MainThread = new MainThreadContext();
        Waits = new WaitScheduler(Time);
        Timers = new TimerScheduler(Time);
        Tweens = new TweenRunner(Time);
        Input = new InputState();
        Physics = new PhysicsWorld();
        Rendering = new RenderRegistry();
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary(this);
        _current.Value = this;
    }

    /// <summary>The world of the running host.</summary>
    public static World Current => _current.Value ?? throw new InvalidOperationException("No engine world is running: create a host first.");

    public static bool HasCurrent => _current.Value is not null;

    /// <summary>The current world, or null when this code runs outside any.</summary>
    public static World? CurrentOrNull => _current.Value;

    public EngineSettings Settings { get; }
    public TimeState Time { get; }
    public MainThreadContext MainThread { get; }
    public WaitScheduler Waits { get; }
    public TimerScheduler Timers { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public RenderRegistry Rendering { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    private PreferencesStore? _preferences;
    private AssetDatabase? _assets;
    private object?[] _state = new object?[32];

    /// <summary>The cameras of this world that are enabled, in rising depth.</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>The UI's pointer processing of this world, made on first use.</summary>
    internal UI.EventSystem? UiEvents { get; set; }

    /// <summary>
    /// The one <typeparamref name="T"/> of this world, made on first use: state kept here starts fresh with every
    /// new world (a new game, a reset, each test) and goes with it. Cheap enough for every frame.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        var slots = _state;
        var i = StateSlot<T>.Index;
        if (i < slots.Length && slots[i] is T found) return found;
        return MakeState<T>(i);
    }

    private T MakeState<T>(int i) where T : class, new()
    {
        lock (_stateGate)
        {
            if (i >= _state.Length) Array.Resize(ref _state, Math.Max(i + 1, _state.Length * 2));
            if (_state[i] is T raced) return raced;
            var made = new T();
            Volatile.Write(ref _state[i], made);
            return made;
        }
    }

    private readonly object _stateGate = new();

    /// <summary>One index per state type, handed out once per process.</summary>
    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }

    private static int _nextSlot;

    /// <summary>The preferences store in the data folder, opened on first use.</summary>
    public PreferencesStore Preferences => _preferences ??= new PreferencesStore(Settings.DataDirectory);

    /// <summary>The content of the game, indexed on first use.</summary>
    public AssetDatabase Assets { get => _assets ??= new AssetDatabase(Settings.ContentDirectory); set => _assets = value; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Runs one frame: starts, updates, waits and timers, tweens, late updates, then end-of-frame destroys.</summary>
    public void Step(float unscaledDelta)
    {
        Time.Advance(unscaledDelta);
        RunPendingStarts();
        _update.ForEach(CallUpdate);
        MainThread.Pump();
        Waits.Tick();
        Timers.Tick();
        Tweens.Tick();
        MainThread.Pump();
        _lateUpdate.ForEach(CallLateUpdate);
        FlushDestroyQueue();
        Input.EndFrame();
        // What the frame saved reaches disk now, once for however many saves it made.
        if (_preferences is { HasPendingChanges: true } prefs) prefs.FlushPending();
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _app.ForEach(c => c.OnApplicationFocus(focused));
        _app.ForEach(c => c.OnApplicationPause(!focused));
    }

    /// <summary>Raises the quit hooks once and writes what they saved; the host stops after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _app.ForEach(static c => c.OnApplicationQuit());
        _preferences?.FlushPending();
    }

    private void RunPendingStarts()
    {
        var n = _pendingStart.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart.Dequeue();
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { continue; }
            c.Started = true;
            Invoke(c, static x => x.Start());
        }
    }

    internal void ComponentAdded(Component c)
    {
        c.Hooks = ComponentHookCache.For(c.GetType());
        if ((c.Hooks & ComponentHooks.App) != 0) _app.Add(c);
        RefreshComponentState(c);
    }

    // Hooks run while a subtree turns on or off may add or remove components and children, so each level walks
    // a copy. The copies are segments of two stacks (a level's on top of its parent's, dropped as it ends), so
    // they grow only for a path longer and wider than any walked before, and enabling and disabling objects
    // does not allocate: a subtree walked once, hidden, has made room for every later walk of it or its parts.
    private readonly List<Component> _componentStack = new(64);
    private readonly List<Transform> _childStack = new(64);

    internal void HierarchyActivationChanged(GameObject go)
    {
        var componentsFrom = _componentStack.Count;
        var childrenFrom = _childStack.Count;
        try
        {
            CopyInto(go.Components, _componentStack);
            var componentsTo = _componentStack.Count;
            for (var i = componentsFrom; i < componentsTo; i++)
                if (_componentStack[i] is not Transform) RefreshComponentState(_componentStack[i]);
            CopyInto(go.Transform.Children, _childStack);
            var childrenTo = _childStack.Count;
            for (var i = childrenFrom; i < childrenTo; i++) HierarchyActivationChanged(_childStack[i].GameObject);
        }
        finally
        {
            _componentStack.RemoveRange(componentsFrom, _componentStack.Count - componentsFrom);
            _childStack.RemoveRange(childrenFrom, _childStack.Count - childrenFrom);
        }
    }

    private static void CopyInto<T>(IReadOnlyList<T> from, List<T> to)
    {
        for (var i = 0; i < from.Count; i++) to.Add(from[i]);
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        var go = c.GameObject;
        var active = go.ActiveInHierarchy && !go.IsDestroyed;
        if (active && !c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake());
            if (c.IsDestroyed) return;
        }
        var shouldRun = active && c.Enabled && !c.DestroyScheduled;
        if (shouldRun && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if ((c.Hooks & ComponentHooks.Update) != 0) _update.Add(c);
            if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _lateUpdate.Add(c);
            if (!c.Started) _pendingStart.Enqueue(c);
            Invoke(c, static x => x.OnEnable());
        }
        else if (!shouldRun && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if ((c.Hooks & ComponentHooks.Update) != 0) _update.Remove(c);
            if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _lateUpdate.Remove(c);
            Invoke(c, static x => x.OnDisable());
        }
    }

    private static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name} on '{c.Name}'"); }
    }

    internal void ScheduleDestroy(EngineObject o)
    {
        if (o is Transform t) o = t.GameObject;
        if (o is Component c)
        {
            if (c.DestroyScheduled) return;
            c.DestroyScheduled = true;
        }
        _destroyQueue.Add(o);
    }

    private void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyBatch) DestroyNow(o);
            _destroyBatch.Clear();
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
            case GameObject go: DestroyObject(go); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyScheduled = true;
        RefreshComponentState(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy());
        if ((c.Hooks & ComponentHooks.App) != 0) _app.Remove(c);
        c.GameObject.RemoveComponent(c);
        Tweens.KillTarget(c);
        c.MarkDestroyed();
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable the whole subtree first, then destroy children before parents.
        go.SetActive(false);
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        if (go.Transform.Parent is { } parent) parent.RemoveChildOnDestroy(go.Transform);
        else Scenes.DetachRoot(go);
        Tweens.KillTarget(go);
        Tweens.KillTarget(go.Transform);
        go.Transform.MarkDestroyed();
        go.MarkDestroyed();
    }

    public T? FindFirstActive<T>() where T : class
    {
        var scenes = Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>();
                if (found is not null) return found;
            }
        }
        return null;
    }

    public GameObject? FindByName(string name) => FindObject(go => go.Name == name);
    public GameObject? FindByTag(string tag) => FindObject(go => go.Tag == tag);

    private GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, match);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].GameObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
    }
}
