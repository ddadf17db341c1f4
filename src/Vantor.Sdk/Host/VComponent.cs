using System.Reflection;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Host;

/// <summary>A part kept on the SDK's host object; it lives until removed, across the game's scene loads.</summary>
public abstract class VComponent
{
    public VGameObj? Host { get; private set; }

    public bool Alive => Host is not null;

    internal void Attach(VGameObj host)
    {
        Host = host;
        Awake();
    }

    internal void Detach()
    {
        OnDestroy();
        Host = null;
    }

    /// <summary>Runs once when added to the host.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Removes this component from its host.</summary>
    public void Destroy() => Host?.Destroy(this);
}

/// <summary>
/// A host component with one live instance: <see cref="Instance"/> adds it to the host when missing, and a second
/// one added while the first is alive removes itself.
/// </summary>
public abstract class VMonoSingleton<T> : VComponent where T : VMonoSingleton<T>, new()
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            var kept = Volatile.Read(ref _instance);
            if (kept is { Alive: true })
                return kept;
            return VGameObj.Instance?.AddIfNotExist<T>();
        }
    }

    protected override void Awake()
    {
        var kept = Volatile.Read(ref _instance);
        if (kept is { Alive: true } && !ReferenceEquals(kept, this))
        {
            Destroy();
            return;
        }

        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        Interlocked.CompareExchange(ref _instance, null, (T)this);
    }
}

/// <summary>Finds the classes that implement an SDK interface and makes one instance of each.</summary>
public static class VGenerics
{
    /// <summary>One new instance of every loaded class that implements T and has a public parameterless constructor.</summary>
    public static List<T> GetInstances<T>() where T : class
    {
        var found = new List<T>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.IsInterface || !typeof(T).IsAssignableFrom(type) ||
                    type.GetConstructor(Type.EmptyTypes) is null)
                    continue;
                try
                {
                    found.Add((T)GetInstance(type));
                }
                catch (Exception)
                {
                    // A class that cannot be made is skipped; the others still take part.
                }
            }
        }

        return found;
    }

    /// <summary>A host component is added to the host; any other type is constructed.</summary>
    public static object GetInstance(Type type)
    {
        object? instance = typeof(VComponent).IsAssignableFrom(type)
            ? VGameObj.Instance?.AddIfNotExist(type)
            : Activator.CreateInstance(type);
        return instance ?? throw new VSdkException("Failed to created instance of type: " + type.Name);
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
