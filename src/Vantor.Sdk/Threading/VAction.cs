using Vantor.Sdk.Core;

namespace Vantor.Sdk.Threading;

public interface IVAction
{
    Exception? Exception { get; }
    bool Done { get; }
    void Schedule();
    void Cancel();
    void Invoke();
    bool CanInvoke();
}

public interface IVAction<out T> : IVAction
{
    T? Result { get; }
}

/// <summary>An action another action may wrap.</summary>
public interface IContinuableAction : IVAction;

/// <summary>An action that wraps another.</summary>
public interface IFollowAction : IVAction;

public interface IStartAction : IContinuableAction;

public interface IChainAction : IContinuableAction, IFollowAction;

public interface IEndAction : IFollowAction;

public interface IContinuableAction<out T> : IContinuableAction, IVAction<T>;

public interface IStartAction<out T> : IStartAction, IContinuableAction<T>
{
    T? InvokeAndGet();
}

public interface IFollowAction<out T> : IFollowAction, IVAction<T>;

public interface IChainAction<T> : IChainAction, IContinuableAction<T>, IFollowAction<T>
{
    /// <summary>Runs when the condition allows and gives the result; false with a default result otherwise.</summary>
    bool TryInvoke(out T? result);
}

/// <summary>
/// A schedulable unit of SDK work. Running on a worker thread goes through <see cref="Execute"/>,
/// which never lets an exception escape (it would end the process).
/// </summary>
public abstract class VAction : IVAction, IThreadPoolWorkItem
{
    protected VAction(VScheduler scheduler) => Scheduler = scheduler;

    public VScheduler Scheduler { get; }

    public abstract Exception? Exception { get; }

    public abstract bool Done { get; }

    public virtual void Schedule() => Scheduler.ActionQueue.Enqueue(this);

    public virtual void Cancel() => Scheduler.ActionQueue.Remove(this);

    public abstract void Invoke();

    public abstract bool CanInvoke();

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Invoke();
        }
        catch (Exception e)
        {
            Scheduler.Log.Error(e);
        }
    }
}

public abstract class StartAction : VAction, IStartAction
{
    protected StartAction(VScheduler scheduler) : base(scheduler)
    {
    }

    public override bool CanInvoke() => true;
}

/// <summary>Runs a callback; its failure is kept in <see cref="Exception"/> and <see cref="Done"/> stays false.</summary>
public class UnitAction : StartAction
{
    private readonly Action? action;
    private volatile Exception? exception;
    private volatile bool isDone;

    public UnitAction(VScheduler scheduler, Action action) : base(scheduler) => this.action = action;

    protected UnitAction(VScheduler scheduler) : base(scheduler)
    {
    }

    public override Exception? Exception => exception;

    public override bool Done => isDone;

    /// <summary>Finished, with or without success.</summary>
    public bool Finished => isDone || exception is not null;

    public override void Invoke()
    {
        try
        {
            exception = null;
            Run();
            isDone = true;
        }
        catch (Exception e)
        {
            exception = e;
        }
    }

    protected virtual void Run() => action?.Invoke();
}

public sealed class UnitAction<T> : UnitAction, IStartAction<T>
{
    private readonly Func<T> function;

    public UnitAction(VScheduler scheduler, Func<T> function) : base(scheduler) => this.function = function;

    public T? Result { get; private set; }

    protected override void Run() => Result = function();

    public T? InvokeAndGet()
    {
        Invoke();
        return Result;
    }
}

public abstract class ChainAction : VAction, IChainAction
{
    protected ChainAction(IContinuableAction baseAction) : base(((VAction)baseAction).Scheduler) =>
        BaseAction = baseAction;

    public IContinuableAction BaseAction { get; }

    public override Exception? Exception => BaseAction.Exception;

    public override bool Done => BaseAction.Done;

    public override void Invoke() => BaseAction.Invoke();

    public override bool CanInvoke() => BaseAction.CanInvoke();

    public override void Cancel()
    {
        base.Cancel();
        BaseAction.Cancel();
    }
}

/// <summary>Ready once its delay, counted from construction on the monotonic clock, has passed.</summary>
public class DelayAction : ChainAction
{
    private readonly long createTime;
    private readonly TimeSpan delayTime;

    public DelayAction(IContinuableAction baseAction, TimeSpan delayTime) : base(baseAction)
    {
        createTime = Scheduler.Now;
        this.delayTime = delayTime;
    }

    public DelayAction(VScheduler scheduler, Action action, TimeSpan delayTime)
        : this(new UnitAction(scheduler, action), delayTime)
    {
    }

    public override bool CanInvoke() =>
        createTime + (long)delayTime.TotalMilliseconds <= Scheduler.Now && BaseAction.CanInvoke();
}

/// <summary>Ready once the SDK start-up has succeeded.</summary>
public class WaitInit : ChainAction
{
    public WaitInit(IContinuableAction baseAction) : base(baseAction)
    {
    }

    public WaitInit(VScheduler scheduler, Action action) : this(new UnitAction(scheduler, action))
    {
    }

    public override bool CanInvoke() => Scheduler.InitState() == ExecState.Succeed && BaseAction.CanInvoke();
}

/// <summary>Runs its action on the main thread: at once when invoked there, else on a later frame.</summary>
public class MainThreadAction : ChainAction
{
    public MainThreadAction(IContinuableAction baseAction) : base(baseAction)
    {
    }

    public MainThreadAction(VScheduler scheduler, Action action) : this(new UnitAction(scheduler, action))
    {
    }

    public override void Invoke()
    {
        if (Scheduler.IsMainThread)
            BaseAction.Invoke();
        else
            Scheduler.MainThreadActions.Enqueue(this);
    }

