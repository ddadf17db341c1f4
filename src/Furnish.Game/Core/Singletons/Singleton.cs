using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Light find-or-create component base: no lock, no duplicate check.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    // The instance belongs to the current world.
    private sealed class Slot { public T? Instance; }

    private static Slot Mine => PerWorld<Slot>.Current;

    public static T Instance
    {
        get
        {
            var slot = Mine;
            if (slot.Instance == null) slot.Instance = World.Current.FindFirstActive<T>();
            if (slot.Instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                slot.Instance = (T)go.AddComponent(typeof(T));
            }
            return slot.Instance;
        }
    }

    /// <summary>Registers the first component; an override keeps that by calling the base.</summary>
    protected override void Awake()
    {
        var slot = Mine;
        if (slot.Instance == null) slot.Instance = (T)this;
    }
}
