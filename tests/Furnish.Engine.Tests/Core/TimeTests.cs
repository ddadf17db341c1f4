/*
 * Steps a HeadlessHost by hand and checks how waits, timers, tweens and eases behave as game time
 * passes. Each test starts its work through the static entry points (Wait, Timers, Tweens, Time),
 * moves time with Step or RunSeconds, then reads the result, so nothing sleeps on the wall clock.
 * A step is about 1/60 s. Range checks and a little extra run time absorb the rounding of whole
 * steps.
 */
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so clocks, tweens and timers start
    /// fresh in a host that Dispose ends.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The thread id is read after the await, so the task's result tells which thread the wait
    /// resumed on.
    /// </summary>
    private async Task<int> AfterSeconds(double s, Func<Task>? before = null)
    {
        if (before is not null) await before();
        await Wait.Seconds(s);
        return Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void Scaled_wait_resumes_on_the_main_thread_after_its_time()
    {
        var main = Environment.CurrentManagedThreadId;
        var task = AfterSeconds(1);
        // One second is 60 steps: 59 must leave the wait pending and 61 must have finished it, one
        // step of slack on either side.
        _host.Step(59);
        Assert.False(task.IsCompleted);
        _host.Step(2);
        Assert.True(task.IsCompleted);
        Assert.Equal(main, task.Result);
    }

    /// <summary>
    /// The waits, the timer and the tween start at normal scale and are frozen before the first
    /// step, so progress of any size seen during the freeze is a failure.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_tweens_and_timers_but_not_real_ones()
    {
        var scaled = Wait.Seconds(0.5);
        var real = Wait.RealSeconds(0.5);
        var ticks = 0;
        Timers.Every(0.1f, () => ticks++);
        var go = new GameObject("t");
        go.Transform.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Time.TimeScale = 0;
        _host.RunSeconds(2);
        Assert.False(scaled.IsCompleted);
        Assert.True(real.IsCompleted);
        Assert.Equal(0, ticks);
        Assert.Equal(0, go.Transform.Position.X);
        Time.TimeScale = 1;
        // After 0.55 s of scaled time the 0.5 s wait is over, the 0.1 s timer has fired five times
        // (six if rounding favours it) and the tween stands near 10 * 0.55 = 5.5.
        _host.RunSeconds(0.55);
        Assert.True(scaled.IsCompleted);
        Assert.InRange(ticks, 5, 6);
        Assert.InRange(go.Transform.Position.X, 5f, 6f);
    }

    [Fact]
    public void Waits_tied_to_an_object_are_cancelled_when_it_is_destroyed()
    {
        var go = new GameObject("owner");
        var wait = Wait.Seconds(5, go.DestroyCancellationToken);
        EngineObject.Destroy(go);
        _host.Step();
        // The wait had 5 s to go and one step has passed. IsCanceled is checked because
        // IsCompleted would also be true of a normal finish.
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void Frames_wait_counts_frames()
    {
        var w = Wait.Frames(3);
        _host.Step(2);
        Assert.False(w.IsCompleted);
        _host.Step();
        Assert.True(w.IsCompleted);
    }

    /// <summary>
    /// The sequence lasts 1.5 s: move to 0.5, pause to 1.0, scale to 1.5. At 0.6 s only the move
    /// and its callback are done; at 1.6 s the whole has completed.
    /// </summary>
    [Fact]
    public void Sequence_runs_steps_and_callbacks_in_order_and_kill_by_target_stops_it()
    {
        var go = new GameObject("s");
        var log = new List<string>();
        var seq = Tweens.Sequence(go);
        seq.Append(go.Transform.DoMoveX(1, 0.5f)).AppendCallback(() => log.Add("moved"))
           .AppendInterval(0.5f).Append(go.Transform.DoScale(2, 0.5f)).OnComplete(() => log.Add("done"));
        _host.RunSeconds(0.6);
        Assert.Equal(new[] { "moved" }, log);
        Assert.Equal(1, go.Transform.Position.X, 3);
        _host.RunSeconds(1.0);
        Assert.Equal(new[] { "moved", "done" }, log);
        Assert.Equal(2, go.Transform.LocalScale.X, 3);

        var other = new GameObject("o");
        other.Transform.DoMoveX(10, 1);
        _host.RunSeconds(0.25);
        // Kill returns how many tweens it stopped for that target, here the one move. The position
        // then has to stay where a quarter of the run left it.
        Assert.Equal(1, Tweens.Kill(other.Transform));
        var x = other.Transform.Position.X;
        _host.RunSeconds(1);
        Assert.Equal(x, other.Transform.Position.X);
    }

    /// <summary>
    /// InQuad at 0.5 is 0.5 * 0.5 = 0.25, and OutQuad mirrors it to 0.75. The Back eases leave the
    /// 0 to 1 range on purpose, so results must not be clamped: OutBack passes 1 at its middle and
    /// InOutBack dips below 0 early on.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutSine, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    public void Eases_hit_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// A new member needs its own arm in the three switches below: the default arm means Fade for
    /// the reader and the tween, but the position and scale target for the end value.
    /// </summary>
    public enum Animated { Move, LocalMove, Scale, RotateZ, Fade }

    // Each property tween under a moved, turned and scaled parent: the start is read when it starts, halfway is
    // the middle of start and end, a yoyo loop comes back to the start, and killing it leaves the value alone.
    [Theory]
    [InlineData(Animated.Move)]
    [InlineData(Animated.LocalMove)]
    [InlineData(Animated.Scale)]
    [InlineData(Animated.RotateZ)]
    [InlineData(Animated.Fade)]
    public void Property_tweens_run_from_their_start_to_their_end_and_back(Animated what)
    {
        // Under this parent world and local values differ, so mixing up Move and LocalMove shows.
        // The child's local (1, 1) doubles to (2, 2), turns to (-2, 2) and shifts to world (1, 0).
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, -2, 1);
        parent.Transform.LocalRotationZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var go = new GameObject("child", parent.Transform);
        var r = go.AddComponent<SpriteRenderer>();
        go.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Angle and alpha are carried in X, so one vector comparison serves the five properties.
        Func<Vector3> read = what switch
        {
            Animated.Move => () => go.Transform.Position,
            Animated.LocalMove => () => go.Transform.LocalPosition,
            Animated.Scale => () => go.Transform.LocalScale,
            Animated.RotateZ => () => new Vector3(go.Transform.LocalRotationZ, 0, 0),
            _ => () => new Vector3(r.Color.A, 0, 0),
        };
        var start = read();
        var end = what switch { Animated.RotateZ => new Vector3(180, 0, 0), Animated.Fade => new Vector3(0.2f, 0, 0), _ => new Vector3(5, 7, 0) };
        var tween = what switch
        {
            Animated.Move => go.Transform.DoMove(end, 1),
            Animated.LocalMove => go.Transform.DoLocalMove(end, 1),
            Animated.Scale => go.Transform.DoScale(end, 1),
            Animated.RotateZ => go.Transform.DoRotateZ(end.X, 1),
            _ => r.DoFade(end.X, 1),
        };
        // Two yoyo loops of 1 s each go out and back: halfway at 0.5 s, at the end at 1 s, at the
        // start again at 2 s. The last run of 1.1 s goes just past that.
        tween.SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Tweens are looked up by target, which is the renderer for a fade and the transform for
        // the rest.
        Assert.True(Tweens.IsTweening(what == Animated.Fade ? r : go.Transform));

        _host.RunSeconds(0.5);
        AssertNear((start + end) / 2, read());
        _host.RunSeconds(0.5);
        AssertNear(end, read());
        _host.RunSeconds(1.1);
        AssertNear(start, read());
        Assert.True(tween.IsComplete);

        go.Transform.DoMove(new Vector3(9, 9, 0), 1).Kill();
        var before = go.Transform.Position;
        _host.RunSeconds(0.5);
        Assert.Equal(before, go.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Fact]
    public void A_callback_that_adopts_running_tweens_mid_frame_leaves_the_frame_and_the_tweens_running()
    {
        // The completing call is walked first; the sequence it makes takes tweens out of the list being walked.
        Tween[] running = [];
        // The call has to be made before the tweens to be walked ahead of them. Its closure holds
        // the variable, not its value, so at 0.2 s it sees the 40 tweens assigned below; 30 are
        // adopted and 10 stay on their own.
        Tweens.DelayedCall(0.2f, () =>
        {
            var seq = Tweens.Sequence();
            foreach (var t in running.Take(30)) seq.Join(t);
        });
        running = Enumerable.Range(0, 40).Select(i => new GameObject($"m{i}").Transform.DoMoveY(5, 1).SetEase(Ease.Linear)).ToArray();
        _host.RunSeconds(2);
        Assert.All(running, t => Assert.True(t.IsComplete));
        Assert.All(running, t => Assert.Equal(5, ((Transform)t.Target!).Position.Y, 3));
    }

    [Fact]
    public void Tween_reads_its_start_value_when_it_starts_after_its_delay()
    {
        var go = new GameObject("d");
        go.Transform.DoMoveX(10, 1).SetDelay(0.5f).SetEase(Ease.Linear);
        go.Transform.Position = new Vector3(4, 0, 0);
        _host.RunSeconds(1.0);
        // Half of the 1 s move has run after the delay: from 4 that gives 4 + 6 * 0.5 = 7. A start
        // read at creation, from 0, would give 5 and miss the range.
        Assert.InRange(go.Transform.Position.X, 6.5f, 7.5f);
    }
}
