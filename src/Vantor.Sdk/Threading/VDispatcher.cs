using System.Collections.Concurrent;

namespace Vantor.Sdk.Threading;

/// <summary>
/// Hands work to the thread pool from a thread of its own. Queueing to the pool directly can make the caller
/// create a pool thread (when the workers are busy in blocking sends), and starting a thread waits for the
/// system; signalling a waiting thread takes a lock its holder may be descheduled with. So the caller only
/// appends to a lock-free queue, and the dispatcher polls it (every millisecond while busy, every 5 ms once quiet).
/// </summary>
public static class VDispatcher
{
    private static readonly ConcurrentQueue<IThreadPoolWorkItem> Work = new();

    static VDispatcher()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "vantor-dispatcher" };
        thread.Start();
    }

    public static void Post(IThreadPoolWorkItem item)
    {
        Work.Enqueue(item);
    }

    private static void Run()
    {
        var idlePolls = 0;
        while (true)
        {
            if (Work.IsEmpty)
            {
                // Quick polls while work is coming in, slower ones once the SDK has been quiet for a while.
                Thread.Sleep(++idlePolls > 500 ? 5 : 1);
                continue;
            }

            idlePolls = 0;
            while (Work.TryDequeue(out var item))
                ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);
        }
    }
}
