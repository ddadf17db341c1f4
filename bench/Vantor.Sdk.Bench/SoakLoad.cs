/*
 * Loads the SDK from several threads while the calling thread plays the game's main loop, and
 * prints how long its SDK calls took. Run starts the server and SDK, lets WarmUp exercise the
 * paths, then ticks and toggles pause until the producers have signalled. MainThreadSamples times
 * each call and sorts out the disturbed ones, using the per-thread counters of ThreadCpu. Those
 * counters describe the calling thread, so Measure must run on the thread that makes the call.
 */
using System.Diagnostics;
using System.Globalization;
using Furnish.DevServer;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Bench;

/// <summary>
/// What the SDK costs the main thread under the soak's load: four producer threads sending a record a millisecond
/// each, a stop and continue every ~300 ms, a flush every 5 ms of which a fifth fail at the warehouse. Every
/// main-thread SDK call (frame tick, stop, continue) is timed; calls that overlapped a collection or compiled code
/// are counted apart (that time is the runtime's), as are those the system preempted.
/// Run: dotnet run -c Release --project bench/Vantor.Sdk.Bench -- --soak
/// </summary>
internal static class SoakLoad
{
    private const int Producers = 4;
    private const int PerProducer = 5_000;

    public static void Run()
    {
        var server = DevServerHost.StartAsync().GetAwaiter().GetResult();
        server.Faults.Set("/batch/event-log-v2", new DevFault { StatusCode = 503, Probability = 0.2 });
        var (sdk, folder) = SdkBenchHost.Create(server.BaseUrl, queueLimit: 100, flushInterval: TimeSpan.FromMilliseconds(5));
        try
        {
            sdk.Start();
            WarmUp(sdk);
            var samples = new MainThreadSamples();
            var done = new CountdownEvent(Producers);
            for (var p = 0; p < Producers; p++)
            {
                // The loop variable is shared by the lambdas, so without this copy a thread could
                // send a later producer's number.
                var producer = p;
                new Thread(() =>
                {
                    for (var i = 0; i < PerProducer; i++)
                    {
                        new VEventLog(sdk, "soak", null, producer).Send();
                        Thread.Sleep(1);
                    }

                    done.Signal();
                }) { IsBackground = true }.Start();
            }

            var watch = Stopwatch.StartNew();
            // Calls in the first 500 ms are made but not recorded, while the toggling already
            // starts at 150 ms.
            var warmUntil = 500L;
            var nextToggle = 150L;
            var stopped = false;
            // The wait does two jobs: it paces the loop to about one tick a millisecond and ends
            // it once the producers have signalled.
            while (!done.Wait(1))
            {
                // Decided once per pass, so a tick and the toggle after it are either both
                // recorded or both skipped.
                var measure = watch.ElapsedMilliseconds >= warmUntil;
                samples.Measure(sdk.Host.Tick, "tick", measure);
                if (watch.ElapsedMilliseconds < nextToggle)
                    continue;
                stopped = !stopped;
                var pause = stopped;
                samples.Measure(() => sdk.Host.Pause(pause), pause ? "stop" : "continue", measure);
                // Stopped for 40 ms, then running for 250 ms, which makes a cycle of about 290 ms.
                nextToggle = watch.ElapsedMilliseconds + (stopped ? 40 : 250);
            }

            // The producers may finish during a stop, so the SDK is brought back to the running
            // state first.
            if (stopped)
                sdk.Host.Pause(false);
            Console.WriteLine($"Vantor SDK soak ({Environment.ProcessorCount} cores): {Producers * PerProducer} records from " +
                              $"{Producers} threads in {watch.Elapsed.TotalSeconds:F1} s, failed flushes {sdk.LogSend.FailedFlushes}");
            Console.WriteLine(samples.Report());
        }
        finally
        {
            // The SDK quits first, while the server and the folder it was created with still
            // exist.
            sdk.Host.Quit();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            SdkBenchHost.Delete(folder);
        }
    }

    private static void WarmUp(VantorSdk sdk)
    {
        // Compile the stop, continue and send paths before measuring.
        new VEventLog(sdk, "warm", null, 99).Send();
        for (var i = 0; i < 3; i++)
        {
            sdk.Host.Pause(true);
            sdk.Host.Tick();
            sdk.Host.Pause(false);
            sdk.Host.Tick();
        }

        // Keeps ticking until initialisation is complete and the lane has nothing pending, so this
        // start-up work does not run into the measured load.
        while (!sdk.Main.InitComplete || sdk.Lane.Pending > 0)
        {
            sdk.Host.Tick();
            Thread.Sleep(1);
        }
    }

    private sealed class MainThreadSamples
    {
        private readonly Dictionary<string, List<double>> wallByKind = new();
        /// <summary>
        /// Holds more entries than the wall lists: preempted calls are included here, since time
        /// spent switched out is not thread CPU time.
        /// </summary>
        private readonly List<double> cpu = [];
        private int withGc, jitted, preempted;
        /// <summary>
        /// Taken only from calls that passed every filter, so it always belongs to one of the wall
        /// lists.
        /// </summary>
        private (double Wall, double Cpu, long Waits, string Kind) slowest;

