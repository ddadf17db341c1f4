using System.Collections.Concurrent;

namespace Vantor.Sdk.Collections;

/// <summary>
/// Per-key re-entrant spin locks: threads on different keys never wait for each other,
/// a thread may nest on a key it holds, and a lock-all keeps new keys out until released.
/// </summary>
public sealed class LockMap<TKey> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, LockKey<TKey>> dictionary;
    private volatile bool lockAll;

    // Made with the map, not on its first lock (which may fall on a frame of play).
    private readonly Func<TKey, (LockMap<TKey> map, int threadId), LockKey<TKey>> newHolder =
        static (k, state) => new LockKey<TKey>(state.map, k, state.threadId);

    public LockMap(IEqualityComparer<TKey>? comparer = null)
    {
        dictionary = new ConcurrentDictionary<TKey, LockKey<TKey>>(comparer ?? EqualityComparer<TKey>.Default);
    }

    internal int HeldCount => dictionary.Count;

    /// <summary>A lock-all has been asked for and not yet released (it may still be waiting for held keys).</summary>
    internal bool IsLockAllPending => lockAll;

    public bool TryLock(TKey key, out LockKey<TKey>? lockKey)
    {
        var threadId = Environment.CurrentManagedThreadId;
        if (lockAll && !(dictionary.TryGetValue(key, out var held) && held.ThreadId == threadId))
        {
            lockKey = null;
            return false;
        }

        var holder = dictionary.GetOrAdd(key, newHolder, (map: this, threadId));
        if (holder.TryLock())
        {
            lockKey = holder;
            return true;
        }

        lockKey = null;
        return false;
    }

    public LockKey<TKey> Lock(TKey key)
    {
        while (true)
        {
            if (TryLock(key, out var lockKey))
                return lockKey!;
            Thread.Yield();
        }
    }

    public LockAllKey<TKey> LockAll()
    {
        lockAll = true;
        while (!dictionary.IsEmpty)
            Thread.Yield();
        return new LockAllKey<TKey>(this);
    }

    public void Unlock(TKey key) => dictionary.TryRemove(key, out _);

    public void UnlockAll() => lockAll = false;
}

public sealed class LockKey<TKey> : IDisposable where TKey : notnull
{
    private readonly LockMap<TKey> lockMap;
    private readonly TKey key;
    private int codeDepth;

    internal LockKey(LockMap<TKey> lockMap, TKey key, int threadId)
    {
        this.lockMap = lockMap;
        this.key = key;
        ThreadId = threadId;
    }

    public int ThreadId { get; }

    public int Depth => codeDepth;

    public bool TryLock()
    {
        if (ThreadId != Environment.CurrentManagedThreadId)
            return false;
        codeDepth++;
        return true;
    }

    public void Dispose()
    {
        if (--codeDepth == 0)
            lockMap.Unlock(key);
    }
}

public sealed class LockAllKey<TKey> : IDisposable where TKey : notnull
{
    private readonly LockMap<TKey> lockMap;

    internal LockAllKey(LockMap<TKey> lockMap) => this.lockMap = lockMap;

    public void Dispose() => lockMap.UnlockAll();
}
