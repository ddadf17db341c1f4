using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Collections;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Analytics;

/// <summary>
/// The send queue: records wait in a bounded queue and go out as one batch per flush interval.
/// After a send exactly the records that were sent are removed, by identity, from the queue and from the
/// parked list, so a stop, a continue or an overflow during a send loses and duplicates nothing.
/// At a stop the queue is parked in the pool; at a continue (or the next start) it comes back.
/// </summary>
public class LogSendService
{
    private readonly object stateGate = new();
    private readonly object flushGate = new();
    private readonly List<IDataLog> parked = [];
    private readonly RepeatAction flushing;
    private long delivered;
    private long dropped;
    private long failedFlushes;
    private long droppedUnreadable;
    private int failuresInRow; // guarded by flushGate

    internal LogSendService(VantorSdk sdk)
    {
        Sdk = sdk;
        WaitingQueue = new VLimitQueue<IDataLog>(sdk.Settings.SendQueueLimit);
        flushing = new RepeatAction(sdk.Scheduler, FlushQueue, sdk.Settings.FlushInterval);
        flushing.Schedule();
        sdk.Lane.Post(LoadParkedFromPool);
        sdk.Host.OnGameStop.Add(SaveRequest);
        sdk.Host.OnQuitWhileStopped.Add(SaveRequest);
        sdk.Host.OnGameContinue.Add(LoadRequests);
    }

    protected VantorSdk Sdk { get; }

    public virtual string CachedRequestList => "Request_Queue";

    public VLimitQueue<IDataLog> WaitingQueue { get; }

    /// <summary>Raised (on the enqueuing thread) for a record the queue limit pushed out.</summary>
    public event Action<IDataLog>? Dropped;

    public long DeliveredCount => Interlocked.Read(ref delivered);

    public long DroppedCount => Interlocked.Read(ref dropped);

    public long FailedFlushes => Interlocked.Read(ref failedFlushes);

    /// <summary>Parked records that could not be read back at start-up and were dropped.</summary>
    public long DroppedUnreadable => Interlocked.Read(ref droppedUnreadable);

    public int ParkedCount
    {
        get
        {
            lock (stateGate)
                return parked.Count;
        }
    }

    public RepeatAction Flushing => flushing;

    public void Enqueue(IDataLog record)
    {
        if (!WaitingQueue.Enqueue(record, out var oldest))
            return;
        Interlocked.Increment(ref dropped);
        try
        {
            Dropped?.Invoke(oldest!);
        }
        catch
        {
            // Observers never break the producer.
        }
    }

    protected virtual bool CanFlush => true;

    protected virtual BatchWrapper BuildBatch(List<DataWrapper> items) => new(Sdk, items);

    /// <summary>
    /// One upload of everything queued now. Runs on an SDK worker thread; never throws. Flushes never overlap,
    /// so a record is never in two batches at once.
    /// </summary>
    public void FlushQueue()
    {
        lock (flushGate)
            FlushOnce();
    }

    private void FlushOnce()
    {
        if (!CanFlush)
            return;
        var snapshot = WaitingQueue.Snapshot();
        if (snapshot.Count == 0)
            return;
        try
        {
            var items = new List<DataWrapper>(snapshot.Count);
            foreach (var record in snapshot)
                items.Add(new DataWrapper(Sdk, record));
            BuildBatch(items).Send();
        }
        catch (Exception e)
        {
            // Kept for the next flush. Only the first failure of a run of them is logged (a server that stays
            // away would otherwise add a line every flush interval); the recovery says how many there were.
            Interlocked.Increment(ref failedFlushes);
            if (failuresInRow++ == 0)
                Sdk.AnalyticsLog.Warning(GetType().Name + ": batch of " + snapshot.Count + " records not sent (" +
                                         e.GetType().Name + "); kept and retried every " +
                                         Sdk.Settings.FlushInterval.TotalSeconds + " s, said again once it works");
            return;
        }

        if (failuresInRow > 0)
            Sdk.AnalyticsLog.Info(GetType().Name + ": sending works again after " + failuresInRow +
                                  " failed attempts; " + snapshot.Count + " records sent");
        failuresInRow = 0;
        RemoveSent(snapshot);
    }

