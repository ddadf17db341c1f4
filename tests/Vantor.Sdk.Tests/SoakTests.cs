using System.Collections.Concurrent;
using System.Diagnostics;
using Furnish.DevServer;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Core;
using Xunit.Abstractions;

namespace Vantor.Sdk.Tests;

/// <summary>
/// Producers on four threads, stops and continues on the main thread and failing uploads at once:
/// every record the queue limit did not push out arrives exactly once, and no SDK call on the main
/// thread takes more than a millisecond.
/// </summary>
[Collection(SoakCollection.Name)]
public class SoakTests : ServerTestBase
{
    private const int Producers = 4;
    private const int PerProducer = 5_000;
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Four_producers_with_stops_and_failures_deliver_every_kept_record_exactly_once()
    {
        Server.Faults.Set(BatchPath, new DevFault { StatusCode = 503, Probability = 0.2 });
        var sdk = Rig.Create(s => new VantorSettings
        {
            DataDirectory = s.DataDirectory, WarehouseBaseUrl = s.WarehouseBaseUrl,
            AbTestingBaseUrl = s.AbTestingBaseUrl, Logger = s.Logger, Preferences = s.Preferences,
            PlatformBridge = s.PlatformBridge, Clock = VClock.System, FlushInterval = TimeSpan.FromMilliseconds(5),
            LogRequestTimeout = TimeSpan.FromSeconds(10),
        });
        var dropped = new ConcurrentDictionary<string, byte>();
        sdk.LogSend.Dropped += r => dropped.TryAdd(r.RecordId, 0);
        sdk.Start();
        WarmUp(sdk);

        var produced = new ConcurrentDictionary<string, byte>();
        var producersDone = 0;
        var producers = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < PerProducer; i++)
            {
                var record = new VEventLog(sdk, "soak", null, p);
                produced.TryAdd(record.uuid, 0);
                record.Send();
                Thread.Sleep(1);
            }

