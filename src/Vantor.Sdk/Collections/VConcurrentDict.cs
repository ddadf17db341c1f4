/*
 * Adds per-key locking to ConcurrentDictionary, so that a read, a computation and the write that
 * follows cannot interleave with another locked operation on that key. Compound methods take the
 * key's lock from lockMap, run the function they were given while holding it, and store through
 * the indexer or Remove, which take the same lock again; this works because the locks are
 * re-entrant per thread. Clear locks the whole map instead. A caller's function must therefore not
 * call Clear, which would wait for the key its own thread holds.
 */
using System.Collections.Concurrent;

namespace Vantor.Sdk.Collections;

/// <summary>
/// A concurrent dictionary with compound read-modify-write operations, each atomic under the lock of its key only.
/// Lock-free reads stay those of the base dictionary.
/// </summary>
public class VConcurrentDict<TKey, TValue> : ConcurrentDictionary<TKey, TValue> where TKey : notnull
{
    // The per-key locks follow the dictionary's own key equality, so two keys the map holds as one share one lock.
    private readonly LockMap<TKey> lockMap;

    public VConcurrentDict() => lockMap = new LockMap<TKey>();

    public VConcurrentDict(IEnumerable<KeyValuePair<TKey, TValue>> collection) : base(collection) =>
        lockMap = new LockMap<TKey>();

    public VConcurrentDict(IEnumerable<KeyValuePair<TKey, TValue>> collection, IEqualityComparer<TKey>? comparer)
        : base(collection, comparer) => lockMap = new LockMap<TKey>(comparer);

    public VConcurrentDict(IEqualityComparer<TKey>? comparer) : base(comparer) => lockMap = new LockMap<TKey>(comparer);

    public VConcurrentDict(int concurrencyLevel, IEnumerable<KeyValuePair<TKey, TValue>> collection,
        IEqualityComparer<TKey>? comparer) : base(concurrencyLevel, collection, comparer) =>
        lockMap = new LockMap<TKey>(comparer);

    public VConcurrentDict(int concurrencyLevel, int capacity) : base(concurrencyLevel, capacity) =>
        lockMap = new LockMap<TKey>();

    public VConcurrentDict(int concurrencyLevel, int capacity, IEqualityComparer<TKey>? comparer)
        : base(concurrencyLevel, capacity, comparer) => lockMap = new LockMap<TKey>(comparer);

    /// <summary>
    /// Lets a caller hold a key across several operations; those made on the same thread nest under
    /// the held lock.
    /// </summary>
    public LockMap<TKey> Locks => lockMap;

    public TValue Compute(TKey key, Func<bool, TValue?, TValue> function) =>
        Compute(key, function, static (present, current, f) => f(present, current));

    /// <summary>The same, with the values the function needs passed in, so a static function makes no closure.</summary>
    public TValue Compute<TState>(TKey key, TState state, Func<bool, TValue?, TState, TValue> function)
    {
        using var _ = lockMap.Lock(key);
        var present = TryGetValue(key, out var current);
        // Functions that go on to lock further keys need one common key order, since two threads
        // each holding the key the other wants would spin without end.
        var next = function(present, present ? current : default, state);
        // Null means remove. A non-nullable value type is never null, so a count that drops to 0
        // stays stored as 0.
        if (next is null)
            Remove(key);
        else
            this[key] = next;
        return next;
    }

    /// <summary>
    /// The result (true, null) tells that the key was there and the function removed it; (false,
    /// default) that the function was not run.
    /// </summary>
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
        // Nothing is written back, so an action changes the entry by altering the object itself or
        // by calling the map.
        action(current);
        return true;
    }

    public (bool Computed, TValue? Value) ComputeIfAbsent(TKey key, Func<TValue?> function)
    {
        using var _ = lockMap.Lock(key);
        if (TryGetValue(key, out var current))
            return (false, current);
        var value = function();
        // A null result is not stored: the call returns (true, null) and the next one computes
        // again.
        if (value is not null)
            this[key] = value;
        return (true, value);
    }

    public bool ComputeIfAbsent(TKey key, Action action)
    {
        using var _ = lockMap.Lock(key);
        if (ContainsKey(key))
            return false;
        // Storing is left to the action; true says it ran, not that the key now exists.
        action();
        return true;
    }

    public TValue GetOrSet(TKey key, TValue orSet)
    {
        if (TryGetValue(key, out var found))
            return found;
        using var _ = lockMap.Lock(key);
        // Looked up again, because another thread may have stored a value between the first read
        // and the lock; without this, that value would be overwritten.
        if (TryGetValue(key, out found))
            return found;
        this[key] = orSet;
        return orSet;
    }

    public TValue? GetOrDefault(TKey key, TValue? orDefault) => TryGetValue(key, out var value) ? value : orDefault;

    public bool Replace(TKey key, TValue value)
    {
        // This check without the lock spares absent keys the wait; the one under the lock decides.
        if (!ContainsKey(key))
            return false;
        using var _ = lockMap.Lock(key);
        if (!ContainsKey(key))
            return false;
        this[key] = value;
        return true;
    }

    /// <summary>
    /// Hides the base indexer without overriding it: a write through a reference of the base type
    /// does not take the key's lock.
    /// </summary>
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
        // Keeps new keys from being locked and waits until held ones are released, so no entry
        // vanishes in the middle of a Compute.
        using var _ = lockMap.LockAll();
        base.Clear();
    }
}

/// <summary>The same dictionary under its second name.</summary>
public class VConcurrentDictionary<TKey, TValue> : VConcurrentDict<TKey, TValue> where TKey : notnull
{
    /// <summary>
    /// Constructors are not inherited, so they are repeated in this class and passed straight on.
    /// </summary>
    public VConcurrentDictionary()
    {
    }

    public VConcurrentDictionary(IEnumerable<KeyValuePair<TKey, TValue>> collection) : base(collection)
    {
    }

    public VConcurrentDictionary(IEnumerable<KeyValuePair<TKey, TValue>> collection, IEqualityComparer<TKey>? comparer)
        : base(collection, comparer)
    {
    }

    public VConcurrentDictionary(IEqualityComparer<TKey>? comparer) : base(comparer)
    {
    }

    public VConcurrentDictionary(int concurrencyLevel, IEnumerable<KeyValuePair<TKey, TValue>> collection,
        IEqualityComparer<TKey>? comparer) : base(concurrencyLevel, collection, comparer)
    {
    }

    public VConcurrentDictionary(int concurrencyLevel, int capacity) : base(concurrencyLevel, capacity)
    {
    }

    public VConcurrentDictionary(int concurrencyLevel, int capacity, IEqualityComparer<TKey>? comparer)
        : base(concurrencyLevel, capacity, comparer)
    {
    }
}
