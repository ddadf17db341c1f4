/*
 * Turns waits into tasks that Tick completes. New entries gather in _added under _gate; Tick moves
 * them to _entries, advances each by one frame and drops the finished ones. It walks _entries
 * outside the lock, so it must run on one thread at a time. Wait forwards to the current world's
 * scheduler, and Forget logs the failures of tasks that nobody awaits.
 */
namespace Furnish.Engine;

/// <summary>
/// Awaitable waits counted on the frame loop. Scaled waits stand still at a time scale of 0.
/// Continuations run on the main thread when the loop pumps its context.
/// </summary>
public sealed class WaitScheduler
{
    private sealed class Entry
    {
        public double Remaining;
        public bool RealTime;
        /// <summary>
        /// Stays at -1 for waits not counted in frames; Tick tests Frames first, then Until, and
        /// otherwise counts Remaining down.
        /// </summary>
        public int Frames = -1;
        public Func<bool>? Until;
        /// <summary>
        /// Asynchronous continuations keep the awaiting code from running inside Tick's loop when
        /// the result is set.
        /// </summary>
        public readonly TaskCompletionSource Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationTokenRegistration Registration;
        /// <summary>
        /// Volatile because a cancellation may set it on another thread while Tick reads it.
        /// </summary>
        public volatile bool Done;
    }

    private readonly TimeState _time;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private readonly object _gate = new();

    internal WaitScheduler(TimeState time) => _time = time;

    public int Pending { get { lock (_gate) return _entries.Count + _added.Count; } }

    /// <summary>
    /// Zero or negative seconds still wait for the next Tick.
    /// </summary>
    public Task Seconds(double seconds, bool realTime = false, CancellationToken ct = default) =>
        Add(new Entry { Remaining = seconds, RealTime = realTime }, ct);

    /// <summary>
    /// Counts below 1 are raised to 1, so a frame wait lasts until at least the next Tick.
    /// </summary>
    public Task Frames(int frames, CancellationToken ct = default) =>
        Add(new Entry { Frames = Math.Max(1, frames) }, ct);

    /// <summary>
    /// The condition is first tested at the next Tick, even if it already holds, then once per
    /// Tick.
    /// </summary>
    public Task Until(Func<bool> condition, CancellationToken ct = default) =>
        Add(new Entry { Until = condition, Remaining = double.PositiveInfinity }, ct);

    private Task Add(Entry e, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        if (ct.CanBeCanceled)
            e.Registration = ct.Register(static (o, token) =>
            {
                // Only marks the entry and cancels its task; the lists are left alone, and Tick
                // removes the entry later.
                var entry = (Entry)o!;
                entry.Done = true;
                entry.Tcs.TrySetCanceled(token);
            }, e);
        lock (_gate) _added.Add(e);
        return e.Tcs.Task;
    }

    internal void Tick()
    {
        lock (_gate)
        {
            // Entries join only here, so a wait added by a condition in the loop below starts
            // counting at the next Tick.
            if (_added.Count > 0) { _entries.AddRange(_added); _added.Clear(); }
        }
        var scaled = _time.DeltaTime;
        var real = _time.UnscaledDeltaTime;
        var anyDone = false;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done) { anyDone = true; continue; }
            bool due;
            if (e.Frames > 0) due = --e.Frames == 0;
            else if (e.Until is not null)
            {
                // A throwing condition fails its own task and ends that wait; the other entries
                // still advance.
                try { due = e.Until(); }
                catch (Exception ex) { e.Done = true; e.Tcs.TrySetException(ex); anyDone = true; continue; }
            }
            else
            {
                // With 0.05 s left and frames of 0.02 s, 0.03 and 0.01 remain, and the third Tick
                // goes below zero and completes the wait.
                e.Remaining -= e.RealTime ? real : scaled;
                due = e.Remaining <= 0;
            }
            if (!due) continue;
            e.Done = true;
            anyDone = true;
            // Detaches the entry from its token, so a long-lived token does not hold on to
            // finished waits.
            e.Registration.Dispose();
            // The Try form matters: a cancellation may have completed the task since Done was
            // checked.
            e.Tcs.TrySetResult();
        }
        if (anyDone) _entries.RemoveAll(static e => e.Done);
    }
}

/// <summary>Awaitable waits on the current world's frame loop.</summary>
public static class Wait
{
    private static WaitScheduler S => World.Current.Waits;

    /// <summary>Waits in scaled game time.</summary>
    public static Task Seconds(double seconds, CancellationToken ct = default) => S.Seconds(seconds, false, ct);

    /// <summary>Waits in real time, unaffected by the time scale.</summary>
    public static Task RealSeconds(double seconds, CancellationToken ct = default) => S.Seconds(seconds, true, ct);

    public static Task Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken ct = default) =>
        S.Seconds(milliseconds / 1000.0, ignoreTimeScale, ct);

    public static Task Frames(int frames, CancellationToken ct = default) => S.Frames(frames, ct);
    public static Task NextFrame(CancellationToken ct = default) => S.Frames(1, ct);
    public static Task Until(Func<bool> condition, CancellationToken ct = default) => S.Until(condition, ct);
    /// <summary>
    /// Polls the negated condition, so the wait ends at the first Tick where it returns false.
    /// </summary>
    public static Task While(Func<bool> condition, CancellationToken ct = default) => S.Until(() => !condition(), ct);
}

public static class TaskExtensions
{
    /// <summary>Runs a task without awaiting it; failures are logged instead of lost. Cancellation is expected and quiet.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        // A task already done well needs no watching (and no watcher made for it).
        if (task.IsCompletedSuccessfully) return;
        // A task that has already failed also comes here, so its exception is still logged.
        Watch(task, context);
    }

    private static async void Watch(Task task, string? context)
    {
        // An exception leaving an async void method would be raised on the synchronization
        // context, so it is caught here.
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception ex) { Log.Exception(ex, context ?? "background task"); }
    }
}
