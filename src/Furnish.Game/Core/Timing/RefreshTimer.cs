using Furnish.Engine;

namespace Furnish.Game.Core;

public enum RefreshTimerType
{
    ResetIntersAds = 0,
    ResetTimeInterFromRewardAds = 1,
    ResetMergeCombo = 2,
}

/// <summary>A one-second countdown in game time (it stands still at a time scale of 0).</summary>
public class RefreshTimer
{
    private readonly Action? _trigger;
    private float _duration;
    private readonly float _durationMax;
    private readonly bool _isLoop;
    private readonly Action _tick;
    private TimerHandle? _cts;

    public Action? OnManualEndTimer;

    /// <summary>Called before every timer's own end callback.</summary>
    public static Action? OnEndTimer;

    public RefreshTimer(Action? trigger, float duration, bool isLoop)
    {
        _trigger = trigger;
        _duration = _durationMax = duration;
        _isLoop = isLoop;
        _tick = () => UpdateProgress(null);
    }

    public float Duration => _duration;
    public float DurationMax => _durationMax;
    public bool IsLoop => _isLoop;
    public Action? Trigger => _trigger;
    public bool IsCounting => _cts is { IsActive: true };

    public void SetDuration(long duration, Action? manualEndCallBack)
    {
        _duration = duration;
        OnManualEndTimer = manualEndCallBack;
        _cts?.Cancel();
        _cts = Timers.Every(1f, _tick);
        UpdateProgress(null);
    }

    public void Stop()
    {
        _cts?.Cancel();
        _cts = null;
        _duration = 0;
    }

    public virtual void UpdateProgress(object? obj)
    {
        _duration -= 1;
        if (_duration >= 0) return;
        _duration = 0;
        var running = _cts;
        try
        {
            OnEndTimer?.Invoke();
            OnManualEndTimer?.Invoke();
        }
        finally
        {
            // A failing callback still ends the countdown.
            running?.Cancel();
            if (ReferenceEquals(_cts, running)) _cts = null;
        }
    }
}

/// <summary>The named countdowns of the game, one per <see cref="RefreshTimerType"/>.</summary>
public static class ControllerRefreshTimer
{
    private static readonly Dictionary<RefreshTimerType, RefreshTimer> _timers = new();

    public static void Add(RefreshTimerType type, Action? trigger, long duration, bool isLoop)
    {
        if (!_timers.TryGetValue(type, out var timer))
        {
            timer = new RefreshTimer(trigger, duration, isLoop);
            _timers[type] = timer;
        }
        timer.SetDuration(duration, trigger);
    }

    public static void Stop(RefreshTimerType type)
    {
        if (_timers.TryGetValue(type, out var t)) t.Stop();
    }

    public static RefreshTimer? Get(RefreshTimerType type) => _timers.GetValueOrDefault(type);
}
