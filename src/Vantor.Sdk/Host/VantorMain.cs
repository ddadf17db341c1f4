using System.Collections;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Host;

/// <summary>
/// Runs the start-up steps one after another on the host's frames. A step that throws is dropped and the
/// later steps still run; the end of the run sets Succeed and raises <see cref="OnInitComplete"/>.
/// </summary>
public sealed class VantorMain
{
    private readonly VRoutineRunner runner;
    private readonly IReadOnlyList<IVInit> steps;
    private readonly VantorLog log;
    private volatile int initState;

    internal VantorMain(VRoutineRunner runner, IReadOnlyList<IVInit> steps, VantorLog log)
    {
        this.runner = runner;
        this.steps = steps;
        this.log = log;
    }

    public ExecState InitState => (ExecState)initState;

    public bool InitComplete => InitState == ExecState.Succeed;

    /// <summary>Raised on the main thread once per completed start-up run.</summary>
    public VHandlerList OnInitComplete { get; } = new();

    public IReadOnlyList<IVInit> Steps => steps;

    /// <summary>Starts the run when not started yet or after a failed one; main thread.</summary>
    public void Init()
    {
        if (!ExecStates.CanStart(InitState))
            return;
        initState = (int)ExecState.Processing;
        runner.Start(new SequenceWrap(Run(), e =>
        {
            initState = (int)ExecState.Failed;
            log.Warning("SDK start-up step failed: " + e.GetType().Name);
        }));
    }

    private IEnumerator Run()
    {
        foreach (var step in steps)
        {
            IEnumerator? routine = null;
            try
            {
                routine = step.Init();
            }
            catch (Exception e)
            {
                initState = (int)ExecState.Failed;
                log.Warning("SDK start-up step failed: " + e.GetType().Name);
            }

            if (routine is not null)
                yield return routine;
        }

        initState = (int)ExecState.Succeed;
        OnInitComplete.Raise(log);
    }
}
