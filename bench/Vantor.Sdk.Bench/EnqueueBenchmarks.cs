using BenchmarkDotNet.Attributes;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Collections;

namespace Vantor.Sdk.Bench;

/// <summary>
/// What a game event costs the calling thread: building a record and queueing it. The queue is at its limit
/// throughout (each enqueue drops the oldest), which is its steady state between flushes.
/// </summary>
[MemoryDiagnoser]
public class EnqueueBenchmarks
{
    private VantorSdk sdk = null!;
    private string folder = "";
    private VEventLog prebuilt = null!;
    private VLimitQueue<IDataLog> limitQueue = null!;

    [GlobalSetup]
    public void Setup()
    {
        (sdk, folder) = SdkBenchHost.Create("http://127.0.0.1:9", queueLimit: 100);
        prebuilt = new VEventLog(sdk, "bench");
        limitQueue = new VLimitQueue<IDataLog>(100);
    }

    [GlobalCleanup]
    public void Cleanup() => SdkBenchHost.Delete(folder);

    /// <summary>The queue operation alone, at its steady state (full, dropping the oldest).</summary>
    [Benchmark(Baseline = true)]
    public void LimitQueueEnqueue() => limitQueue.Enqueue(prebuilt);

    /// <summary>Queueing a built record into the send queue.</summary>
    [Benchmark]
    public void EnqueueRecord() => sdk.LogSend.Enqueue(prebuilt);

    /// <summary>Building a record (snapshot of the player and device facts, table counter) and sending it.</summary>
    [Benchmark]
    public void BuildAndSendEventLog() => new VEventLog(sdk, "bench").Send();

    /// <summary>A level record: its send step also updates the per-level counters.</summary>
    [Benchmark]
    public void BuildAndSendLevelLog() =>
        new VLevelLog(sdk, 3, "normal", LevelStatus.Fail, TimeSpan.FromSeconds(30)).Send();
}
