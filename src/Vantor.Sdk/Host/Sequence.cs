using System.Collections;

namespace Vantor.Sdk.Host;

public class SequenceCancelException : Exception
{
    public SequenceCancelException() : base("Sequence stopped on request")
    {
    }
}

public class SequenceException : Exception
{
    public SequenceException(string message) : base(message)
    {
    }
}

/// <summary>The part of a routine sequence its users look at.</summary>
public interface ISequence
{
    Exception? Exception { get; }
    bool Failed { get; }
    bool Done { get; }
    void Cancel();
    bool TryContinue();
    IEnumerator Wait();
}

/// <summary>
/// A routine runner that steps nested routines itself: a yielded enumerator runs to its end
/// before its parent continues; a yielded <see cref="YieldInstruction"/> waits until it is over;
/// any other yielded value (null included) waits one frame.
/// </summary>
public abstract class Sequence : IEnumerator, ISequence
{
    private Stack<IEnumerator>? enumerators;
    private object? current;

    /// <summary>Fresh per sequence: equality is by type and this id, never by the routine's state.</summary>
    private readonly Guid guid = Guid.NewGuid();

    public Exception? Exception { get; protected set; }

    public bool Failed => Exception is not null && Exception is not SequenceCancelException;

    public bool Done => Exception is not null || (enumerators is not null && enumerators.Count == 0);

    public object? Current => current;

    /// <summary>The runner that steps this sequence; wait instructions run their second routine on it.</summary>
    public VRoutineRunner? Runner { get; internal set; }

    protected abstract IEnumerator Enumerator();

    public void Reset() => enumerators = null;

    public void Cancel()
    {
        if (!Done)
            OnException(new SequenceCancelException());
    }

    public bool TryContinue()
    {
        if (Exception is SequenceCancelException)
        {
            Exception = null;
            return true;
        }

        return false;
    }

    /// <summary>A routine that waits frame by frame until this sequence is done.</summary>
    public IEnumerator Wait()
    {
        while (!Done)
            yield return null;
    }

    public bool MoveNext()
    {
        enumerators ??= new Stack<IEnumerator>([Enumerator()]);
        if (Done)
            return false;
        var top = enumerators.Peek();
        if (top is null)
        {
            enumerators.Pop();
            return true;
        }

        try
        {
            if (top.MoveNext())
            {
                CheckCurrent(top, top.Current);
                return true;
            }

            enumerators.Pop();
            if (top is Sequence { Exception: { } nested })
                OnException(nested);
            return true;
        }
        catch (Exception e)
        {
            // A routine that threw is finished; its parent goes on unless the handler ends the sequence.
            enumerators.Pop();
            OnException(e);
            return true;
        }
    }

    private void CheckCurrent(IEnumerator top, object? value)
    {
        if (enumerators!.Count == 1)
            current = value;
        // A nested sequence steps its own nested routines; taking them over here would step them twice.
        if (top is Sequence)
            return;
        if (value is Sequence sequence)
        {
            sequence.Runner ??= Runner;
            enumerators.Push(sequence);
        }
        else if (value is IEnumerator nested)
        {
            enumerators.Push(nested);
        }
        else if (value is YieldInstruction instruction)
        {
            enumerators.Push(new YieldInstructionSequence(instruction) { Runner = Runner });
        }
    }

    protected virtual void OnException(Exception e) => Exception = new SequenceCancelException();

    public override bool Equals(object? obj) => obj is Sequence other && other.GetType() == GetType() && other.guid == guid;

    public override int GetHashCode() => HashCode.Combine(GetType(), guid);
}

/// <summary>A sequence whose root routine yields values of T; <see cref="Current"/> gives the last one.</summary>
public abstract class Sequence<T> : Sequence, IEnumerator<T>
{
    /// <summary>The root's last value as T (converted with the UI culture); throws the failure that ended the sequence.</summary>
    public new T Current
    {
        get
        {
            if (Exception is not null)
                throw Exception;
            var value = base.Current;
            return value switch
            {
                null => default!,
                T typed => typed,
                _ => (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.CurrentUICulture),
            };
        }
    }

    protected abstract IEnumerator<T> EnumeratorT();

    protected sealed override IEnumerator Enumerator() => EnumeratorT();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Wraps a routine; a failure inside goes to the drop-out handler and the routine's parent goes on.</summary>
public class SeqWrap<T> : Sequence<T>
{
    private readonly IEnumerator<T> enumerator;
    private readonly Action<Exception>? ifDropOut;

    public SeqWrap(IEnumerator<T> enumerator, Action<Exception>? ifDropOut = null)
    {
        this.enumerator = enumerator;
        this.ifDropOut = ifDropOut;
    }

    protected override IEnumerator<T> EnumeratorT() => enumerator;

