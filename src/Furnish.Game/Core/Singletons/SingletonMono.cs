using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// Base of scene controllers that exist once: <see cref="Instance"/> finds the live component or creates an
/// object carrying it. A second component of the same class destroys its own object.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
{
    // The instance belongs to the current world.
    private sealed class Slot { public T? Instance; }

    private static Slot Mine => PerWorld<Slot>.Current;

    public static T Instance
    {
        get
        {
            var slot = Mine;
            lock (slot)
            {
                if (slot.Instance == null) slot.Instance = World.Current.FindFirstActive<T>();
                if (slot.Instance == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    var created = go.AddComponent(typeof(T)) as T;
                    slot.Instance = created;
                    go.Name = typeof(T).Name;
                }
                return slot.Instance!;
            }
        }
    }

    /// <summary>True while there is no live instance; creates nothing.</summary>
    public static bool IsNull => Mine.Instance == null;

    protected override void Awake()
    {
        var slot = Mine;
        if (slot.Instance != null && !ReferenceEquals(slot.Instance, this))
        {
            Log.Info($"An instance of {typeof(T).Name} already exist : <{slot.Instance.GameObject.Name}>, So destroy this instance : <{GameObject.Name}>!!");
            Destroy(GameObject);
            return;
        }
        slot.Instance = (T)this;
    }
}
