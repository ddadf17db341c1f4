namespace Furnish.Game.Core;

/// <summary>Marker of the concrete keyed factories.</summary>
public interface IFactory { }

/// <summary>Declares a product class: its key (the enum type selects the factory) and whether it is shared.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FactoryAttribute(object type, bool isSingleton) : Attribute
{
    public object _keyType { get; } = type;
    public bool _isSingleton { get; } = isSingleton;
}

/// <summary>
/// Enum-keyed registry of product classes. Filled once at start-up from an ordered list of classes; the first
/// class registered under a key keeps it. Lookups of unknown keys answer null. Registrations and shared
/// products belong to the current world.
/// </summary>
public class Factory<TKeyType, TModel> : IFactory where TKeyType : struct, Enum where TModel : class
{
    private sealed class Tables
    {
        public readonly Dictionary<string, (Type Type, bool IsSingleton)> Database = new(StringComparer.Ordinal);
        public readonly Dictionary<Type, TKeyType> Keys = new();
        public readonly Dictionary<string, TModel> Instances = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, (Type Type, bool IsSingleton)> _database => PerWorld<Tables>.Current.Database;
    private static Dictionary<Type, TKeyType> _keys => PerWorld<Tables>.Current.Keys;
    private static Dictionary<string, TModel> _instance => PerWorld<Tables>.Current.Instances;

    public static void Setup(IReadOnlyList<Type> types)
    {
        foreach (var p in types)
        {
            if (Attribute.GetCustomAttribute(p, typeof(FactoryAttribute), false) is not FactoryAttribute attr) continue;
            if (attr._keyType is not TKeyType key || !typeof(TModel).IsAssignableFrom(p)) continue;
            var text = GetKey(typeof(TModel).Name, key);
            if (_database.ContainsKey(text)) continue;
            _database[text] = (p, attr._isSingleton);
            _keys[p] = key;
        }
    }

    public static T? Get<T>(TKeyType key) where T : class
    {
        var text = KeyText(key);
        if (!_database.TryGetValue(text, out var entry)) return null;
        if (!entry.IsSingleton) return (T)(object)Create(entry.Type);
        if (!_instance.TryGetValue(text, out var shared))
        {
            shared = Create(entry.Type);
            _instance[text] = shared;
        }
        return (T)(object)shared;
    }

    public static T? Get<T>() where T : class => _keys.TryGetValue(typeof(T), out var key) ? Get<T>(key) : null;

    // The key text of each member, made once: storages are looked up while lists scroll and stages play. The
    // texts follow from the types alone, so every world shares them (under a lock, as worlds may run side by side).
    private static readonly Dictionary<TKeyType, string> _keyTexts = new();

    private static string KeyText(TKeyType key)
    {
        lock (_keyTexts)
        {
            if (!_keyTexts.TryGetValue(key, out var text)) _keyTexts[key] = text = GetKey(typeof(TModel).Name, key);
            return text;
        }
    }

    public static string GetKey(string model, TKeyType type)
    {
        var member = Enum.GetName(type) ?? Convert.ToInt64(type, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Concat(model, "_", typeof(TKeyType).Name, "_", member).ToLowerInvariant();
    }

    /// <summary>Whether a product class is registered under <paramref name="key"/>.</summary>
    public static bool Has(TKeyType key) => _database.ContainsKey(GetKey(typeof(TModel).Name, key));

    /// <summary>The class registered under <paramref name="key"/>, or null.</summary>
    public static Type? ProductType(TKeyType key) =>
        _database.TryGetValue(GetKey(typeof(TModel).Name, key), out var e) ? e.Type : null;

    public static void CleanUp()
    {
        _database.Clear();
        _keys.Clear();
        _instance.Clear();
    }

    private static TModel Create(Type t) => (TModel)Activator.CreateInstance(t)!;
}
