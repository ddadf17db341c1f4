using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Names the stand-in a link interface answers with until the composition root sets the real one.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class DefaultLinkAttribute(Type implementation) : Attribute
{
    public Type Implementation { get; } = implementation;
}

/// <summary>
/// The one way code calls a layer above it or beside it. The calling layer declares an interface of what it
/// needs (with a <see cref="DefaultLinkAttribute"/> stand-in); the composition root (<c>Boot/</c>) sets the real
/// implementation; the caller asks with <see cref="Get{T}"/>. Links belong to the current world, so a new world
/// (a new game, each test) starts with the stand-ins again.
/// </summary>
public static class Links
{
    public static T Get<T>() where T : class => LinkTable.Current.Get<T>();

    public static void Set<T>(T implementation) where T : class => LinkTable.Current.Set(implementation);

    /// <summary>Whether something was set for <typeparamref name="T"/> (stand-ins do not count).</summary>
    public static bool IsSet<T>() where T : class => LinkTable.Current.IsSet<T>();
}

/// <summary>The links and registered services of one world, by the type they were set under.</summary>
public sealed class LinkTable
{
    // Code run with no world at all (plain unit tests of helpers) gets one table of its own.
    private static readonly LinkTable WithoutWorld = new();

    private readonly Dictionary<Type, object> _set = new();
    private readonly Dictionary<Type, object> _defaults = new();

    public static LinkTable Current => World.HasCurrent ? World.Current.State<LinkTable>() : WithoutWorld;

    public void Set<T>(T implementation) where T : class
    {
        ArgumentNullException.ThrowIfNull(implementation);
        lock (_set) _set[typeof(T)] = implementation;
    }

    /// <summary>Takes back what was set, so <see cref="Get{T}"/> answers the stand-in again.</summary>
    public void Unset<T>() where T : class
    {
        lock (_set) _set.Remove(typeof(T));
    }

    public bool IsSet<T>() where T : class
    {
        lock (_set) return _set.ContainsKey(typeof(T));
    }

    public bool TryGetSet<T>(out T? value) where T : class
    {
        lock (_set)
        {
            if (_set.TryGetValue(typeof(T), out var s)) { value = (T)s; return true; }
        }
        value = null;
        return false;
    }

    public T Get<T>() where T : class
    {
        if (TryGetSet<T>(out var value)) return value!;
        lock (_defaults)
        {
            if (_defaults.TryGetValue(typeof(T), out var d)) return (T)d;
            var attr = (DefaultLinkAttribute?)Attribute.GetCustomAttribute(typeof(T), typeof(DefaultLinkAttribute))
                ?? throw new InvalidOperationException($"Nothing is linked for '{typeof(T).Name}' and it names no stand-in.");
            var made = (T)Activator.CreateInstance(attr.Implementation)!;
            _defaults[typeof(T)] = made;
            return made;
        }
    }
}
