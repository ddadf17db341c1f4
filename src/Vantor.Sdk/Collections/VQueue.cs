using System.Collections.Concurrent;

namespace Vantor.Sdk.Collections;

/// <summary>A concurrent queue that can be drained to a list and refilled.</summary>
public class VQueue<T> : ConcurrentQueue<T>
{
    public new List<T> Clear()
    {
        var items = new List<T>(Count);
        while (TryDequeue(out var item))
            items.Add(item);
        return items;
    }

    public void EnqueueAll(IEnumerable<T> collection)
    {
        foreach (var item in collection)
            Enqueue(item);
    }

    /// <summary>Removes the first equal item. Not atomic against concurrent enqueues.</summary>
    public void Remove(T item)
    {
        if (!this.Contains(item))
            return;
        var items = Clear();
        items.Remove(item);
        EnqueueAll(items);
    }
}