    protected override void OnException(Exception e)
    {
        if (ifDropOut is null)
            base.OnException(e);
        else
            ifDropOut(e);
    }
}

/// <summary>Wraps an untyped routine.</summary>
public sealed class SequenceWrap : SeqWrap<object>
{
    public SequenceWrap(IEnumerator enumerator, Action<Exception>? ifDropOut = null)
        : base(Untyped(enumerator), ifDropOut)
    {
    }

    private static IEnumerator<object> Untyped(IEnumerator enumerator)
    {
        while (enumerator.MoveNext())
            yield return enumerator.Current!;
    }
}

/// <summary>
/// Something a routine waits on instead of a frame (the host's own wait, a delay): the routine goes on once
/// <see cref="KeepWaiting"/> turns false.
/// </summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// Waits out a <see cref="YieldInstruction"/>: a second routine on the host yields the instruction once and then
/// sets the flag; this sequence waits a frame at a time until the flag is set.
/// </summary>
public sealed class YieldInstructionSequence : Sequence
{
    private readonly YieldInstruction instruction;
    private volatile bool flag;
    private bool started;

    public YieldInstructionSequence(YieldInstruction instruction) => this.instruction = instruction;

    public YieldInstruction YieldInstruction => instruction;

    protected override IEnumerator Enumerator()
    {
        if (!started)
        {
            started = true;
            if (Runner is { } runner)
                runner.Start(Second());
            else
                flag = !instruction.KeepWaiting;
        }

        while (!flag)
        {
            yield return null;
            if (Runner is null)
                flag = !instruction.KeepWaiting;
        }
    }

    private IEnumerator Second()
    {
        yield return instruction;
        flag = true;
    }
}

/// <summary>Runs sequences one after another, each to its end; a failure of one cancels the chain.</summary>
public sealed class ChainSequence : Sequence
{
    private readonly Sequence[] sequences;
    private Sequence? runningSequence;

    public ChainSequence(params Sequence[] sequences) => this.sequences = sequences;

    protected override IEnumerator Enumerator()
    {
        foreach (var sequence in sequences)
        {
            runningSequence = sequence;
            yield return sequence;
        }

        runningSequence = null;
    }

    protected override void OnException(Exception e)
    {
        runningSequence?.Cancel();
        base.OnException(e);
    }
}

/// <summary>Steps every unfinished sequence once per frame until all are done; one failure cancels them all.</summary>
public sealed class MultiSequence : Sequence
{
    private readonly Sequence[] sequences;

    public MultiSequence(params Sequence[] sequences) => this.sequences = sequences;

    protected override IEnumerator Enumerator()
    {
        while (true)
        {
            var unfinished = 0;
            foreach (var sequence in sequences)
            {
                if (sequence.Done)
                    continue;
                sequence.Runner ??= Runner;
                sequence.MoveNext();
                if (sequence.Exception is { } failure)
                    throw failure;
                if (!sequence.Done)
                    unfinished++;
            }

            if (unfinished == 0)
                yield break;
            yield return null;
        }
    }

    /// <summary>Steps this sequence until any one of its sequences is done, then cancels the others.</summary>
    public IEnumerator WaitOne()
    {
        while (!Done && !Array.Exists(sequences, s => s.Done))
        {
            MoveNext();
            yield return null;
        }

        foreach (var sequence in sequences)
            sequence.Cancel();
    }

    protected override void OnException(Exception e)
    {
        foreach (var sequence in sequences)
            sequence.Cancel();
        base.OnException(e);
    }
}

/// <summary>Waits the given number of frames.</summary>
public sealed class WaitForFrame : Sequence
{
    private readonly int frames;

    public WaitForFrame(int frames) => this.frames = frames;

    protected override IEnumerator Enumerator()
    {
        for (var i = 0; i < frames; i++)
            yield return null;
    }
}

/// <summary>Steps running routines once per frame on the host's tick.</summary>
public sealed class VRoutineRunner
{
    private readonly List<IEnumerator> running = [];
    private readonly Core.VantorLog log;

    public VRoutineRunner(VGameObj host, Core.VantorLog log)
    {
        this.log = log;
        host.OnUpdate.Add(Step);
    }

    public int Count => running.Count;

    /// <summary>Starts a routine; it takes its first step on the next tick. Main thread only.</summary>
    public void Start(IEnumerator routine)
    {
        if (routine is Sequence sequence)
            sequence.Runner ??= this;
        running.Add(routine);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Step()
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            bool alive;
            try
            {
                // A routine waiting on an instruction is not stepped until the wait is over.
                if (running[i] is not Sequence && running[i].Current is YieldInstruction { KeepWaiting: true })
                    continue;
                alive = running[i].MoveNext();
            }
            catch (Exception e)
            {
                log.Error(e);
                alive = false;
            }

            if (!alive)
                running.RemoveAt(i);
        }
    }
}
