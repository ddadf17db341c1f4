using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// Counts whole seconds down in game time (it stands still at a time scale of 0). Starting takes the first
/// second at once; the tick that passes zero runs <see cref="OnEnd"/> once and ends the count.
/// </summary>
public abstract class SecondCountdown
{
    private readonly EngineObject? _owner;
    private readonly Action _tick;
    private TimerHandle? _handle;
    private bool _ending;

    /// <param name="owner">When given, the count ends with this object's destruction.</param>
    protected SecondCountdown(float remaining, EngineObject? owner = null)
    {
        Remaining = remaining;
        _owner = owner;
        _tick = () => UpdateProgress(null);
    }

    public float Remaining { get; protected set; }
    public bool IsCounting => _handle is { IsActive: true };

    protected void Start(float seconds)
    {
        Remaining = seconds;
        // A running count is restarted in place (the idle hint restarts it on every pop and drop), except from
        // its own end, whose handle is cancelled once the end has run.
        if (_handle is { IsActive: true } && !_ending) _handle.Restart();
        else
        {
            _handle?.Cancel();
            _handle = Timers.Every(1f, _tick, false, _owner);
        }
        UpdateProgress(null);
    }

    public virtual void Stop()
    {
        _handle?.Cancel();
        _handle = null;
    }

    public virtual void UpdateProgress(object? obj)
    {
        Remaining -= 1;
        if (Remaining >= 0) return;
        Remaining = 0;
        var running = _handle;
        try
        {
            _ending = true;
            OnEnd();
        }
        finally
        {
            _ending = false;
            // A failing callback still ends the count; one restarted from the callback keeps running.
            running?.Cancel();
            if (ReferenceEquals(_handle, running)) _handle = null;
        }
    }

    protected abstract void OnEnd();
}
