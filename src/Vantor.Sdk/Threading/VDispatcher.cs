using System.Collections.Concurrent;

namespace Vantor.Sdk.Threading;

/// <summary>
/// Hands work to the SDK's worker threads (<see cref="VWorkers"/>) from a thread of its own. Handing it over
/// directly could make the caller start a worker, and starting a thread waits for the system; so the caller only
/// appends to a lock-free queue. The dispatcher sleeps on a semaphore while the queue
/// is empty: a post signals it only when it has parked, so an idle game wakes it never. Signalling takes the
/// semaphore's lock, which the waking dispatcher may hold while it is descheduled; so after a burst the dispatcher
/// first lingers a few milliseconds (while work is coming in a post costs one atomic and never a lock) and parks
/// only once the SDK has gone quiet. <see cref="Stop"/> (the SDK's quit) lets the thread end once the queue is
/// drained; the next post starts a new one.
/// </summary>
public static class VDispatcher
{
    private static readonly ConcurrentQueue<IThreadPoolWorkItem> Work = new();
    private static readonly SemaphoreSlim Wake = new(0);

    /// <summary>Milliseconds the dispatcher stays awake after its last work before it parks, looking every 5 ms.</summary>
    public const int LingerMs = 20;

    private const int LingerStepMs = 5;
    private static int running;
    private static int parked;
    private static volatile bool stopRequested;
    private static long wakeUps;

    /// <summary>Times the dispatcher thread woke from its wait (a measure of idle cost).</summary>
    public static long WakeUps => Interlocked.Read(ref wakeUps);

    /// <summary>Whether a dispatcher thread is alive.</summary>
    public static bool IsRunning => Volatile.Read(ref running) == 1;

    /// <summary>Whether the dispatcher thread is asleep waiting for a post.</summary>
    public static bool IsParked => Volatile.Read(ref parked) == 1;

    public static void Post(IThreadPoolWorkItem item)
    {
        Work.Enqueue(item);
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0)
        {
            StartThread();
            return;
        }

        Signal();
    }

    /// <summary>Ends the dispatcher thread after it has handed over everything posted so far.</summary>
    public static void Stop()
    {
        stopRequested = true;
        Signal();
    }

    private static void Signal()
    {
        // Only a parked dispatcher needs a signal; the exchange makes exactly one poster send it.
        if (Volatile.Read(ref parked) == 1 && Interlocked.Exchange(ref parked, 0) == 1)
            Wake.Release();
    }

    private static void StartThread()
    {
        stopRequested = false;
        var thread = new Thread(Run) { IsBackground = true, Name = "vantor-dispatcher" };
        thread.Start();
    }

    private static void Run()
    {
        while (true)
        {
            while (Work.TryDequeue(out var item))
                VWorkers.Run(item);

            if (!stopRequested && Linger())
                continue;

            if (stopRequested)
            {
                Volatile.Write(ref running, 0);
                // A post that saw the thread alive may have come after the last dequeue: take it back over.
                if (Work.IsEmpty || Interlocked.CompareExchange(ref running, 1, 0) != 0)
                    return;
                continue;
            }

            Interlocked.Exchange(ref parked, 1);
            if (!Work.IsEmpty || stopRequested)
            {
                // Work came in while parking: un-park ourselves, or consume the release a poster already sent.
                if (Interlocked.Exchange(ref parked, 0) == 0)
                    Wake.Wait();
                continue;
            }

            Wake.Wait();
            Interlocked.Increment(ref wakeUps);
        }
    }

    /// <summary>Stays awake a short while after a burst; true when work came in meanwhile.</summary>
    private static bool Linger()
    {
        for (var waited = 0; waited < LingerMs; waited += LingerStepMs)
        {
            Thread.Sleep(LingerStepMs);
            if (!Work.IsEmpty) return true;
            if (stopRequested) return false;
        }

        return false;
    }
}
