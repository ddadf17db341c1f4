using System.Collections.Concurrent;

namespace Furnish.Engine;

/// <summary>
/// Synchronization context of the main thread: work posted from anywhere runs inside the frame loop,
/// so code after an <c>await</c> resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread and installs this context on it.</summary>
    public void Install()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    private readonly SemaphoreSlim _posted = new(0);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        if (_posted.CurrentCount == 0) _posted.Release();
    }

    /// <summary>Blocks until work is posted or <paramref name="bound"/> passes (a headless host waiting on a reply from another thread).</summary>
    public bool WaitForWork(TimeSpan bound) => _queue.Count > 0 || _posted.Wait(bound);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Exception(ex, "main-thread work"); }
        }
    }

    public int Pending => _queue.Count;
}
