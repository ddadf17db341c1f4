namespace Vantor.Sdk.Collections;

/// <summary>
/// A thread-safe queue that drops its oldest item when it grows past its limit: it holds at most
/// <c>maxSize</c> + 1 items. Every operation is atomic, so a batch taken by a sender can later be
/// removed by identity without touching items that arrived, or came back, meanwhile.
/// </summary>
public sealed class VLimitQueue<T>
{
    private readonly LinkedList<T> items = new();
    private readonly object gate = new();
    private readonly int maxSize;

    public VLimitQueue(int maxSize)
    {
        if (maxSize < 0)
            throw new ArgumentOutOfRangeException(nameof(maxSize));
        this.maxSize = maxSize;
    }

    public int MaxSize => maxSize;

    public int Count
    {
        get
        {
            lock (gate)
                return items.Count;
        }
    }

    /// <summary>Appends the item; returns true with the dropped oldest item when the queue was over its limit.</summary>
    public bool Enqueue(T item, out T? dropped)
    {
        lock (gate)
        {
            dropped = default;
            var didDrop = false;
            if (items.Count > maxSize)
            {
                dropped = items.First!.Value;
                items.RemoveFirst();
                didDrop = true;
            }

            items.AddLast(item);
            return didDrop;
        }
    }

    public void Enqueue(T item) => Enqueue(item, out _);

    /// <summary>Bulk append of restored items; the limit is not applied.</summary>
    public void EnqueueAll(IEnumerable<T> collection)
    {
        lock (gate)
        {
            foreach (var item in collection)
                items.AddLast(item);
        }
    }

    public bool TryDequeue(out T? item)
    {
        lock (gate)
        {
            if (items.Count == 0)
            {
                item = default;
                return false;
            }

            item = items.First!.Value;
            items.RemoveFirst();
            return true;
        }
    }

    /// <summary>The items oldest first, at most <paramref name="max"/> of them.</summary>
    public List<T> Snapshot(int max = int.MaxValue)
    {
        lock (gate)
        {
            var list = new List<T>(Math.Min(items.Count, max));
            foreach (var item in items)
            {
                if (list.Count == max)
                    break;
                list.Add(item);
            }

            return list;
        }
    }

    public List<T> DrainAll()
    {
        lock (gate)
        {
            var list = new List<T>(items);
            items.Clear();
            return list;
        }
    }

    /// <summary>Removes every item whose key is in <paramref name="keys"/>; returns how many went.</summary>
    public int RemoveWhere<TKey>(Func<T, TKey> keyOf, ISet<TKey> keys)
    {
        var removed = 0;
        lock (gate)
        {
            var node = items.First;
            while (node is not null)
            {
                var next = node.Next;
                if (keys.Contains(keyOf(node.Value)))
                {
                    items.Remove(node);
                    removed++;
                }

                node = next;
            }
        }

        return removed;
    }
}
