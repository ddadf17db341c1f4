using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// Base of scene controllers that exist once: <see cref="Instance"/> finds the live component or creates an
/// object carrying it. A second component of the same class destroys its own object.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
{
    private static readonly object SyncRoot = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            lock (SyncRoot)
            {
                if (_instance == null) _instance = World.Current.FindFirstActive<T>();
                if (_instance == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    var created = go.AddComponent(typeof(T)) as T;
                    _instance = created;
                    go.Name = typeof(T).Name;
                }
                return _instance!;
            }
        }
    }

    /// <summary>True while there is no live instance; creates nothing.</summary>
    public static bool IsNull => _instance == null;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Log.Info($"An instance of {typeof(T).Name} already exist : <{_instance.GameObject.Name}>, So destroy this instance : <{GameObject.Name}>!!");
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
    }
}
