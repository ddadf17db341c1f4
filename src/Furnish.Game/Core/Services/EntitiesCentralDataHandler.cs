/*
 * Keeps objects in a dictionary keyed by the exact type argument, so a base class and its subclass
 * get separate instances; Reset drops them without disposing.
 */
namespace Furnish.Game.Core;

/// <summary>One lazily made instance per type until <see cref="Reset"/>.</summary>
public sealed class EntitiesCentralDataHandler
{
    private readonly Dictionary<Type, object> entityViewModels = new();

    public T GetOrCreate<T>() where T : class, new()
    {
        if (!entityViewModels.TryGetValue(typeof(T), out var o))
        {
            o = new T();
            entityViewModels[typeof(T)] = o;
        }
        return (T)o;
    }

    public void Reset() => entityViewModels.Clear();
}
