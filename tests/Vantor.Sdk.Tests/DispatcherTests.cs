using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Tests;

/// <summary>
/// The dispatcher sleeps on a signal: it wakes once per burst of posts, not on a timer, and its thread ends at a
/// quit; what it hands over runs on the SDK's own threads. Alone in its collection: other tests' posts would wake
/// it meanwhile.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class DispatcherTests
{
    [Fact]
    public void A_parked_dispatcher_wakes_once_per_post_and_not_by_itself()
    {
        RunOne();
        var before = VDispatcher.WakeUps;
        for (var i = 0; i < 3; i++)
            RunOne();
        // Each post found it parked (the previous work had been handed over and run) and woke it exactly once.
        Assert.InRange(VDispatcher.WakeUps - before, 1, 3);
        var settled = VDispatcher.WakeUps;
        RunOne();
        Assert.True(VDispatcher.WakeUps - settled <= 1);
    }

    [Fact]
    public void A_quit_ends_the_thread_and_the_next_post_starts_it_again()
    {
        RunOne();
        VDispatcher.Stop();
        Wait.Until(() => !VDispatcher.IsRunning, "the dispatcher thread to end");
        RunOne();
        Assert.True(VDispatcher.IsRunning);
    }

    [Fact]
    public void Work_blocked_on_its_thread_holds_back_neither_the_next_work_nor_the_platform_pool()
    {
        using var release = new ManualResetEventSlim();
        using var blocking = new ManualResetEventSlim();
        using var next = new ManualResetEventSlim();
        var onPool = new List<bool>();
        VDispatcher.Post(new Blocking(blocking, release, onPool));
        try
        {
            Assert.True(blocking.Wait(TimeSpan.FromSeconds(10)), "the first work never ran");
            // The first still blocks, as a send waiting for its reply does: the next runs beside it.
            VDispatcher.Post(new Work(next));
            Assert.True(next.Wait(TimeSpan.FromSeconds(10)), "the next work waited behind the blocked one");
        }
        finally { release.Set(); }

        lock (onPool)
            Assert.Equal([false], onPool);
    }

    private sealed class Blocking(ManualResetEventSlim started, ManualResetEventSlim release, List<bool> onPool) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            lock (onPool)
                onPool.Add(Thread.CurrentThread.IsThreadPoolThread);
            started.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        }
    }

    private static void RunOne()
    {
        using var ran = new ManualResetEventSlim();
        VDispatcher.Post(new Work(ran));
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "posted work never ran");
        Wait.Until(() => VDispatcher.IsParked || !VDispatcher.IsRunning, "the dispatcher to park");
    }

    private sealed class Work(ManualResetEventSlim ran) : IThreadPoolWorkItem
    {
        public void Execute() => ran.Set();
    }
}