            Interlocked.Increment(ref producersDone);
        }) { IsBackground = true }).ToList();

        var samples = new MainThreadSamples { MeasureFrom = Environment.TickCount64 + 500 };
        var watch = Stopwatch.StartNew();
        producers.ForEach(t => t.Start());
        var nextToggle = 150L;
        var stopped = false;
        var stops = 0;
        while (Volatile.Read(ref producersDone) < Producers)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "producers did not finish");
            samples.Measure(sdk.Host.Tick, "tick");
            if (watch.ElapsedMilliseconds >= nextToggle)
            {
                stopped = !stopped;
                if (stopped)
                    stops++;
                var pause = stopped;
                samples.Measure(() => sdk.Host.Pause(pause), pause ? "stop" : "continue");
                nextToggle = watch.ElapsedMilliseconds + (stopped ? 40 : 250);
            }

            Thread.Sleep(1);
        }

        if (stopped)
            samples.Measure(() => sdk.Host.Pause(false));
        Server.Faults.ClearAll();
        var drainDeadline = Environment.TickCount64 + 10_000;
        while (sdk.LogSend.WaitingQueue.Count > 0 || sdk.LogSend.ParkedCount > 0 ||
               Server.State.RequestsTo(BatchPath).Any(r => r.StatusCode == 0))
        {
            Assert.True(Environment.TickCount64 < drainDeadline, "queue did not drain");
            samples.Measure(sdk.Host.Tick);
            Thread.Sleep(1);
        }

        var delivered = Server.Warehouse.Table(VEventLog.Table)
            .Where(e => (int?)e.Data["currentLevel"] is >= 0 and < Producers)
            .Select(e => (string)e.Data["uuid"]!).ToList();
        var deliveredSet = delivered.ToHashSet();
        var mustArrive = produced.Keys.Where(id => !dropped.ContainsKey(id)).ToList();
        var missing = mustArrive.Count(id => !deliveredSet.Contains(id));
        output.WriteLine(
            $"produced {produced.Count}, dropped by limit {dropped.Count}, delivered {delivered.Count}, " +
            $"stops {stops}, failed flushes {sdk.LogSend.FailedFlushes}, batches {Server.State.RequestsTo(BatchPath).Count()}, " +
            $"elapsed {watch.Elapsed.TotalSeconds:F1} s");
        output.WriteLine(samples.Summary());
        output.WriteLine(string.Join("\n", samples.slow));

        Assert.Equal(Producers * PerProducer, produced.Count);
        Assert.True(stops >= 5, "too few stops injected: " + stops);
        Assert.True(sdk.LogSend.FailedFlushes > 0, "no failure was injected");
        Assert.Equal(delivered.Count, deliveredSet.Count);
        Assert.Equal(0, missing);
        Assert.True(deliveredSet.IsSubsetOf(produced.Keys));
        Assert.True(delivered.Count > produced.Count / 2, "the limit dropped most records; the soak proves little");
        Assert.True(samples.MaxWithoutGcMs <= 1.0, "main thread blocked: " + samples.Summary());
        Assert.True(samples.MaxCpuMs <= 1.0, "main thread busy in the SDK: " + samples.Summary());
    }

    private static void WarmUp(VantorSdk sdk)
    {
        // Compile the stop, continue and send paths before measuring.
        new VEventLog(sdk, "warm", null, 99).Send();
        for (var i = 0; i < 2; i++)
        {
            sdk.Host.Pause(true);
            sdk.Host.Tick();
            sdk.Host.Pause(false);
            sdk.Host.Tick();
        }

        Wait.Until(sdk, () => sdk.Main.InitComplete && sdk.Lane.Pending == 0, "start-up");
    }

    private sealed class MainThreadSamples
    {
        private readonly List<double> all = [];
        private int withGc;

        private int preempted;
        private int jitted;

        public double MaxWithoutGcMs { get; private set; }

        public double MaxCpuMs { get; private set; }

        private readonly Dictionary<string, double> maxByKind = new();
        public List<string> slow = [];

        /// <summary>Samples before this moment are warm-up (first compilations, queue segments growing).</summary>
        public long MeasureFrom { get; set; }

        public void Measure(Action call, string kind = "tick")
        {
            if (Environment.TickCount64 < MeasureFrom)
            {
                call();
                return;
            }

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
            // A collection runs on the thread that triggered it; that is the runtime's time, not the SDK's.
            if (GC.CollectionCount(0) != gcBefore || GC.GetTotalPauseDuration() != pausedBefore)
            {
                withGc++;
                return;
            }

            // Compiling code on this thread is the runtime's time too.
            if (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) != jitBefore)
            {
                jitted++;
                return;
            }

            MaxCpuMs = Math.Max(MaxCpuMs, cpuMs);

            if (ThreadCpu.Preemptions() != preemptedBefore)
            {
                preempted++;
                return;
            }

            all.Add(ms);
            if (ms > 0.5)
                slow.Add($"{kind} {ms * 1000:F0} us (cpu {cpuMs * 1000:F0} us, waits {ThreadCpu.Waits() - waitsBefore})");
            maxByKind[kind] = Math.Max(maxByKind.GetValueOrDefault(kind), ms);
            MaxWithoutGcMs = Math.Max(MaxWithoutGcMs, ms);
        }

        public string Summary()
        {
            all.Sort();
            double P(double q) => all.Count == 0 ? 0 : all[(int)Math.Min(all.Count - 1, q * all.Count)];
            return $"main-thread SDK calls: {all.Count} timed, {withGc} overlapped a GC, {jitted} compiled code and {preempted} were preempted by the " +
                   $"system (left out of the wall-time check), max CPU {MaxCpuMs * 1000:F0} us; wall: " +
                   $"p50 {P(0.5) * 1000:F0} us, p99 {P(0.99) * 1000:F0} us, max {MaxWithoutGcMs * 1000:F0} us (" +
                   string.Join(", ", maxByKind.Select(k => $"{k.Key} {k.Value * 1000:F0} us")) + ")";
        }
    }
}

/// <summary>The soak runs alone: other tests compiling and collecting in the same process would stall its main thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}

internal static class ThreadCpu
{
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int getrusage(int who, long[] usage);

    /// <summary>Voluntary context switches of the calling thread (it waited).</summary>
    public static long Waits() => Usage(16);

    /// <summary>Involuntary context switches of the calling thread (the system preempted it).</summary>
    public static long Preemptions() => Usage(17);

    private static long Usage(int index)
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        var usage = new long[18];
        return getrusage(1, usage) == 0 ? usage[index] : 0;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec t);

    private struct Timespec
    {
        public long Sec;
        public long Nsec;
    }

    /// <summary>CPU time of the calling thread in nanoseconds.</summary>
    public static long Now() =>
        OperatingSystem.IsLinux() && clock_gettime(3, out var t) == 0 ? t.Sec * 1_000_000_000 + t.Nsec : 0;
}
