namespace Furnish.Engine;

/// <summary>A repeating timer; cancel it to stop it.</summary>
public sealed class TimerHandle
{
    internal float Interval;
    internal float Accumulated;
    internal bool RealTime;
    internal Action Callback = null!;
    internal EngineObject? Owner;

    public bool IsActive { get; internal set; } = true;
    public void Cancel() => IsActive = false;

    /// <summary>Counts the interval again from now, as a new timer would, without making one.</summary>
    public void Restart() => Accumulated = 0;
}

/// <summary>Repeating timers on the frame loop; ticking them allocates nothing.</summary>
public sealed class TimerScheduler
{
    private readonly TimeState _time;
    private readonly List<TimerHandle> _timers = new();
    private readonly List<TimerHandle> _added = new();

    internal TimerScheduler(TimeState time) => _time = time;

    public int Count => _timers.Count + _added.Count;

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds (scaled unless <paramref name="realTime"/>).</summary>
    public TimerHandle Every(float interval, Action callback, bool realTime = false, EngineObject? owner = null)
    {
        var h = new TimerHandle { Interval = MathF.Max(interval, 0.001f), Callback = callback, RealTime = realTime, Owner = owner };
        _added.Add(h);
        return h;
    }

    internal void Tick()
    {
        if (_added.Count > 0) { _timers.AddRange(_added); _added.Clear(); }
        var removed = false;
        foreach (var t in _timers)
        {
            if (t.IsActive && t.Owner is not null && t.Owner.IsDestroyed) t.IsActive = false;
            if (!t.IsActive) { removed = true; continue; }
            t.Accumulated += t.RealTime ? _time.UnscaledDeltaTime : _time.DeltaTime;
            while (t.IsActive && t.Accumulated >= t.Interval)
            {
                t.Accumulated -= t.Interval;
                try { t.Callback(); }
                catch (Exception ex) { Log.Exception(ex, "repeating timer"); }
            }
        }
        if (removed) _timers.RemoveAll(static t => !t.IsActive);
    }
}

public static class Timers
{
    public static TimerHandle Every(float interval, Action callback, bool realTime = false, EngineObject? owner = null) =>
        World.Current.Timers.Every(interval, callback, realTime, owner);
}
