/*
 * Checks the sequence classes, which wrap C# iterators so that they can be stepped, chained, run
 * side by side and cancelled. Most tests step them by hand with RunToEnd and use Step, whose two
 * steps add "name:1" and "name:2" to a shared list, so that the list shows who ran and in which
 * order. The wait instruction test runs on a real host from the rig instead, where Host.Tick moves
 * the routine.
 */
using System.Collections;
using Vantor.Sdk.Host;

namespace Vantor.Sdk.Tests;

public class SequenceToolkitTests : IDisposable
{
    private readonly SdkRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The step limit keeps a sequence that never ends from hanging the test. Reaching it is
    /// silent, so the caller's assertions must show that the end was reached.
    /// </summary>
    private static void RunToEnd(IEnumerator routine, int maxSteps = 1000)
    {
        for (var i = 0; i < maxSteps && routine.MoveNext(); i++)
        {
        }
    }

    [Fact]
    public void A_typed_sequence_gives_its_root_value_and_not_a_nested_one()
    {
        var typed = new SeqWrap<int>(Root());
        typed.MoveNext();
        Assert.Equal(7, typed.Current);
        RunToEnd(typed);
        // The last value stays readable after the sequence has ended.
        Assert.Equal(8, typed.Current);

        static IEnumerator<int> Root()
        {
            yield return 7;
            yield return 8;
        }
    }

    [Fact]
    public void A_typed_sequence_that_failed_throws_its_failure_from_current()
    {
        var cancelled = new SeqWrap<int>(Fails());
        // The iterator throws on its second step, but the wrapper holds the exception back:
        // stepping ends normally and the failure appears only when Current is read.
        RunToEnd(cancelled);
        Assert.True(cancelled.Done);
        Assert.Throws<SequenceCancelException>(() => cancelled.Current);
        Assert.True(cancelled.TryContinue());

        static IEnumerator<int> Fails()
        {
            yield return 1;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_chain_runs_its_sequences_in_order_and_a_failure_cancels_the_rest()
    {
        var ran = new List<string>();
        var chain = new ChainSequence(Step(ran, "a"), Step(ran, "b"));
        RunToEnd(chain);
        Assert.Equal(["a:1", "a:2", "b:1", "b:2"], ran);
        Assert.True(chain.Done);
        Assert.False(chain.Failed);

        ran.Clear();
        var failing = new ChainSequence(Step(ran, "a"), new SequenceWrap(Throws()), Step(ran, "c"));
        RunToEnd(failing);
        // The second sequence fails, so "c" never takes a step and the list holds only the entries
        // of "a".
        Assert.Equal(["a:1", "a:2"], ran);
        Assert.IsType<SequenceCancelException>(failing.Exception);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("x");
        }
    }

    [Fact]
    public void A_multi_sequence_steps_all_each_frame_and_wait_one_cancels_the_others()
    {
        var ran = new List<string>();
        var multi = new MultiSequence(Step(ran, "a"), Step(ran, "b"));
        RunToEnd(multi);
        // The steps alternate, unlike in a chain, where "a" would finish before "b" starts.
        Assert.Equal(["a:1", "b:1", "a:2", "b:2"], ran);

        var quick = new WaitForFrame(1);
        var slow = new WaitForFrame(50);
        var race = new MultiSequence(quick, slow);
        // The one-frame wait ends long before the 50-frame one, which is then cancelled and
        // carries the cancel exception.
        RunToEnd(race.WaitOne());
        Assert.True(quick.Done);
        Assert.IsType<SequenceCancelException>(slow.Exception);
    }

    [Fact]
    public void A_nested_sequence_is_stepped_once_per_step_not_twice()
    {
        var ran = new List<string>();
        var outer = new SequenceWrap(Root(Step(ran, "inner")));
        outer.MoveNext();
        outer.MoveNext();
        // Two outer steps may advance the inner sequence only once; a double step would already
        // have added "inner:2".
        Assert.Equal(["inner:1"], ran);

        static IEnumerator Root(Sequence inner)
        {
            yield return inner;
        }
    }

    [Fact]
    public void A_wait_instruction_holds_the_routine_until_it_is_over_on_the_host()
    {
        var sdk = rig.Create();
        var gate = new Gate();
        var after = false;
        sdk.Routines.Start(new SequenceWrap(Root()));
        // Several frames pass with the gate closed, so a routine that waited for just one frame
        // would fail the check.
        for (var i = 0; i < 5; i++)
            sdk.Host.Tick();
        Assert.False(after);
        gate.Open = true;
        for (var i = 0; i < 5; i++)
            sdk.Host.Tick();
        Assert.True(after);

        IEnumerator Root()
        {
            yield return gate;
            after = true;
        }
    }

    [Fact]
    public void Sequences_are_equal_only_to_themselves()
    {
        var a = new WaitForFrame(1);
        Assert.Equal(a, a);
        // An equal frame count does not make two waits equal.
        Assert.NotEqual(a, new WaitForFrame(1));
    }

    private static Sequence Step(List<string> ran, string name) => new SequenceWrap(Steps(ran, name));

    private static IEnumerator Steps(List<string> ran, string name)
    {
        ran.Add(name + ":1");
        yield return null;
        ran.Add(name + ":2");
    }

    private sealed class Gate : YieldInstruction
    {
        public volatile bool Open;

        public override bool KeepWaiting => !Open;
    }
}
