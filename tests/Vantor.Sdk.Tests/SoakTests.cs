/*
 * Loads the send path from several threads and then compares three sets of uuids: produced,
 * dropped by the queue limit, and delivered to the warehouse. The test thread plays the main
 * thread: it ticks the host and toggles pause while the producers send. When they are done it
 * clears the faults, waits for the queue to drain and only then compares. WarmUp runs first, so
 * that start-up work is over before the load begins.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Furnish.DevServer;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Core;
using Xunit.Abstractions;

namespace Vantor.Sdk.Tests;

/// <summary>
/// Producers on four threads, stops and continues on the main thread and failing uploads at once:
/// every record the queue limit did not push out arrives exactly once. What the main thread pays under this
/// load is measured by the benchmark (bench/Vantor.Sdk.Bench, --soak), not asserted here.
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
        // About one batch request in five is answered with 503, so failed flushes mix with the
        // stops.
        Server.Faults.Set(BatchPath, new DevFault { StatusCode = 503, Probability = 0.2 });
        // The settings are copied from the rig's own, except that the real clock replaces the
        // hand-moved one and the flush interval is 5 ms, so that many batches go out while the
        // producers run.
        var sdk = Rig.Create(s => new VantorSettings
        {
            DataDirectory = s.DataDirectory, WarehouseBaseUrl = s.WarehouseBaseUrl,
            AbTestingBaseUrl = s.AbTestingBaseUrl, Logger = s.Logger, Preferences = s.Preferences,
            PlatformBridge = s.PlatformBridge, Clock = VClock.System, FlushInterval = TimeSpan.FromMilliseconds(5),
            LogRequestTimeout = TimeSpan.FromSeconds(10),
        });
        var dropped = new ConcurrentDictionary<string, byte>();
        // Attached before the producers start, because a drop that went unseen would later be
        // counted as a missing record.
        sdk.LogSend.Dropped += r => dropped.TryAdd(r.RecordId, 0);
        sdk.Start();
        WarmUp(sdk);

        var produced = new ConcurrentDictionary<string, byte>();
        var producersDone = 0;
        var producers = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < PerProducer; i++)
            {
                // The producer number, 0 to 3, comes back from the warehouse as currentLevel and
                // marks the record as part of the load.
                var record = new VEventLog(sdk, "soak", null, p);
                // The uuid is noted before the send, so a record cannot be delivered before it is
                // known as produced.
                produced.TryAdd(record.uuid, 0);
                record.Send();
                Thread.Sleep(1);
            }

            Interlocked.Increment(ref producersDone);
        }) { IsBackground = true }).ToList();

        var watch = Stopwatch.StartNew();
        producers.ForEach(t => t.Start());
        var nextToggle = 150L;
        var stopped = false;
        var stops = 0;
        while (Volatile.Read(ref producersDone) < Producers)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "producers did not finish");
            sdk.Host.Tick();
            if (watch.ElapsedMilliseconds >= nextToggle)
            {
                stopped = !stopped;
                if (stopped)
                    stops++;
                var pause = stopped;
                sdk.Host.Pause(pause);
                // A stop lasts about 40 ms and a play stretch about 250 ms, so a full cycle takes
                // roughly 290 ms.
                nextToggle = watch.ElapsedMilliseconds + (stopped ? 40 : 250);
            }

            Thread.Sleep(1);
        }

        // The loop can end in the middle of a stop. Without this continue the parked records would
        // stay parked and the drain below would time out.
        if (stopped)
            sdk.Host.Pause(false);
        Server.Faults.ClearAll();
        var drainDeadline = Environment.TickCount64 + 10_000;
        // A record in flight is neither waiting nor parked, so requests whose status code is still
        // 0 must also be gone before the results are compared.
        while (sdk.LogSend.WaitingQueue.Count > 0 || sdk.LogSend.ParkedCount > 0 ||
               Server.State.RequestsTo(BatchPath).Any(r => r.StatusCode == 0))
        {
            Assert.True(Environment.TickCount64 < drainDeadline, "queue did not drain");
            sdk.Host.Tick();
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

        Assert.Equal(Producers * PerProducer, produced.Count);
        // These two checks guard the test itself: without enough stops and at least one failed
        // flush, a pass would prove little.
        Assert.True(stops >= 5, "too few stops injected: " + stops);
        Assert.True(sdk.LogSend.FailedFlushes > 0, "no failure was injected");
        // The list is longer than its set as soon as one uuid arrives twice, so equal counts mean
        // no duplicates.
        Assert.Equal(delivered.Count, deliveredSet.Count);
        Assert.Equal(0, missing);
        Assert.True(deliveredSet.IsSubsetOf(produced.Keys));
        Assert.True(delivered.Count > produced.Count / 2, "the limit dropped most records; the soak proves little");
    }

    private static void WarmUp(VantorSdk sdk)
    {
        // Run the stop, continue and send paths once and let the start-up finish before the load.
        new VEventLog(sdk, "warm", null, 99).Send();
        for (var i = 0; i < 2; i++)
        {
            sdk.Host.Pause(true);
            sdk.Host.Tick();
            sdk.Host.Pause(false);
            sdk.Host.Tick();
        }

        // Waits until start-up is complete and the lane has no pending work, so that neither falls
        // into the measured load.
        Wait.Until(sdk, () => sdk.Main.InitComplete && sdk.Lane.Pending == 0, "start-up");
    }
}

/// <summary>The soak runs alone: other tests compiling and collecting in the same process would stall its main thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    /// <summary>
    /// Shared by the definition and the test class, so that the two cannot drift apart.
    /// </summary>
    public const string Name = "Soak";
}
