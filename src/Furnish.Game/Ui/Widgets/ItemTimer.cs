using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// The stage countdown: whole seconds of scaled game time (it stands still while a popup pauses the game),
/// the seconds used for the star rating, the label, and an end action when time runs out.
/// </summary>
public class ItemTimer : Component
{
    private static readonly string[] Numbers = BuildNumbers(1000);

    public Text textTime = null!;
    protected float _duration;
    private TimerHandle? _cts;
    private readonly Action _tick;
    private int _generation;

    /// <summary>Runs before every countdown's own end action; nothing in the game sets it.</summary>
    // Game state of the current world: a new world starts from these values.
    private sealed class TimerHooks
    {
        public Action? OnEndTimer;
    }

    public static Action? OnEndTimer { get => PerWorld<TimerHooks>.Current.OnEndTimer; set => PerWorld<TimerHooks>.Current.OnEndTimer = value; }

    public Action? OnManualEndTimer;
    protected int _timeUsed;

    public ItemTimer() => _tick = () => UpdateProgress(null);

    public float Duration => _duration;
    public int TimeUsed => _timeUsed;
    public bool IsRunning => _cts is { IsActive: true };

    /// <summary>Starts a countdown of <paramref name="seconds"/> and ticks once at once (so 60 shows 59).</summary>
    public virtual void SetDuration(long seconds, Action? manualEndCallBack)
    {
        _duration = seconds;
        textTime.Value = "";
        OnManualEndTimer = manualEndCallBack;
        StartUpdateTime();
        UpdateProgress(null);
    }

    /// <summary>Cancels the running timer (if any) and starts a one-second repeating one in scaled time.</summary>
    public void StartUpdateTime()
    {
        _cts?.Cancel();
        _generation++;
        _cts = Timers.Every(1f, _tick, realTime: false, owner: this);
    }

    /// <summary>The tick: one second less; below zero the end runs; one more second used; the label.</summary>
    public virtual void UpdateProgress(object? state)
    {
        _duration -= 1;
        if (_duration < 0)
        {
            var generation = _generation;
            _timeUsed += 1;
            OnEndTimerInvoke();
            // The end action started a new countdown, which has already ticked and written its label.
            if (generation != _generation) return;
            ShowLabel();
            return;
        }
        _timeUsed += 1;
        ShowLabel();
    }

    /// <summary>Ends the countdown: 0 left, the end actions run, then the timer that was running is cancelled
    /// (a countdown restarted by the end action keeps running).</summary>
    public virtual void OnEndTimerInvoke()
    {
        _duration = 0;
        var running = _cts;
        try
        {
            OnEndTimer?.Invoke();
            OnManualEndTimer?.Invoke();
        }
        finally
        {
            running?.Cancel();
            if (ReferenceEquals(_cts, running)) _cts = null;
        }
    }

    /// <summary>Stops the countdown where it is; safe before any countdown was started.</summary>
    public void StopDuration()
    {
        _cts?.Cancel();
        _cts = null;
    }

    public void AddMoreTime(float seconds) => _duration += seconds;

    public void InitTimeUsed() => _timeUsed = 0;

    protected override void OnDisable()
    {
        _timeUsed = 0;
        StopDuration();
    }

    private void ShowLabel()
    {
        var d = _duration;
        var whole = (int)d;
        textTime.Value = whole == d && whole >= 0 && whole < Numbers.Length
            ? Numbers[whole]
            : d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] BuildNumbers(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}

/// <summary>The countdown that flashes its icon and label in the warning colour during the last ten seconds.</summary>
public sealed class ItemTimerWithWarning : ItemTimer
{
    public const int WarningSeconds = 10;

    public Image? imgIcon;
    public Color colorWarning = UiPalette.Warning;
    private bool _stageWarning;
    private Tween? _flashText;
    private Tween? _flashIcon;

    public bool IsWarning => _stageWarning;

    public override void SetDuration(long seconds, Action? manualEndCallBack)
    {
        Clear();
        base.SetDuration(seconds, manualEndCallBack);
    }

    public override void UpdateProgress(object? state)
    {
        base.UpdateProgress(state);
        // A countdown that ran out stays still and white; only a running one flashes.
        if (!IsRunning || _duration > WarningSeconds || _stageWarning) return;
        _stageWarning = true;
        StartWarningFlash();
    }

    // Apart from the tick: the tweens' closures would otherwise be made on every tick, warning or not.
    private void StartWarningFlash()
    {
        var text = textTime;
        _flashText = Tweens.To(() => text.Color, c => text.Color = c, colorWarning, 0.5f, text).SetLoops(-1, LoopType.Yoyo);
        if (imgIcon is { } icon)
            _flashIcon = Tweens.To(() => icon.Color, c => icon.Color = c, colorWarning, 0.5f, icon).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnEndTimerInvoke()
    {
        base.OnEndTimerInvoke();
        if (!IsRunning) Clear();
    }

    /// <summary>Stops the flash where it stands and turns the icon and the label white again.</summary>
    public void Clear()
    {
        _stageWarning = false;
        _flashText?.Kill();
        _flashIcon?.Kill();
        _flashText = _flashIcon = null;
        textTime.Color = Color.White;
        if (imgIcon is { } icon) icon.Color = Color.White;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }
}