        /// <summary>
        /// Runs the call in either case, but keeps figures only when measure is set. A disturbed
        /// call is counted under the first cause that matches: collection, then compilation, then
        /// preemption.
        /// </summary>
        public void Measure(Action call, string kind, bool measure)
        {
            if (!measure)
            {
                call();
                return;
            }

            // The counters are read first and the two clocks last, so reading the counters adds
            // nothing to the measured time.
            var gcBefore = GC.CollectionCount(0);
            var pausedBefore = GC.GetTotalPauseDuration();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var preemptedBefore = ThreadCpu.Preemptions();
            var waitsBefore = ThreadCpu.Waits();
            var cpuBefore = ThreadCpu.Now();
            var start = Stopwatch.GetTimestamp();
            call();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var cpuMs = (ThreadCpu.Now() - cpuBefore) / 1e6;
            // The pause total is checked as well as the count, because a pause can fall within the
            // call without a new collection being counted.
            if (GC.CollectionCount(0) != gcBefore || GC.GetTotalPauseDuration() != pausedBefore)
            {
                withGc++;
                return;
            }

            if (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) != jitBefore)
            {
                jitted++;
                return;
            }

            cpu.Add(cpuMs);
            if (ThreadCpu.Preemptions() != preemptedBefore)
            {
                preempted++;
                return;
            }

            // The number of waits tells a blocked call from a busy one when the slowest call is
            // reported.
            if (ms > slowest.Wall)
                slowest = (ms, cpuMs, ThreadCpu.Waits() - waitsBefore, kind);
            if (!wallByKind.TryGetValue(kind, out var list))
                wallByKind[kind] = list = [];
            list.Add(ms);
        }

        public string Report()
        {
            // Copied into a new list because Line sorts its argument in place.
            var all = wallByKind.Values.SelectMany(v => v).ToList();
            var lines = new List<string>
            {
                $"main-thread SDK calls timed: {all.Count} ({withGc} overlapped a collection, {jitted} compiled code, " +
                $"{preempted} were preempted: left out of the wall times)",
                Line("all calls, wall", all),
                Line("all calls, thread CPU", cpu),
            };
            lines.AddRange(wallByKind.OrderBy(k => k.Key).Select(k => Line(k.Key + ", wall", k.Value)));
            // A slow call that used little CPU and waited (voluntary switches) was blocked, not busy.
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"slowest call: {slowest.Kind}, wall {slowest.Wall * 1000:F1} us, thread CPU {slowest.Cpu * 1000:F1} us, waits {slowest.Waits}"));
            return string.Join(Environment.NewLine, lines);
        }

        private static string Line(string what, List<double> values)
        {
            if (values.Count == 0)
                return what + ": none";
            values.Sort();
            // The index is q times the count, cut to a whole number and capped at the last entry:
            // with 150 values p50 reads index 75, p99 index 148 and p99.9 index 149. Milliseconds
            // become microseconds.
            double P(double q) => values[(int)Math.Min(values.Count - 1, q * values.Count)] * 1000;
            return string.Create(CultureInfo.InvariantCulture,
                $"{what} us: n {values.Count}  p50 {P(0.5):F1}  p99 {P(0.99):F1}  p99.9 {P(0.999):F1}  max {values[^1] * 1000:F1}");
        }
    }

    /// <summary>
    /// Off Linux, or when a system call fails, the readings are zero. Their differences are then
    /// zero too, so no call counts as preempted and the CPU figures read 0.
    /// </summary>
    private static class ThreadCpu
    {
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int getrusage(int who, long[] usage);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int clock_gettime(int clock, out Timespec t);

        /// <summary>
        /// Field order and size must match the native struct, as the system call writes straight
        /// into it.
        /// </summary>
        private struct Timespec
        {
            public long Sec;
            public long Nsec;
        }

        /// <summary>Involuntary context switches of the calling thread (the system preempted it).</summary>
        public static long Preemptions() => Usage(17);

        /// <summary>Voluntary context switches of the calling thread (it waited).</summary>
        public static long Waits() => Usage(16);

        private static long Usage(int index)
        {
            if (!OperatingSystem.IsLinux())
                return 0;
            // Stands in for the native struct as 18 longs, of which the last two are the context
            // switch counts. A shorter array would let the call write past its end.
            var usage = new long[18];
            return getrusage(1, usage) == 0 ? usage[index] : 0;
        }

        /// <summary>CPU time of the calling thread in nanoseconds.</summary>
        public static long Now() =>
            OperatingSystem.IsLinux() && clock_gettime(3, out var t) == 0 ? t.Sec * 1_000_000_000 + t.Nsec : 0;
    }
}
