namespace Furnish.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks follow the usual order:
/// Awake (once, when first active) → OnEnable → Start (before the first Update) → Update/LateUpdate
/// → OnDisable → OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyScheduled;
    internal ComponentHooks Hooks;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    internal GameObject? AttachedObject => _gameObject;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject is not null) _gameObject.Name = value; } }

    public string Tag => GameObject.Tag;

    /// <summary>Enabled flag of this component; the component runs when enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(GameObject go) => _gameObject = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    App = 4,
}
