using System.Runtime.InteropServices;

namespace Furnish.Engine.MonoGame;

/// <summary>
/// CPU time the calling thread has used. On a busy machine it measures a frame's own work without the time the
/// thread waited for a core; where the clock is not available it answers wall time.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private static readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (!_unavailable)
        {
            try
            {
                if (ClockGetTime(ThreadCpuTimeClock, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
            _unavailable = true;
        }
        return Wall.Elapsed.TotalSeconds;
    }
}
