using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// A notification dot: the object of the first child, hidden at first and shown by <see cref="Refresh"/> while
/// <see cref="IsValid"/> holds. Without the player's game information the dot stays as it is.
/// </summary>
public abstract class ItemNotification : Component
{
    private GameObject? _icon;
    private bool _initiated;

    public GameObject? Icon => _icon ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    public abstract bool IsValid();

    protected override void Awake() => Icon?.SetActive(false);

    protected override void OnEnable()
    {
        if (!_initiated) { _initiated = true; return; }
        OnEnabled();
    }

    protected override void OnDisable() => OnDisabled();

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    public void Refresh()
    {
        if (Links.Get<IServerModels>().GameInfo is null) return;
        Icon?.SetActive(IsValid());
    }
}

/// <summary>A notification dot that decides from a piece of data.</summary>
public abstract class ItemNotificationGeneric<T> : ItemNotification
{
    protected T? Data { get; private set; }

    public void SetData(T data)
    {
        Data = data;
        Refresh();
    }
}
