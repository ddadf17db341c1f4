/*
 * Gives one component per world, found or built on demand. Instance checks the quitting mark, then
 * the stored component, then a live one in the scene, and last the template. OnDestroy sets the
 * mark, after which Instance answers null for that world.
 */
using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Component made from the template "Managers/" + class name and kept across scene loads.</summary>
public abstract class SingletonMonoDontDestroy<T> : Component where T : SingletonMonoDontDestroy<T>
{
    // The instance and the quitting mark belong to the current world.
    private sealed class Slot { public T? Instance; public bool ApplicationIsQuitting; }

    private static Slot Mine => PerWorld<Slot>.Current;
    private string? className = null;

    public static T? Instance
    {
        get
        {
            var slot = Mine;
            lock (slot)
            {
                if (slot.ApplicationIsQuitting) return null;
                if (slot.Instance != null) return slot.Instance;
                slot.Instance = World.Current.FindFirstActive<T>();
                if (slot.Instance != null) return slot.Instance;
                var key = "Managers/" + typeof(T).Name;
                // Nothing is stored here, so a later call searches the scene and templates again.
                if (!World.Current.Templates.Contains(key)) return null;
                var go = World.Current.Templates.Instantiate(key);
                slot.Instance = go.GetComponent<T>();
                go.Name = "(singleton) " + typeof(T).Name;
                DontDestroyOnLoad(go);
                return slot.Instance;
            }
        }
    }

    public string? GetClassName() => className;

    /// <summary>
    /// An override has to call the base, or the mark stays unset.
    /// </summary>
    protected override void OnDestroy() => Mine.ApplicationIsQuitting = true;
}
