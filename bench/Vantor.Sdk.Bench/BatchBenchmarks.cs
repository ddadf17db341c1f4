/*
 * Measures batching 100 level records with a local server as the receiver. Setup starts the
 * server, points an SDK at it and builds the records once, so their construction is not measured.
 * Two benchmarks wrap them through Build; the third goes through the SDK's send queue instead.
 */
using BenchmarkDotNet.Attributes;
using Furnish.DevServer;
using Vantor.Sdk.Analytics;

namespace Vantor.Sdk.Bench;

/// <summary>One 100-record batch: building its body, and building plus sending it to the local warehouse.</summary>
[MemoryDiagnoser]
public class BatchBenchmarks
{
    private DevServerHost server = null!;
    private VantorSdk sdk = null!;
    private string folder = "";
    private List<IDataLog> records = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The setup method is synchronous, so it blocks until the server is up and its address is
        // known.
        server = DevServerHost.StartAsync().GetAwaiter().GetResult();
        (sdk, folder) = SdkBenchHost.Create(server.BaseUrl);
        records = Enumerable.Range(0, 100)
            .Select(i => (IDataLog)new VLevelLog(sdk, i, "normal", LevelStatus.Pass, TimeSpan.FromSeconds(i)))
            .ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SdkBenchHost.Delete(folder);
    }

    [Benchmark]
    public int BuildBatch100() => Build().Body().Length;

    [Benchmark]
    public void BuildAndSendBatch100() => Build().Send();

    /// <summary>The send queue's own flush: snapshot, build, send, remove the sent records by identity.</summary>
    [Benchmark]
    public void EnqueueAndFlush100()
    {
        foreach (var record in records)
            sdk.LogSend.Enqueue(record);
        sdk.LogSend.FlushQueue();
    }

    /// <summary>
    /// Wraps the shared records anew on each call, so the cost of wrapping is part of both results.
    /// </summary>
    private BatchWrapper Build()
    {
        var items = new List<DataWrapper>(records.Count);
        foreach (var record in records)
            items.Add(new DataWrapper(sdk, record));
        return new BatchWrapper(sdk, items);
    }
}
