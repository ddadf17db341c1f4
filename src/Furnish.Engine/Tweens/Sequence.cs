/*
 * Builds a timeline by recording each child tween with a start time and each callback with a fire
 * time, while Duration grows to cover the latest child end. The added tweens leave the world's
 * runner, so the sequence alone moves them. When the base class calls Apply, progress becomes a
 * position in seconds, children already due are placed with Goto, and then due callbacks run.
 */
namespace Furnish.Engine;

/// <summary>Tweens, intervals and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = new();
    private readonly List<(float Time, Action Action, bool Fired)> _callbacks = new();
    private float _lastAppendStart;
    private float _position;

    /// <summary>
    /// Linear ease makes eased * Duration equal the time elapsed in the sequence.
    /// </summary>
    internal Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween t)
    {
        Adopt(t);
        // Read before Duration grows, so a later Join shares this start. Appending a 1 s tween
        // with 0.5 s delay to an empty sequence gives start 0 and Duration 1.5; joining a 2 s
        // tween then gives 2.
        _lastAppendStart = Duration;
        _items.Add((Duration, t));
        Duration += t.Delay + t.Duration;
        return this;
    }

    /// <summary>Runs alongside the last appended tween.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add((_lastAppendStart, t));
        Duration = MathF.Max(Duration, _lastAppendStart + t.Delay + t.Duration);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        _items.Add((at, t));
        Duration = MathF.Max(Duration, at + t.Delay + t.Duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // A Join after an interval starts with the gap, not after it.
        _lastAppendStart = Duration;
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        _callbacks.Add((Duration, action, false));
        return this;
    }

    private void Adopt(Tween t)
    {
        // Detaching stops the runner from ticking the child as well, which would advance it twice.
        t.Nested = true;
        World.Current.Tweens.Detach(t);
    }

    protected override void Capture() { }

    protected override void Apply(float eased)
    {
        // Sequences run their children on linear time; each child applies its own ease.
        _position = eased * Duration;
        foreach (var (start, tween) in _items)
            if (_position >= start + tween.Delay) tween.Goto(_position - start - tween.Delay);
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var cb = _callbacks[i];
            if (cb.Fired || _position < cb.Time) continue;
            // Marked before the call, so a callback that throws or re-enters Apply does not fire
            // twice.
            _callbacks[i] = cb with { Fired = true };
            try { cb.Action(); }
            catch (Exception ex) { Log.Exception(ex, "sequence callback"); }
        }
    }
}
