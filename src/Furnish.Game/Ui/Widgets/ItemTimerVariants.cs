using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>A countdown with a formatted label ("00:04:59"); a countdown of zero or less starts nothing.</summary>
public sealed class ItemTimerAutoLabel : Component
{
    public Text? txtLb;
    public Text textTime = null!;
    private float _duration;
    private TimerHandle? _cts;
    private Action? _tick;

    public static Action? OnEndTimer;
    public Action? OnManualEndTimer;

    public float Duration => _duration;
    public bool IsRunning => _cts is { IsActive: true };

    public void SetDuration(long seconds, Action? manualEndCallBack)
    {
        _duration = seconds;
        textTime.Value = "";
        if (_duration <= 0) return;
        OnManualEndTimer = manualEndCallBack;
        _cts?.Cancel();
        _tick ??= Tick;
        _cts = Timers.Every(1f, _tick, false, this);
        Tick();
    }

    public void SetDuration(DateTime end, Action? manualEndCallBack) =>
        SetDuration(ExtensionTime.ToUnixTimeSeconds(end) - ServiceTime.CurrentUnixTime, manualEndCallBack);

    public void ProcessLb(float value) { }

    private void Tick()
    {
        _duration -= 1;
        if (_duration < 0)
        {
            _duration = 0;
            var running = _cts;
            OnEndTimer?.Invoke();
            OnManualEndTimer?.Invoke();
            running?.Cancel();
        }
        textTime.Value = ((int)_duration).ToTime();
    }

    protected override void OnDisable() => _cts?.Cancel();
}

/// <summary>A countdown shown as a fill bar of the share of time left.</summary>
public sealed class ItemTimerSlider : Component
{
    public Image slider = null!;
    private float _duration;
    private long _totalDuration;
    private TimerHandle? _cts;
    private Action? _tick;

    public static Action? OnEndTimer;
    public Action? OnManualEndTimer;

    public float Duration => _duration;

    public void SetDuration(long seconds, long totalSeconds, Action? manualEndCallBack)
    {
        _duration = seconds;
        _totalDuration = totalSeconds;
        OnManualEndTimer = manualEndCallBack;
        _cts?.Cancel();
        _tick ??= Tick;
        _cts = Timers.Every(1f, _tick, false, this);
        Tick();
    }

    public void SetDuration(DateTime end, long totalSeconds, Action? manualEndCallBack) =>
        SetDuration(ExtensionTime.ToUnixTimeSeconds(end) - ServiceTime.CurrentUnixTime, totalSeconds, manualEndCallBack);

    private void Tick()
    {
        _duration -= 1;
        if (_duration < 0)
        {
            _duration = 0;
            var running = _cts;
            OnEndTimer?.Invoke();
            OnManualEndTimer?.Invoke();
            running?.Cancel();
        }
        slider.FillAmount = _totalDuration > 0 ? Math.Clamp(_duration / _totalDuration, 0f, 1f) : 0f;
    }

    protected override void OnDisable() => _cts?.Cancel();
}