    private void RemoveSent(List<IDataLog> sent)
    {
        var ids = new HashSet<string>(sent.Count);
        foreach (var record in sent)
            ids.Add(record.RecordId);
        bool parkedChanged;
        lock (stateGate)
        {
            WaitingQueue.RemoveWhere(static r => r.RecordId, ids);
            parkedChanged = parked.RemoveAll(r => ids.Contains(r.RecordId)) > 0;
        }

        Interlocked.Add(ref delivered, sent.Count);
        if (parkedChanged)
            Sdk.Lane.Post(PersistParked);
    }

    /// <summary>
    /// Game stop: the queue is parked and written to the pool on the SDK's serial lane, so the stopping main
    /// thread never waits for a lock a sender holds. Stop, continue and the pool save keep their order there.
    /// </summary>
    public void SaveRequest() => Sdk.Lane.Post(ParkNow);

    /// <summary>Game continue: the parked records return to the queue (the limit is not applied), on the lane.</summary>
    public void LoadRequests() => Sdk.Lane.Post(RestoreNow);

    private void ParkNow()
    {
        lock (stateGate)
            parked.AddRange(WaitingQueue.DrainAll());
        PersistParked();
    }

    private void RestoreNow()
    {
        lock (stateGate)
        {
            WaitingQueue.EnqueueAll(parked);
            parked.Clear();
        }

        PersistParked();
    }

    private void PersistParked()
    {
        List<IDataLog> snapshot;
        bool stopped;
        lock (stateGate)
        {
            snapshot = [.. parked];
            stopped = Sdk.Host.IsStopped || !Sdk.Host.ApplicationRunning;
        }

        if (snapshot.Count > 0 || stopped)
            Sdk.DataPool.Save(CachedRequestList, snapshot);
        else
            Sdk.DataPool.Save<List<IDataLog>?>(CachedRequestList, null);
    }

    /// <summary>Parked records read back one by one: a record that cannot be read is dropped alone (logged, counted).</summary>
    private void LoadParkedFromPool()
    {
        var text = Sdk.DataPool.RawText(CachedRequestList);
        if (text is null)
            return;
        var restored = ReadParked(text, out var unreadable);
        if (unreadable > 0)
        {
            Interlocked.Add(ref droppedUnreadable, unreadable);
            Sdk.AnalyticsLog.Warning(CachedRequestList + ": " + unreadable + " parked record(s) unreadable, dropped; " +
                                     restored.Count + " kept");
        }

        if (restored.Count > 0)
        {
            foreach (var record in restored)
            {
                if (record is PlainLog plain)
                    plain.Attach(Sdk);
            }

            lock (stateGate)
            {
                if (Sdk.Host.IsStopped)
                    parked.AddRange(restored);
                else
                    WaitingQueue.EnqueueAll(restored);
            }
        }

        PersistParked();
    }

    private static List<IDataLog> ReadParked(string text, out int unreadable)
    {
        unreadable = 0;
        var records = new List<IDataLog>();
        JToken root;
        try
        {
            root = JToken.Parse(text);
        }
        catch (JsonException)
        {
            unreadable = 1;
            return records;
        }

        if (root.Type == JTokenType.Null)
            return records;
        if (root is not JArray items)
        {
            unreadable = 1;
            return records;
        }

        foreach (var item in items)
        {
            try
            {
                if (JsonUtil.FromJson<IDataLog>(item.ToString(Formatting.None)) is { } record)
                    records.Add(record);
                else
                    unreadable++;
            }
            catch (Exception e) when (e is JsonException or InvalidCastException or ArgumentException or FormatException or OverflowException)
            {
                unreadable++;
            }
        }

        return records;
    }
}

/// <summary>The test copy of the queue: flushes only while the configuration asks for test uploads.</summary>
public sealed class TestLogSendService : LogSendService
{
    internal TestLogSendService(VantorSdk sdk) : base(sdk)
    {
    }

    public override string CachedRequestList => "Request_Queue_Test";

    protected override bool CanFlush => Sdk.Config.Analytic.vCoreAnalyticTesting;

    protected override BatchWrapper BuildBatch(List<DataWrapper> items) => new BatchTestWrapper(Sdk, items);
}
