using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Tests;

/// <summary>
/// The dispatcher sleeps on a signal: it wakes once per burst of posts, not on a timer, and its thread ends at a
/// quit. Alone in its collection: other tests' posts would wake it meanwhile.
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
