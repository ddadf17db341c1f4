using Vantor.Sdk.Core;

namespace Vantor.Sdk.Threading;

public static class VThreads
{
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
