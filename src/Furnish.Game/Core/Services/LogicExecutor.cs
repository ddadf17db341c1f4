/*
 * Maps enum keys to the classes marked for them and builds those classes on request. The loader's
 * constructor scans the candidate types once to fill the table; GetExecutor then reads it and
 * makes a new object on each call.
 */
using System.Reflection;
using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Marks a class as the executor of an enum key.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LogicExecutorAttribute(object type) : Attribute
{
    public object type { get; } = type;
}

/// <summary>Finds the executor classes of <typeparamref name="TKey"/> in the loaded code and makes them by key.</summary>
public sealed class LogicExecutorLoader<TKey> where TKey : struct, Enum
{
    private readonly Dictionary<TKey, Type> executors = new();

    public LogicExecutorLoader() : this(AppDomain.CurrentDomain.GetAssemblies().SelectMany(SafeTypes)) { }

    public LogicExecutorLoader(IEnumerable<Type> candidates)
    {
        foreach (var t in candidates)
        {
            // A mark whose key belongs to another enum type fails this pattern too.
            if (t.GetCustomAttribute<LogicExecutorAttribute>() is not { type: TKey key }) continue;
            Log.Info($"Add executor: {key} {t.Name}");
            // When two classes carry the same key, the later candidate wins.
            executors[key] = t;
        }
    }

    public TExecutor GetExecutor<TExecutor>(TKey key, params object?[] data) where TExecutor : class
    {
        if (!executors.TryGetValue(key, out var t)) throw new ArgumentException("There is no support for key: <" + key + ">");
        return (TExecutor)Activator.CreateInstance(t, data)!;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        // An assembly with unloadable types still yields those that did load.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
    }
}
