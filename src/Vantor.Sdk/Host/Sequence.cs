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

/// <summary>
/// A routine runner that steps nested routines itself: a yielded enumerator runs to its end
/// before its parent continues; any other yielded value (null included) waits one frame.
/// </summary>
public abstract class Sequence : IEnumerator
{
    private Stack<IEnumerator>? enumerators;
    private object? current;

    public Exception? Exception { get; protected set; }

    public bool Failed => Exception is not null && Exception is not SequenceCancelException;

    public bool Done => Exception is not null || (enumerators is not null && enumerators.Count == 0);

    public object? Current => current;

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
                CheckCurrent(top.Current);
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

    private void CheckCurrent(object? value)
    {
        if (enumerators!.Count == 1)
            current = value;
        if (value is IEnumerator nested)
            enumerators.Push(nested);
    }

    protected virtual void OnException(Exception e) => Exception = new SequenceCancelException();
}

/// <summary>Wraps a routine; a failure inside goes to the drop-out handler and the routine's parent goes on.</summary>
public sealed class SequenceWrap : Sequence
{
    private readonly IEnumerator enumerator;
    private readonly Action<Exception>? ifDropOut;

    public SequenceWrap(IEnumerator enumerator, Action<Exception>? ifDropOut = null)
    {
        this.enumerator = enumerator;
        this.ifDropOut = ifDropOut;
    }

    protected override IEnumerator Enumerator() => enumerator;

    protected override void OnException(Exception e)
    {
        if (ifDropOut is null)
            base.OnException(e);
        else
            ifDropOut(e);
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
    public void Start(IEnumerator routine) => running.Add(routine);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Step()
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            bool alive;
            try
            {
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
