/*
 * Adds end callbacks to SecondCountdown and keeps one timer per type for the current world.
 * ControllerRefreshTimer.Add creates or reuses the timer and starts it through SetDuration; when
 * the count passes zero, the base class calls OnEnd, which runs the shared callback and then the
 * timer's own.
 */
namespace Furnish.Game.Core;

public enum RefreshTimerType
{
    ResetIntersAds = 0,
    ResetTimeInterFromRewardAds = 1,
    ResetMergeCombo = 2,
}

/// <summary>A one-second countdown in game time (it stands still at a time scale of 0).</summary>
public class RefreshTimer : SecondCountdown
{
    private readonly Action? _trigger;
    private readonly float _durationMax;
    private readonly bool _isLoop;

    public Action? OnManualEndTimer;

    private sealed class Hooks { public Action? OnEndTimer; }

    /// <summary>Called before every timer's own end callback (in the current world).</summary>
    public static Action? OnEndTimer { get => PerWorld<Hooks>.Current.OnEndTimer; set => PerWorld<Hooks>.Current.OnEndTimer = value; }

    /// <summary>
    /// Only stores the values; the count does not run until SetDuration is called.
    /// </summary>
    public RefreshTimer(Action? trigger, float duration, bool isLoop) : base(duration)
    {
        _trigger = trigger;
        _durationMax = duration;
        _isLoop = isLoop;
    }

    public float Duration => Remaining;
    public float DurationMax => _durationMax;
    public bool IsLoop => _isLoop;
    public Action? Trigger => _trigger;

    public void SetDuration(long duration, Action? manualEndCallBack)
    {
        // Set before Start because Start takes the first second at once: a duration of 0 ends
        // inside this call and needs the new callback in place. A duration of 3 shows 2
        // immediately and ends on the third tick.
        OnManualEndTimer = manualEndCallBack;
        Start(duration);
    }

    public override void Stop()
    {
        base.Stop();
        // Clears the remaining time without running the end callbacks.
        Remaining = 0;
    }

    protected override void OnEnd()
    {
        OnEndTimer?.Invoke();
        OnManualEndTimer?.Invoke();
    }
}

/// <summary>The named countdowns of the game, one per <see cref="RefreshTimerType"/>.</summary>
public static class ControllerRefreshTimer
{
    private sealed class Timers { public readonly Dictionary<RefreshTimerType, RefreshTimer> ByType = new(); }

    // The timers run in the current world.
    private static Dictionary<RefreshTimerType, RefreshTimer> _timers => PerWorld<Timers>.Current.ByType;

    public static void Add(RefreshTimerType type, Action? trigger, long duration, bool isLoop)
    {
        if (!_timers.TryGetValue(type, out var timer))
        {
            timer = new RefreshTimer(trigger, duration, isLoop);
            // Stored before it is started, so a callback that fires during the start can already
            // find it with Get.
            _timers[type] = timer;
        }
        // A reused timer gets the new duration and end callback, while DurationMax, IsLoop and
        // Trigger keep the values of the first Add.
        timer.SetDuration(duration, trigger);
    }

    public static void Stop(RefreshTimerType type)
    {
        if (_timers.TryGetValue(type, out var t)) t.Stop();
    }

    public static RefreshTimer? Get(RefreshTimerType type) => _timers.GetValueOrDefault(type);
}
