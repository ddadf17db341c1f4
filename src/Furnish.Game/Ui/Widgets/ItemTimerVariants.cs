using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>A countdown with a formatted label ("00:04:59"); a countdown of zero or less starts nothing.</summary>
public sealed class ItemTimerAutoLabel : Component
{
    public Text? txtLb;
    public Text textTime = null!;
    private readonly WidgetCountdown _countdown;

    // Game state of the current world: a new world starts from these values.
    private sealed class AutoLabelHooks
    {
        public Action? OnEndTimer;
    }

    public static Action? OnEndTimer { get => PerWorld<AutoLabelHooks>.Current.OnEndTimer; set => PerWorld<AutoLabelHooks>.Current.OnEndTimer = value; }
    public Action? OnManualEndTimer;

    public ItemTimerAutoLabel() => _countdown = new WidgetCountdown(this, RunEndActions, ShowLabel);

    public float Duration => _countdown.Remaining;
    public bool IsRunning => _countdown.IsCounting;

    public void SetDuration(long seconds, Action? manualEndCallBack)
    {
        _countdown.Set(seconds);
        textTime.Value = "";
        if (seconds <= 0) return;
        OnManualEndTimer = manualEndCallBack;
        _countdown.Begin(seconds);
    }

    public void SetDuration(DateTime end, Action? manualEndCallBack) =>
        SetDuration(ExtensionTime.ToUnixTimeSeconds(end) - ServiceTime.CurrentUnixTime, manualEndCallBack);

    public void ProcessLb(float value) { }

    private void RunEndActions()
    {
        OnEndTimer?.Invoke();
        OnManualEndTimer?.Invoke();
    }

    private void ShowLabel() => textTime.Value = ((int)_countdown.Remaining).ToTime();

    protected override void OnDisable() => _countdown.Stop();
}

/// <summary>A countdown shown as a fill bar of the share of time left.</summary>
public sealed class ItemTimerSlider : Component
{
    public Image slider = null!;
    private readonly WidgetCountdown _countdown;
    private long _totalDuration;

    // Game state of the current world: a new world starts from these values.
    private sealed class SliderHooks
    {
        public Action? OnEndTimer;
    }

    public static Action? OnEndTimer { get => PerWorld<SliderHooks>.Current.OnEndTimer; set => PerWorld<SliderHooks>.Current.OnEndTimer = value; }
    public Action? OnManualEndTimer;

    public ItemTimerSlider() => _countdown = new WidgetCountdown(this, RunEndActions, ShowFill);

    public float Duration => _countdown.Remaining;

    public void SetDuration(long seconds, long totalSeconds, Action? manualEndCallBack)
    {
        _totalDuration = totalSeconds;
        OnManualEndTimer = manualEndCallBack;
        _countdown.Begin(seconds);
    }

    public void SetDuration(DateTime end, long totalSeconds, Action? manualEndCallBack) =>
        SetDuration(ExtensionTime.ToUnixTimeSeconds(end) - ServiceTime.CurrentUnixTime, totalSeconds, manualEndCallBack);

    private void RunEndActions()
    {
        OnEndTimer?.Invoke();
        OnManualEndTimer?.Invoke();
    }

    private void ShowFill() =>
        slider.FillAmount = _totalDuration > 0 ? Math.Clamp(_countdown.Remaining / _totalDuration, 0f, 1f) : 0f;

    protected override void OnDisable() => _countdown.Stop();
}

/// <summary>
/// The second countdown behind a widget: ends with the widget, runs its end actions once, and lets the
/// widget redraw after every tick (the last one included).
/// </summary>
internal sealed class WidgetCountdown(Component widget, Action onEnd, Action onTicked) : SecondCountdown(0, widget)
{
    public void Begin(float seconds) => Start(seconds);

    public void Set(float seconds) => Remaining = seconds;

    public override void UpdateProgress(object? obj)
    {
        base.UpdateProgress(obj);
        onTicked();
    }

    protected override void OnEnd() => onEnd();
}
