using System.Numerics;
using System.Runtime.CompilerServices;

namespace Furnish.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// An animation over time. Start values are read when the tween starts (after its delay), so a tween
/// created now animates from wherever the target is then. Runs in scaled time unless told otherwise.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onKill;
    private TaskCompletionSource? _tcs;
    private float _elapsed;
    private int _loopsDone;

    private EngineObject? _targetObject;
    private object? _target;

    public object? Target
    {
        get => _target;
        // The engine object is kept apart, so each frame's "is the target destroyed" needs no type test.
        internal set { _target = value; _targetObject = value as EngineObject; }
    }
    internal EngineObject? TargetObject => _targetObject;
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IgnoreTimeScale { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused;
    public bool IsPaused { get; private set; }
    internal bool Started { get; private set; }
    internal bool Nested { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }

    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { EnsureStarted(); Apply(Evaluate(1)); Finish(); return; }
        IsActive = false;
        _onKill?.Invoke();
        _tcs?.TrySetResult();
    }

    public void Complete() => Kill(true);

    /// <summary>Completes when the tween ends or is killed.</summary>
    public Task AsTask()
    {
        if (!IsActive) return Task.CompletedTask;
        _tcs ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _tcs.Task;
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>Advances by <paramref name="dt"/>; answers true once finished.</summary>
    internal bool Tick(float dt)
    {
        if (!IsActive) return true;
        if (IsPaused) return false;
        if (_targetObject is { IsDestroyed: true }) { Kill(); return true; }
        _elapsed += dt;
        if (_elapsed < Delay) return false;
        EnsureStarted();
        var t = _elapsed - Delay;
        if (Duration <= 0) { Apply(Evaluate(1)); return LoopDone(); }
        while (t >= Duration)
        {
            Apply(Evaluate(1));
            if (LoopDone()) return true;
            _elapsed -= Duration;
            t -= Duration;
        }
        Apply(Evaluate(t / Duration));
        return false;
    }

    /// <summary>Places a nested tween at a local time (used by sequences).</summary>
    internal void Goto(float localTime)
    {
        if (!IsActive) return;
        EnsureStarted();
        var p = Duration <= 0 ? 1 : MathUtil.Clamp01(localTime / Duration);
        Apply(Evaluate(p));
        if (p >= 1) Finish();
    }

    private bool LoopDone()
    {
        _loopsDone++;
        if (Loops >= 0 && _loopsDone >= Loops) { Finish(); return true; }
        if (LoopType == LoopType.Restart) Restart();
        return false;
    }

    private float Evaluate(float p)
    {
        if (LoopType == LoopType.Yoyo && _loopsDone % 2 == 1) p = 1 - p;
        return Easing.Evaluate(Ease, p);
    }

    private void Finish()
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "tween completion"); }
        _tcs?.TrySetResult();
    }

    private void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Capture();
    }

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void Capture();

    /// <summary>Restarts a loop from the captured start.</summary>
    protected virtual void Restart() { }

    /// <summary>Applies eased progress 0..1 (may overshoot for back/elastic eases).</summary>
    protected abstract void Apply(float eased);
}

/// <summary>Tween of a value read and written through delegates.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    internal ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        _get = get; _set = set; _end = end; _lerp = lerp; Duration = duration;
    }

    protected override void Capture() => _start = _get();
    protected override void Apply(float eased) => _set(_lerp(_start, _end, eased));
}

/// <summary>A tween that only waits (for sequences and delayed calls).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float duration) => Duration = duration;
    protected override void Capture() { }
    protected override void Apply(float eased) { }
}

/// <summary>
/// A tween of one of a transform's most animated properties, read and written directly: no delegates or
/// closures to call and nothing but the transform to touch each frame.
/// </summary>
internal sealed class TransformTween : Tween
{
    public enum Channel : byte { Position, LocalPosition, LocalScale, LocalRotationZ }

    private readonly Transform _transform;
    private readonly Channel _channel;
    private readonly Vector3 _end;
    private Vector3 _start;

    /// <param name="end">The end value; a rotation's angle is its x.</param>
    public TransformTween(Transform transform, Channel channel, Vector3 end, float duration)
    {
        _transform = transform; _channel = channel; _end = end; Duration = duration;
    }

    protected override void Capture() => _start = _channel switch
    {
        Channel.Position => _transform.Position,
        Channel.LocalPosition => _transform.LocalPosition,
        Channel.LocalScale => _transform.LocalScale,
        _ => new Vector3(_transform.LocalRotationZ, 0, 0),
    };

    protected override void Apply(float eased)
    {
        switch (_channel)
        {
            case Channel.Position: _transform.Position = Vector3.Lerp(_start, _end, eased); break;
            case Channel.LocalPosition: _transform.LocalPosition = Vector3.Lerp(_start, _end, eased); break;
            case Channel.LocalScale: _transform.LocalScale = Vector3.Lerp(_start, _end, eased); break;
            default: _transform.LocalRotationZ = MathUtil.Lerp(_start.X, _end.X, eased); break;
        }
    }
}

/// <summary>A fade of a sprite renderer's alpha, read and written directly.</summary>
internal sealed class FadeTween : Tween
{
    private readonly SpriteRenderer _renderer;
    private readonly float _end;
    private float _start;

    public FadeTween(SpriteRenderer renderer, float end, float duration)
    {
        _renderer = renderer; _end = end; Duration = duration;
    }

    protected override void Capture() => _start = _renderer.Color.A;
    protected override void Apply(float eased) => _renderer.Color = _renderer.Color.WithAlpha(MathUtil.Lerp(_start, _end, eased));
}
