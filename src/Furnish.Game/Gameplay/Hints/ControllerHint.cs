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
    // Game state of the current world: a new world starts from these values.
    private sealed class HintHooks
    {
        public Action? OnEndTimer;
    }

    public static Action? OnEndTimer { get => PerWorld<HintHooks>.Current.OnEndTimer; set => PerWorld<HintHooks>.Current.OnEndTimer = value; }

    private readonly IdleCountdown _countdown;

    public ControllerHint() => _countdown = new IdleCountdown(this);

    public bool IsCounting => _countdown.IsCounting;

    public void SetDuration(long duration, Action? manualEndCallBack) => _countdown.Begin(duration, manualEndCallBack);

    public void ActiveHintTimer(Action? manualEndCallBack) => SetDuration((long)timeDelayHint, manualEndCallBack);

    /// <summary>Restarts the countdown with the idle delay and no per-call callback.</summary>
    public void Restart() => SetDuration((long)timeDelayHint, null);

    public void StopTimer() => _countdown.Stop();

    public void UpdateProgress(object? obj) => _countdown.UpdateProgress(obj);

    protected override void OnDisable() => StopTimer();

    /// <summary>Ends with the hint's object, so a destroyed hint never calls back.</summary>
    private sealed class IdleCountdown(ControllerHint owner) : SecondCountdown(0, owner)
    {
        private Action? _onManualEndTimer;

        public void Begin(long duration, Action? manualEndCallBack)
        {
            _onManualEndTimer = manualEndCallBack;
            Start(duration);
        }

        protected override void OnEnd()
        {
            OnEndTimer?.Invoke();
            _onManualEndTimer?.Invoke();
        }
    }
}