    internal void RunOnMainThread()
    {
        try
        {
            BaseAction.Invoke();
        }
        catch (Exception e)
        {
            Scheduler.Log.Error(e);
        }
    }
}

/// <summary>A <see cref="DelayAction"/> with the wrapped action's result.</summary>
public sealed class DelayAction<T> : DelayAction, IChainAction<T>
{
    public DelayAction(IContinuableAction<T> baseAction, TimeSpan delayTime) : base(baseAction, delayTime)
    {
    }

    public DelayAction(VScheduler scheduler, Func<T> function, TimeSpan delayTime)
        : this(new UnitAction<T>(scheduler, function), delayTime)
    {
    }

    public T? Result => ((IVAction<T>)BaseAction).Result;

    public bool TryInvoke(out T? result) => ChainLeaf.TryInvoke(this, out result);
}

/// <summary>A <see cref="WaitInit"/> with the wrapped action's result.</summary>
public sealed class WaitInit<T> : WaitInit, IChainAction<T>
{
    public WaitInit(IContinuableAction<T> baseAction) : base(baseAction)
    {
    }

    public WaitInit(VScheduler scheduler, Func<T> function) : this(new UnitAction<T>(scheduler, function))
    {
    }

    public T? Result => ((IVAction<T>)BaseAction).Result;

    public bool TryInvoke(out T? result) => ChainLeaf.TryInvoke(this, out result);

    /// <summary>Yields the calling thread until the SDK start-up has succeeded, then runs and gives the result.</summary>
    public T? InvokeAndGet()
    {
        var spin = new SpinWait();
        while (!CanInvoke())
            spin.SpinOnce();
        Invoke();
        return Result;
    }
}

/// <summary>A <see cref="MainThreadAction"/> with the wrapped action's result.</summary>
public sealed class MainThreadAction<T> : MainThreadAction, IChainAction<T>
{
    public MainThreadAction(IContinuableAction<T> baseAction) : base(baseAction)
    {
    }

    public MainThreadAction(VScheduler scheduler, Func<T> function) : this(new UnitAction<T>(scheduler, function))
    {
    }

    public T? Result => ((IVAction<T>)BaseAction).Result;

    /// <summary>
    /// Runs on the main thread (at once there, else on a later frame) and waits for it; the wrapped action's
    /// failure is thrown to the caller. False when no main thread is recorded.
    /// </summary>
    public bool TryInvoke(out T? result)
    {
        result = default;
        if (!Scheduler.HasMainThread)
            return false;
        Invoke();
        var spin = new SpinWait();
        while (!BaseAction.Done && BaseAction.Exception is null)
            spin.SpinOnce();
        if (BaseAction.Exception is { } failure)
            throw failure;
        result = Result;
        return true;
    }
}

internal static class ChainLeaf
{
    public static bool TryInvoke<T>(ChainAction action, out T? result)
    {
        if (!action.CanInvoke())
        {
            result = default;
            return false;
        }

        action.Invoke();
        result = ((IVAction<T>)action.BaseAction).Result;
        return true;
    }
}

public abstract class EndAction : VAction, IEndAction
{
    protected EndAction(IContinuableAction baseAction) : base(((VAction)baseAction).Scheduler) =>
        BaseAction = baseAction;

    public IContinuableAction BaseAction { get; }

    public override Exception? Exception => BaseAction.Exception;

    public override bool Done => BaseAction.Done;

    public override bool CanInvoke() => BaseAction.CanInvoke();
}

/// <summary>Re-schedules itself after each run; the interval counts from the end of a run. Never runs twice at once.</summary>
public sealed class RepeatAction : EndAction
{
    private long invokableTime;
    private volatile bool cancel;

    public RepeatAction(IContinuableAction baseAction, TimeSpan timeSpan) : base(baseAction)
    {
        TimeSpan = timeSpan;
        invokableTime = Scheduler.Now;
    }

    public RepeatAction(VScheduler scheduler, Action action, TimeSpan timeSpan)
        : this(new UnitAction(scheduler, action), timeSpan)
    {
    }

    public TimeSpan TimeSpan { get; }

    public bool Cancelled => cancel;

    public override bool CanInvoke() => Volatile.Read(ref invokableTime) <= Scheduler.Now && BaseAction.CanInvoke();

    public override void Invoke()
    {
        if (cancel)
            return;
        try
        {
            BaseAction.Invoke();
        }
        finally
        {
            Volatile.Write(ref invokableTime, Scheduler.Now + (long)TimeSpan.TotalMilliseconds);
            if (!cancel)
                Schedule();
        }
    }

    public override void Cancel()
    {
        cancel = true;
        base.Cancel();
    }
}

/// <summary>Re-schedules itself before each run; the interval counts from the start of a run.</summary>
public sealed class ScheduleAction : EndAction
{
    private long invokableTime;
    private volatile bool cancel;

    public ScheduleAction(IContinuableAction baseAction, TimeSpan timeSpan) : base(baseAction)
    {
        TimeSpan = timeSpan;
        invokableTime = Scheduler.Now;
    }

    public TimeSpan TimeSpan { get; }

    public override bool CanInvoke() => Volatile.Read(ref invokableTime) <= Scheduler.Now && BaseAction.CanInvoke();

    public override void Invoke()
    {
        if (cancel)
            return;
        Volatile.Write(ref invokableTime, Scheduler.Now + (long)TimeSpan.TotalMilliseconds);
        Schedule();
        BaseAction.Invoke();
    }

    public override void Cancel()
    {
        cancel = true;
        base.Cancel();
    }
}
