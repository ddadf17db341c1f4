using System.Collections.Concurrent;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Threading;

/// <summary>Work for the lane that its poster keeps and posts again, so a frequent post makes no closure.</summary>
public interface IVLaneWork
{
    void Run();
}

/// <summary>
/// Runs posted work one item at a time, in order, on the SDK's worker threads. Stop and continue post their file
/// and serialisation work here so the main thread only hands it over; a quit waits for it to finish.
/// </summary>
public sealed class VSerialLane : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<Item> work = new();
    private readonly VantorLog log;
    private readonly object idleGate = new();
    private int running;
    private int pending;

    public VSerialLane(VantorLog log) => this.log = log;

    public int Pending => Volatile.Read(ref pending);

    public void Post(Action item) => Enqueue(new Item(item, null));

    public void Post(IVLaneWork item) => Enqueue(new Item(null, item));

    private void Enqueue(Item item)
    {
        Interlocked.Increment(ref pending);
        work.Enqueue(item);
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0)
            VDispatcher.Post(this);
    }

    /// <summary>Blocks until every item posted so far has run, or the timeout passes.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (idleGate)
        {
            while (Volatile.Read(ref pending) > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(idleGate, (int)Math.Min(left, 50));
            }
        }

        return true;
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    private void Drain()
    {
        while (true)
        {
            while (work.TryDequeue(out var item))
            {
                try
                {
                    if (item.Action is not null) item.Action();
                    else item.Work!.Run();
                }
                catch (Exception e)
                {
                    log.Error(e);
                }

                Interlocked.Decrement(ref pending);
                lock (idleGate)
                    Monitor.PulseAll(idleGate);
            }

            Volatile.Write(ref running, 0);
            // An item posted between the last dequeue and the release would otherwise wait for the next post.
            if (work.IsEmpty || Interlocked.CompareExchange(ref running, 1, 0) != 0)
                return;
        }
    }

    private readonly record struct Item(Action? Action, IVLaneWork? Work);
}
