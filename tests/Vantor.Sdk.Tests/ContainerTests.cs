/*
 * Tests the dictionary that computes values under a lock per key, and the plain and size-limited
 * queues. Each test builds its own container, so nothing is shared between them. The locking tests
 * use a second thread with bounded waits, so a lock that is never released shows up as a failure
 * and not as a hang.
 */
using Vantor.Sdk.Collections;

namespace Vantor.Sdk.Tests;

public class ContainerTests
{
    [Fact]
    public void Compute_on_absent_key_sees_no_value_and_stores_result()
    {
        var dict = new VConcurrentDict<string, string>();
        // Starts with values the callback must not receive, so the check proves that it ran and
        // saw no value.
        var seen = (true, "x");
        var result = dict.Compute("k", (has, old) =>
        {
            seen = (has, old!);
            return "v";
        });
        Assert.Equal((false, (string?)null), (seen.Item1, (string?)seen.Item2));
        Assert.Equal("v", result);
        Assert.Equal("v", dict["k"]);
    }

    /// <summary>
    /// The lock must be re-entrant, or the inner call would wait for its own thread forever. The
    /// inner result 1 is stored first and the outer 2 replaces it; a held count of 0 shows that
    /// both entries were released.
    /// </summary>
    [Fact]
    public void Nested_compute_on_same_key_and_thread_completes()
    {
        var dict = new VConcurrentDict<string, int>();
        var depth = 0;
        dict.Compute("k", (_, _) =>
        {
            dict.Compute("k", (_, _) =>
            {
                depth = 2;
                return 1;
            });
            return 2;
        });
        Assert.Equal(2, depth);
        Assert.Equal(2, dict["k"]);
        Assert.Equal(0, dict.Locks.HeldCount);
    }

    [Fact]
    public void Compute_returning_null_removes_reference_value_and_remove_reports_absence()
    {
        var dict = new VConcurrentDict<string, string> { ["k"] = "v" };
        // For a reference type a null result means delete, so the Remove below finds nothing and
        // returns false.
        dict.Compute("k", (_, _) => null!);
        Assert.False(dict.ContainsKey("k"));
        Assert.False(dict.Remove("k"));
    }

    [Fact]
    public void Callback_failure_releases_the_key_lock()
    {
        var dict = new VConcurrentDict<string, int>();
        Assert.Throws<InvalidOperationException>(() =>
            dict.Compute("k", (_, _) => throw new InvalidOperationException()));
        // Runs on another thread because the failing thread could simply re-enter a lock it still
        // held, which would hide the leak.
        var other = Task.Run(() => dict.Compute("k", (_, _) => 5));
        Assert.True(other.Wait(2000));
        Assert.Equal(5, dict["k"]);
    }

    /// <summary>
    /// 8 workers times 2000 increments make 16000; a single read and write that overlapped another
    /// would leave the total lower.
    /// </summary>
    [Fact]
    public void Concurrent_increments_on_one_key_are_serialised()
    {
        var dict = new VConcurrentDict<string, int>();
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 2000; i++)
                dict.Compute("n", (has, old) => has ? old + 1 : 1);
        });
        Assert.Equal(16000, dict["n"]);
    }

    [Fact]
    public void Clear_waits_for_held_keys_and_lock_all_keeps_new_keys_out()
    {
        var dict = new VConcurrentDict<string, int> { ["a"] = 1 };
        // While this key is held, the clear cannot get every key and has to wait.
        var holder = dict.Locks.Lock("a");
        var cleared = Task.Run(dict.Clear);
        // Wait for the clear to ask for every key (a signal, bounded), not for a time.
        Assert.True(SpinWait.SpinUntil(() => dict.Locks.IsLockAllPending, 10_000), "the clear never asked for every key");
        Assert.False(cleared.IsCompleted);
        // Nobody holds "b", so only the pending request for every key can refuse it.
        Assert.False(Task.Run(() => dict.Locks.TryLock("b", out _)).Result);
        holder.Dispose();
        Assert.True(cleared.Wait(2000));
        Assert.Empty(dict);
        Assert.True(dict.Locks.TryLock("b", out var key));
        key!.Dispose();
    }

    /// <summary>
    /// The queue drops its oldest item only once it holds more than limit + 1. With limit 100 and
    /// 150 items, 49 to 149 stay and 0 to 48 are dropped in order; with limit 0 and 3 items, only 2
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(100, 150, 101)]
    [InlineData(100, 101, 101)]
    [InlineData(100, 50, 50)]
    [InlineData(0, 3, 1)]
    public void Limit_queue_holds_limit_plus_one_newest(int limit, int enqueued, int expected)
    {
        var queue = new VLimitQueue<int>(limit);
        var dropped = new List<int>();
        for (var i = 0; i < enqueued; i++)
        {
            if (queue.Enqueue(i, out var old))
                dropped.Add(old);
        }

        var items = queue.Snapshot();
        Assert.Equal(expected, items.Count);
        Assert.Equal(Enumerable.Range(enqueued - expected, expected), items);
        Assert.Equal(Enumerable.Range(0, enqueued - expected), dropped);
    }

    [Fact]
    public void Limit_queue_removes_by_key_without_touching_others()
    {
        var queue = new VLimitQueue<string>(10);
        foreach (var s in new[] { "a", "b", "c", "d" })
            queue.Enqueue(s);
        // "zz" matches nothing and is not counted, so the result is 2.
        var removed = queue.RemoveWhere(s => s, new HashSet<string> { "b", "d", "zz" });
        Assert.Equal(2, removed);
        Assert.Equal(["a", "c"], queue.Snapshot());
    }

    [Fact]
    public void Queue_remove_takes_first_occurrence_and_keeps_order()
    {
        var queue = new VQueue<int>();
        queue.EnqueueAll([1, 2, 3, 2, 4]);
        queue.Remove(2);
        // Clear hands back the items in order and leaves the queue empty, so the Remove that
        // follows also covers a missing item in an empty queue.
        Assert.Equal([1, 3, 2, 4], queue.Clear());
        queue.Remove(9);
        Assert.Empty(queue);
    }
}
