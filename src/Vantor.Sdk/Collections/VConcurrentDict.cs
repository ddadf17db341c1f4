using System.Collections.Concurrent;

namespace Vantor.Sdk.Collections;

/// <summary>
/// A concurrent dictionary with compound read-modify-write operations, each atomic under the lock of its key only.
/// Lock-free reads stay those of the base dictionary.
/// </summary>
public class VConcurrentDict<TKey, TValue> : ConcurrentDictionary<TKey, TValue> where TKey : notnull
{
    private readonly LockMap<TKey> lockMap = new();

    public VConcurrentDict()
    {
    }

    public VConcurrentDict(IEnumerable<KeyValuePair<TKey, TValue>> collection) : base(collection)
    {
    }

    public VConcurrentDict(IEqualityComparer<TKey> comparer) : base(comparer)
    {
        lockMap = new LockMap<TKey>(comparer);
    }

    public LockMap<TKey> Locks => lockMap;

    public TValue Compute(TKey key, Func<bool, TValue?, TValue> function)
    {
        using var _ = lockMap.Lock(key);
        var present = TryGetValue(key, out var current);
        var next = function(present, present ? current : default);
        if (next is null)
            Remove(key);
        else
            this[key] = next;
        return next;
    }

    public (bool Found, TValue? Value) ComputeIfPresent(TKey key, Func<TValue, TValue?> function)
    {
        using var _ = lockMap.Lock(key);
        if (!TryGetValue(key, out var current))
            return (false, default);
        var next = function(current);
        if (next is null)
            Remove(key);
        else
            this[key] = next;
        return (true, next);
    }

    public bool ComputeIfPresent(TKey key, Action<TValue> action)
    {
        using var _ = lockMap.Lock(key);
        if (!TryGetValue(key, out var current))
            return false;
        action(current);
        return true;
    }

    public (bool Computed, TValue? Value) ComputeIfAbsent(TKey key, Func<TValue?> function)
    {
        using var _ = lockMap.Lock(key);
        if (TryGetValue(key, out var current))
            return (false, current);
        var value = function();
        if (value is not null)
            this[key] = value;
        return (true, value);
    }

    public bool ComputeIfAbsent(TKey key, Action action)
    {
        using var _ = lockMap.Lock(key);
        if (ContainsKey(key))
            return false;
        action();
        return true;
    }

    public TValue GetOrSet(TKey key, TValue orSet)
    {
        if (TryGetValue(key, out var found))
            return found;
        using var _ = lockMap.Lock(key);
        if (TryGetValue(key, out found))
            return found;
        this[key] = orSet;
        return orSet;
    }

    public TValue? GetOrDefault(TKey key, TValue? orDefault) => TryGetValue(key, out var value) ? value : orDefault;

    public bool Replace(TKey key, TValue value)
    {
        if (!ContainsKey(key))
            return false;
        using var _ = lockMap.Lock(key);
        if (!ContainsKey(key))
            return false;
        this[key] = value;
        return true;
    }

    public new TValue this[TKey key]
    {
        get => base[key];
        set
        {
            using var _ = lockMap.Lock(key);
            base[key] = value;
        }
    }

    /// <summary>Stores the value, replacing an existing one.</summary>
    public void Add(TKey key, TValue value) => this[key] = value;

    public bool Remove(TKey key)
    {
        using var _ = lockMap.Lock(key);
        return TryRemove(key, out TValue? _);
    }

    public bool Contains(KeyValuePair<TKey, TValue> pair)
    {
        using var _ = lockMap.Lock(pair.Key);
        return TryGetValue(pair.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, pair.Value);
    }

    public new void Clear()
    {
        using var _ = lockMap.LockAll();
        base.Clear();
    }
}
