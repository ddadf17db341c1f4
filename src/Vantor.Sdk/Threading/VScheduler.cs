using Vantor.Sdk.Collections;
using Vantor.Sdk.Core;
using Vantor.Sdk.Host;

namespace Vantor.Sdk.Threading;

/// <summary>
/// The SDK's two pumps. Each frame the action pump examines one queued action: a ready one goes to
/// the SDK's worker threads (its own thread pool), a waiting one goes back to the end of the queue. The main-thread pump runs one
/// main-thread action per frame. Neither pump blocks or allocates in steady state.
/// </summary>
public sealed class VScheduler : IPioneerService
{
    private int mainThreadId = -1;

    internal VScheduler(VGameObj host, IVClock clock, VantorLog log, Func<ExecState> initState)
    {
        Clock = clock;
        Log = log;
        InitState = initState;
        RecordMainThread();
        host.OnUpdate.Add(PumpAction);
        host.OnUpdate.Add(PumpMainThread);
        host.AddPioneerService(this);
    }

    public IVClock Clock { get; }

    internal VantorLog Log { get; }

    internal Func<ExecState> InitState { get; }

    public VQueue<VAction> ActionQueue { get; } = new();

    public VQueue<MainThreadAction> MainThreadActions { get; } = new();

    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);

    public long Now => Clock.MonotonicMilliseconds;

    public bool HasMainThread => Volatile.Read(ref mainThreadId) >= 0;

    public void OnPreContinue() => RecordMainThread();

    private void RecordMainThread() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void PumpAction()
    {
        if (!ActionQueue.TryDequeue(out var action))
            return;
        bool ready;
        try
        {
            ready = action.CanInvoke();
        }
        catch (Exception e)
        {
            // A condition that throws would come back every frame; drop the action.
            Log.Error(e);
            return;
        }

        if (ready)
            VDispatcher.Post(action);
        else
            ActionQueue.Enqueue(action);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void PumpMainThread()
    {
        if (MainThreadActions.TryDequeue(out var action))
            action.RunOnMainThread();
    }
}
