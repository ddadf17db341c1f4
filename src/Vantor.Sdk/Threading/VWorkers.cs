using System.Collections.Concurrent;

namespace Vantor.Sdk.Threading;

/// <summary>
/// The SDK's own worker threads, fed by the dispatcher thread. The SDK's sends block the thread they run on for a
/// whole round trip. On the platform pool a few of them, with whatever else in the process blocks pool threads,
/// can take every thread the pool lets run; with one core the pool lends another only about once a second, so
/// what would answer or follow them (a server in the same process, the game's own continuations) waits behind
/// them until they time out. Here a post wakes an idle worker or, with none idle, starts another; a worker left
/// idle for <see cref="IdleMs"/> ends.
/// </summary>
internal static class VWorkers
{
    /// <summary>How long a worker waits for work before it ends.</summary>
    public const int IdleMs = 20_000;

    private static readonly ConcurrentQueue<IThreadPoolWorkItem> Work = new();
    private static readonly SemaphoreSlim Wake = new(0);

    // Workers waiting for work that no post has claimed yet; a post claims one and releases Wake once for it.
    private static int idle;
    private static int alive;

    /// <summary>Worker threads alive now.</summary>
    public static int Alive => Volatile.Read(ref alive);

    public static void Run(IThreadPoolWorkItem item)
    {
        Work.Enqueue(item);
        while (true)
        {
            var waiting = Volatile.Read(ref idle);
            if (waiting == 0)
            {
                Start();
                return;
            }

            if (Interlocked.CompareExchange(ref idle, waiting - 1, waiting) == waiting)
            {
                Wake.Release();
                return;
            }
        }
    }

    private static void Start()
    {
        Interlocked.Increment(ref alive);
        new Thread(Loop) { IsBackground = true, Name = "vantor-worker" }.Start();
    }

    private static void Loop()
    {
        while (true)
        {
            while (Work.TryDequeue(out var item))
                item.Execute();
            Interlocked.Increment(ref idle);
            if (Wake.Wait(IdleMs))
                continue;
            if (!TryRetire())
                Wake.Wait(); // a post claimed this worker just as it timed out: its release is on the way
            else
                return;
        }
    }

    /// <summary>Takes one unclaimed idle mark back and ends the thread; false when every mark was claimed.</summary>
    private static bool TryRetire()
    {
        while (true)
        {
            var waiting = Volatile.Read(ref idle);
            if (waiting == 0)
                return false;
            if (Interlocked.CompareExchange(ref idle, waiting - 1, waiting) != waiting)
                continue;
            Interlocked.Decrement(ref alive);
            return true;
        }
    }
}
