/*
 * Drives the SDK's host and scheduler by hand and checks what comes out: the order and number of
 * stop and continue events, how queued actions are spread over frames, when repeats fall due, and
 * how start-up copes with failing steps. A test creates an SDK from the rig and then plays the
 * game engine itself by calling Pause, Focus, Quit and Tick. Nothing in the queue moves unless a
 * frame is ticked, so tests about pool or gated work tick directly or hand the SDK to Wait.Until.
 * Tests that count queue entries clear the queue first, so that they see their own entries alone.
 * The small services and steps at the end either throw or write a word into a list, and the list
 * then proves the order.
 */
using System.Collections;
using Vantor.Sdk.Core;
using Vantor.Sdk.Host;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Tests;

public class HostAndSchedulerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a rig is never shared
    /// between tests, and Dispose releases it when the test ends.
    /// </summary>
    private readonly SdkRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Pause(true) has already stopped the game when Focus(false) arrives, so the second signal
    /// must not raise another stop. The continue count is read after both signals have been
    /// withdrawn, so the test leaves open which of the two calls raises it.
    /// </summary>
    [Fact]
    public void Pause_then_focus_loss_is_one_stop_and_focus_back_is_one_continue()
    {
        var sdk = rig.Create();
        int stops = 0, continues = 0;
        sdk.Host.OnGameStop.Add(() => stops++);
        sdk.Host.OnGameContinue.Add(() => continues++);
        sdk.Host.Pause(true);
        sdk.Host.Focus(false);
        Assert.Equal(1, stops);
        sdk.Host.Focus(true);
        sdk.Host.Pause(false);
        Assert.Equal(1, continues);
    }

    /// <summary>
    /// The key is stored after the pause, so whatever was written during the stop cannot contain
    /// it. Finding it in the file shows that Quit still leads to a write when the stop event itself
    /// is skipped.
    /// </summary>
    [Fact]
    public void Quit_after_pause_does_not_stop_twice_but_saves_again()
    {
        var sdk = rig.Create();
        var stops = 0;
        sdk.Host.OnGameStop.Add(() => stops++);
        sdk.Host.Pause(true);
        sdk.DataPool.Save("after_pause", 7);
        sdk.Host.Quit();
        Assert.Equal(1, stops);
        Assert.False(sdk.Host.ApplicationRunning);
        Assert.Contains("after_pause", File.ReadAllText(rig.PoolFile));
    }

    /// <summary>
    /// Each throwing handler is registered ahead of its recording one, so an exception that broke
    /// out of the loop would leave a word missing. Tick gives "frame", Pause(true) gives "stop" and
    /// "terminal", and Pause(false) gives "continue".
    /// </summary>
    [Fact]
    public void A_throwing_handler_does_not_skip_the_others()
    {
        var sdk = rig.Create();
        var ran = new List<string>();
        sdk.Host.OnUpdate.Add(() => throw new InvalidOperationException("frame"));
        sdk.Host.OnUpdate.Add(() => ran.Add("frame"));
        sdk.Host.OnGameStop.Add(() => throw new InvalidOperationException("stop"));
        sdk.Host.OnGameStop.Add(() => ran.Add("stop"));
        sdk.Host.OnGameContinue.Add(() => throw new InvalidOperationException("continue"));
        sdk.Host.OnGameContinue.Add(() => ran.Add("continue"));
        sdk.Host.AddTerminalService(new ThrowingService());
        sdk.Host.AddTerminalService(new RecordingService(ran));
        sdk.Host.Tick();
        sdk.Host.Pause(true);
        sdk.Host.Pause(false);
        Assert.Equal(["frame", "stop", "terminal", "continue"], ran);
    }

    /// <summary>
    /// The order is mirrored: listeners hear of a stop before the services do, and hear of a
    /// continue after them. The whole list is compared, so a duplicate call, or a terminal service
    /// also being called as a pioneer, fails the test too.
    /// </summary>
    [Fact]
    public void Stop_event_comes_before_services_and_continue_services_before_event()
    {
        var sdk = rig.Create();
        var order = new List<string>();
        sdk.Host.OnGameStop.Add(() => order.Add("stop-event"));
        sdk.Host.AddTerminalService(new RecordingService(order));
        sdk.Host.AddPioneerService(new RecordingService(order));
        sdk.Host.OnGameContinue.Add(() => order.Add("continue-event"));
        sdk.Host.Pause(true);
        sdk.Host.Pause(false);
        Assert.Equal(["stop-event", "terminal", "pioneer", "continue-event"], order);
    }

    /// <summary>
    /// The queue starts as first, second, unit. Frame one takes first, which is not due and goes to
    /// the back; frame two does the same with second; frame three reaches the unit action and runs
    /// it.
    /// </summary>
    [Fact]
    public void Pump_hands_one_action_per_frame_and_requeues_waiting_ones()
    {
        var sdk = rig.Create();
        var queue = sdk.Scheduler.ActionQueue;
        queue.Clear();
        var first = new RepeatAction(sdk.Scheduler, () => { }, TimeSpan.FromSeconds(30));
        var second = new RepeatAction(sdk.Scheduler, () => { }, TimeSpan.FromSeconds(30));
        // Both have run once, so both wait 30 s now.
        first.Invoke();
        second.Invoke();
        // Drops whatever the two runs put in the queue. The three entries scheduled below must be
        // alone and in this order, or the frame count no longer fits.
        queue.Clear();
        var ran = new ManualResetEventSlim();
        first.Schedule();
        second.Schedule();
        new UnitAction(sdk.Scheduler, ran.Set).Schedule();
        sdk.Host.Tick();
        sdk.Host.Tick();
        // The action would run on another thread, so the test waits a moment here. Reading the
        // flag at once could miss an action that was released too early.
        Assert.False(ran.Wait(50));
        sdk.Host.Tick();
        Assert.True(ran.Wait(2000));
        // Both repeats are still queued: being passed over costs them their place in line but does
        // not drop them.
        Assert.Equal(2, queue.Count);
    }

    /// <summary>
    /// The first run ends at second 2, so the next is due at 17. After 14.9 more seconds the clock
    /// stands at 16.9, where an interval counted from the start of the run would already have
    /// passed. At exactly 17 the repeat is due, so the boundary is inclusive.
    /// </summary>
    [Fact]
    public void Repeat_interval_counts_from_the_end_of_a_run_on_the_monotonic_clock()
    {
        var sdk = rig.Create();
        var runs = 0;
        var repeat = new RepeatAction(sdk.Scheduler, () =>
        {
            runs++;
            // Makes the run itself last two seconds of rig time, which is what separates its start
            // from its end.
            rig.Clock.Advance(TimeSpan.FromSeconds(2));
        }, TimeSpan.FromSeconds(15));
        Assert.True(repeat.CanInvoke());
        repeat.Invoke();
        rig.Clock.Advance(TimeSpan.FromSeconds(14.9));
        Assert.False(repeat.CanInvoke());
        rig.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(repeat.CanInvoke());
        // A wall-clock jump does not make it due.
        repeat.Invoke();
        rig.Clock.JumpWallClock(TimeSpan.FromDays(3));
        Assert.False(repeat.CanInvoke());
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// The action cancels itself in the middle of its own run. With a zero interval it would be due
    /// again at once, so the cancellation is what keeps the queue empty, after the first run and
    /// after a further direct Invoke.
    /// </summary>
    [Fact]
    public void Cancelled_repeat_finishes_its_run_and_does_not_come_back()
    {
        var sdk = rig.Create();
        sdk.Scheduler.ActionQueue.Clear();
        RepeatAction? repeat = null;
        // The lambda reads the variable when it runs, not when it is created, which is why the
        // variable is declared first and is no longer null by then.
        repeat = new RepeatAction(sdk.Scheduler, () => repeat!.Cancel(), TimeSpan.Zero);
        repeat.Invoke();
        Assert.Empty(sdk.Scheduler.ActionQueue);
        repeat.Invoke();
        Assert.Empty(sdk.Scheduler.ActionQueue);
    }

    [Fact]
    public void Wait_init_runs_only_after_start_up_succeeded()
    {
        var sdk = rig.Create();
        sdk.Scheduler.ActionQueue.Clear();
        var ran = new ManualResetEventSlim();
        new WaitInit(sdk.Scheduler, ran.Set).Schedule();
        // Gives the gated action several turns in the pump, so that it is seen to be passed over
        // repeatedly and not just once.
        for (var i = 0; i < 5; i++)
            sdk.Host.Tick();
        Assert.False(ran.IsSet);
        sdk.Start();
        Wait.Until(sdk, () => ran.IsSet, "the gated action");
        Assert.Equal(ExecState.Succeed, sdk.Main.InitState);
    }

    /// <summary>
    /// On the main thread Invoke runs the action before it returns. From a worker it returns
    /// without running it, and the next frame picks it up on the main thread, so both recorded ids
    /// are the same.
    /// </summary>
    [Fact]
    public void Main_thread_action_runs_at_once_on_main_thread_and_on_a_later_frame_from_a_worker()
    {
        var sdk = rig.Create();
        var threads = new List<int>();
        new MainThreadAction(sdk.Scheduler, () => threads.Add(Environment.CurrentManagedThreadId)).Invoke();
        Assert.Single(threads);
        var worker = new Thread(() =>
            new MainThreadAction(sdk.Scheduler, () => threads.Add(Environment.CurrentManagedThreadId)).Invoke());
        worker.Start();
        // Join comes before any frame, so it also proves that the worker's Invoke does not block.
        // It keeps the unlocked list from being used by two threads at once as well.
        worker.Join();
        Assert.Single(threads);
        sdk.Host.Tick();
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Failing_action_on_the_pool_keeps_its_failure_and_never_escapes()
    {
        var sdk = rig.Create();
        var action = new UnitAction(sdk.Scheduler, () => throw new InvalidOperationException("boom"));
        action.Schedule();
        // Finished turns true for a failure too, while Done stays false, so the wait has to look
        // at Finished.
        Wait.Until(sdk, () => action.Finished, "the failing action");
        Assert.False(action.Done);
        Assert.IsType<InvalidOperationException>(action.Exception);
    }

    /// <summary>
    /// Two kinds of failure are covered: step b fails part way through its routine, and
    /// ThrowingOnInit fails before there is a routine at all. Neither may keep c from running or
    /// the state from ending as Succeed.
    /// </summary>
    [Fact]
    public void Start_up_goes_on_after_a_failing_step_and_ends_succeeded()
    {
        var sdk = rig.Create();
        var ran = new List<string>();
        // A separate start-up sequence with its own steps, run on the SDK's routines and log, so
        // the SDK's own Main plays no part in the result.
        var main = new VantorMain(sdk.Routines,
            [new Step(ran, "a", fail: false), new Step(ran, "b", fail: true), new ThrowingOnInit(),
                new Step(ran, "c", fail: false)], sdk.Log);
        var completed = 0;
        main.OnInitComplete.Add(() => completed++);
        main.Init();
        Wait.Until(sdk, () => completed == 1, "start-up completion");
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal(ExecState.Succeed, main.InitState);
        // A second call after success must leave the state as it is and not put it back to an
        // earlier one.
        main.Init();
        Assert.Equal(ExecState.Succeed, main.InitState);
    }

    /// <summary>
    /// The wrapper steps through the nested routine itself, so "inner" is consumed without being
    /// shown to the caller. Other values may appear in Current, which is why the test looks for the
    /// two strings and does not compare the whole list.
    /// </summary>
    [Fact]
    public void Nested_routine_values_never_become_the_sequence_current()
    {
        static IEnumerator Inner()
        {
            yield return "inner";
        }

        static IEnumerator Root()
        {
            yield return "root";
            yield return Inner();
        }

        var sequence = new SequenceWrap(Root());
        var seen = new List<object?>();
        while (sequence.MoveNext())
            seen.Add(sequence.Current);
        Assert.DoesNotContain("inner", seen);
        Assert.Contains("root", seen);
    }

    /// <summary>
    /// Without a colour the text stays bare. With one, a space is put on both sides of it inside
    /// the tag, and the expected string depends on those spaces.
    /// </summary>
    [Theory]
    [InlineData(null, "abc")]
    [InlineData("#ecbd77", "<color=#ecbd77> abc </color>")]
    public void Logger_wraps_text_in_its_colour(string? color, string expected)
    {
        var logger = new CapturingLogger();
        new VantorLog(logger, color).Info("abc");
        Assert.Equal(expected, logger.Lines.Single().Line);
        Assert.Equal(CoreLogger.Color, new CoreLogger(logger).GetColor());
    }

    /// <summary>
    /// Both exceptions are mere wrappers, and neither they nor the exceptions inside them produce a
    /// line.
    /// </summary>
    [Fact]
    public void Logger_skips_aggregates_and_reflection_wrappers()
    {
        var logger = new CapturingLogger();
        var log = new CoreLogger(logger);
        log.Error(new AggregateException(new Exception("a"), new Exception("b")));
        log.Warning(new System.Reflection.TargetInvocationException(new Exception("x")));
        Assert.Empty(logger.Lines);
    }

    /// <summary>
    /// A day has 86,400,000 ms. One millisecond less divides to 0 and the full day to 1, so a
    /// started day does not count.
    /// </summary>
    [Theory]
    [InlineData(86_399_999L, 0L)]
    [InlineData(86_400_000L, 1L)]
    public void Days_since_epoch_truncate(long millis, long days) => Assert.Equal(days, VTime.DateSinceEpoch(millis));

    /// <summary>
    /// An iterator body does not run when Init is called. The name is recorded on the first
    /// MoveNext, and a failure comes on the second, after the yield.
    /// </summary>
    private sealed class Step(List<string> ran, string name, bool fail) : IVInit
    {
        public IEnumerator Init()
        {
            ran.Add(name);
            yield return null;
            if (fail)
                throw new InvalidOperationException(name);
        }
    }

    /// <summary>
    /// Not an iterator, so the exception leaves the call to Init itself and there is no enumerator
    /// to step through.
    /// </summary>
    private sealed class ThrowingOnInit : IVInit
    {
        public IEnumerator Init() => throw new InvalidOperationException("not even a routine");
    }

    private sealed class ThrowingService : ITerminalService
    {
        public void OnPostStop() => throw new InvalidOperationException();
    }

    private sealed class RecordingService(List<string> order) : ITerminalService, IPioneerService
    {
        public void OnPostStop() => order.Add("terminal");
        public void OnPreContinue() => order.Add("pioneer");
    }
}
