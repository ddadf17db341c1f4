using Vantor.Sdk.Core;

namespace Vantor.Sdk.Threading;

public static class VThreads
{
    /// <summary>
    /// Runs blocking work off the caller's thread at once, on an SDK worker thread (a new one when none is idle).
    /// The caller only posts it: starting a thread waits for the system to create it, which alone can cost the
    /// stopping main thread a millisecond. A failure is logged, never left to end the process.
    /// </summary>
    public static void RunDetached(string name, Action work, VantorLog log) =>
        VDispatcher.Post(new DetachedWork(name, work, log));

    private sealed class DetachedWork(string name, Action work, VantorLog log) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                log.Warning(name + " failed: " + e.GetType().Name);
            }
        }
    }

    /// <summary>Starts a background thread whose failure is logged, never left to end the process.</summary>
    public static Thread StartBackground(string name, Action work, VantorLog log)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                log.Warning(name + " failed: " + e.GetType().Name);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return thread;
    }
}
