using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>
/// The idle countdown: after <see cref="timeDelayHint"/> seconds without a pop, drop or wiggle, its end
/// callbacks run (the box wiggles the last popped item). Counts in scaled time.
/// </summary>
public sealed class ControllerHint : SingletonMono<ControllerHint>
{
    public float timeDelayHint = 5;

    /// <summary>Called at the end of every countdown.</summary>
    public static Action? OnEndTimer;

    private TimerHandle? _cts;
    private float _duration;
    private Action? _onManualEndTimer;
    private Action? _tick;

    public bool IsCounting => _cts is { IsActive: true };

    public void SetDuration(long duration, Action? manualEndCallBack)
    {
        _duration = duration;
        _onManualEndTimer = manualEndCallBack;
        _cts?.Cancel();
        _tick ??= () => UpdateProgress(null);
        _cts = Timers.Every(1f, _tick, false, this);
        UpdateProgress(null);
    }

    public void ActiveHintTimer(Action? manualEndCallBack) => SetDuration((long)timeDelayHint, manualEndCallBack);

    /// <summary>Restarts the countdown with the idle delay and no per-call callback.</summary>
    public void Restart() => SetDuration((long)timeDelayHint, null);

    public void StopTimer()
    {
        _cts?.Cancel();
        _cts = null;
    }

    public void UpdateProgress(object? obj)
    {
        _duration -= 1;
        if (_duration >= 0) return;
        _duration = 0;
        var running = _cts;
        try
        {
            OnEndTimer?.Invoke();
            _onManualEndTimer?.Invoke();
        }
        finally
        {
            running?.Cancel();
            if (ReferenceEquals(_cts, running)) _cts = null;
        }
    }

    protected override void OnDisable() => StopTimer();
}
