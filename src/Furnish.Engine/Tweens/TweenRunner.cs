/*
 * Keeps the world's live tweens and advances them by the frame's time, with factories that create
 * tweens and hand them over. A factory builds a tween, Register gives it a target and Add queues
 * it; the next Tick moves the queue into the active list, advances each tween and sweeps out the
 * ended ones. Kills and queries match the target by reference across both lists. A tween placed in
 * a sequence is detached from here and driven by that sequence instead.
 */
using System.Numerics;

namespace Furnish.Engine;

/// <summary>Runs the world's tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly TimeState _time;
    private readonly List<Tween> _active = new();
    /// <summary>
    /// Tweens wait here until the next Tick, so one created by a callback during the walk does not
    /// lengthen the list being walked.
    /// </summary>
    private readonly List<Tween> _added = new();

    internal TweenRunner(TimeState time) => _time = time;

    /// <summary>
    /// Includes tweens already killed or completed that the next sweep has yet to remove.
    /// </summary>
    public int Count => _active.Count + _added.Count;

    internal T Add<T>(T tween) where T : Tween
    {
        _added.Add(tween);
        return tween;
    }

    internal void Detach(Tween t)
    {
        // The tween may still be queued or already running, so both lists are tried; removing an
        // absent one does nothing.
        _added.Remove(t);
        _active.Remove(t);
    }

    internal void Tick()
    {
        // Merged before the walk, so tweens queued since the last Tick get their first step in
        // this one.
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
        var finished = false;
        float scaled = _time.DeltaTime, unscaled = _time.UnscaledDeltaTime;
        for (var i = 0; i < _active.Count; i++)
        {
            // Two stages ahead: the tween a long way off, and the target of one whose tween has arrived by now.
            // (The count is read again: a sequence's callback may adopt running tweens, which leave this list.)
            if (i + 16 < _active.Count) CachePrefetch.Object(_active[i + 16]);
            if (i + 8 < _active.Count) CachePrefetch.Object(_active[i + 8].TargetObject);
            var t = _active[i];
            bool done;
            // Each tween picks its own clock, so those that ignore the time scale keep moving when
            // scaled time slows or stops.
            try { done = t.Tick(t.IgnoreTimeScale ? unscaled : scaled); }
            catch (Exception ex)
            {
                Log.Exception(ex, "tween");
                // A tween that throws is ended, so it does not throw again every frame, and the
                // rest of the list still runs.
                t.Kill();
                done = true;
            }
            // A tween killed between frames also answers true from its Tick, so it triggers the
            // sweep too.
            finished |= done;
        }
        // Swept in one go after the walk, because removing inside it would shift the indices still
        // to be visited.
        if (finished) _active.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; answers how many.</summary>
    // Running tweens first, then those added this frame; a completion callback may add more while the walk runs.
    public int KillTarget(object target, bool complete = false) =>
        KillIn(_active, target, complete) + KillIn(_added, target, complete);

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        // Walked by index because a callback may add to the list, which would break a foreach.
        // Ended tweens stay listed until the next sweep, so the IsActive test keeps them out of
        // the count.
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Target, target) && list[i].IsActive) { list[i].Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active) if (ReferenceEquals(t.Target, target) && t.IsActive) return true;
        foreach (var t in _added) if (ReferenceEquals(t.Target, target) && t.IsActive) return true;
        return false;
    }
}

/// <summary>Creating tweens on the current world.</summary>
public static class Tweens
{
    private static TweenRunner R => World.Current.Tweens;

    public static ValueTween<float> To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        Register(new ValueTween<float>(get, set, end, duration, MathUtil.Lerp), target);

    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        Register(new ValueTween<Vector2>(get, set, end, duration, Vector2.Lerp), target);

    public static ValueTween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        Register(new ValueTween<Vector3>(get, set, end, duration, Vector3.Lerp), target);

    public static ValueTween<Color> To(Func<Color> get, Action<Color> set, Color end, float duration, object? target = null) =>
        Register(new ValueTween<Color>(get, set, end, duration, Color.Lerp), target);

    public static Sequence Sequence(object? target = null) => Register(new Sequence(), target);

    /// <summary>Calls <paramref name="action"/> after a delay, as a killable tween.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = false) =>
        Register(new IntervalTween(seconds), null).SetUpdate(ignoreTimeScale).OnComplete(action);

    /// <summary>
    /// Changes nothing while it runs; it takes up time in a sequence or can be awaited.
    /// </summary>
    public static Tween Interval(float seconds) => Register(new IntervalTween(seconds), null);

    public static int Kill(object target, bool complete = false) => R.KillTarget(target, complete);
    public static bool IsTweening(object target) => R.IsTweening(target);

    internal static T Register<T>(T t, object? target) where T : Tween
    {
        // A null target leaves the tween's own Target as it is. With no target, the tween cannot
        // be found by Kill or IsTweening and is not stopped by a destroyed object.
        if (target is not null) t.Target = target;
        return R.Add(t);
    }
}

/// <summary>Tweens of transforms.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The target is the transform itself, so Kill and IsTweening must be given the transform, not
    /// its game object.
    /// </summary>
    public static Tween DoMove(this Transform t, Vector3 end, float duration) =>
        Tweens.Register(new TransformTween(t, TransformTween.Channel.Position, end, duration), t);

    /// <summary>
    /// The setter rereads the position and replaces X alone, so a DoMoveY running at the same time
    /// keeps its Y.
    /// </summary>
    public static Tween DoMoveX(this Transform t, float x, float duration) =>
        Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration, t);

    public static Tween DoMoveY(this Transform t, float y, float duration) =>
        Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration, t);

    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.Register(new TransformTween(t, TransformTween.Channel.LocalPosition, end, duration), t);

    public static Tween DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    public static Tween DoScale(this Transform t, Vector3 end, float duration) =>
        Tweens.Register(new TransformTween(t, TransformTween.Channel.LocalScale, end, duration), t);

    /// <summary>
    /// The angle travels in the vector's x, the one component this channel reads.
    /// </summary>
    public static Tween DoRotateZ(this Transform t, float degrees, float duration) =>
        Tweens.Register(new TransformTween(t, TransformTween.Channel.LocalRotationZ, new Vector3(degrees, 0, 0), duration), t);

    /// <summary>
    /// Each angle is interpolated as a plain number, not along the shortest turn: from 350 to 10
    /// the halfway value is 180.
    /// </summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration) =>
        Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration, t);

    /// <summary>A shake of the z rotation around its current value (used by wiggle hints).</summary>
    public static Tween DoShakeRotation(this Transform t, float duration, float strength = 10f, int vibrato = 8)
    {
        var start = 0f;
        // The getter runs once, when the tween starts, so it notes the resting angle after any
        // delay. It returns 0 and the end is 1, so the tweened value p is plain progress. The
        // swing fades by 1 - p: with the defaults, p = 1/32 is the first peak, 10 * 31/32, about
        // 9.7 degrees from rest.
        var tw = Tweens.To(() => { start = t.LocalRotationZ; return 0f; },
            p => t.LocalRotationZ = start + MathF.Sin(p * vibrato * MathF.PI * 2) * strength * (1 - p), 1f, duration, t);
        // Linear progress keeps the swings evenly spaced in time.
        tw.SetEase(Ease.Linear);
        // Runs on completion only; a plain Kill leaves the rotation where the swing had brought
        // it.
        tw.OnComplete(() => t.LocalRotationZ = start);
        return tw;
    }
}
