/*
 * Drives the upload path end to end against a local server: records are sent into a waiting queue,
 * a flush posts them as one batch, and the tests compare the SDK's counters with what the server's
 * warehouse and request list hold. Where timing matters the tests move Rig.Clock and tick the
 * host; elsewhere they call FlushQueue directly, so no interval is involved. Pause, continue and
 * quit do their parking work on sdk.Lane, so a test waits for the lane to go idle before it reads
 * the result. A second Rig.Create in one test plays the next run over the same stored data.
 */
using Furnish.DevServer;
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Tests;

public class SendingTests : ServerTestBase
{
    [Fact]
    public void First_flush_goes_at_once_then_every_15_seconds_as_one_batch()
    {
        var sdk = Rig.Create();
        new VEventLog(sdk, "a").Send();
        new VEventLog(sdk, "b").Send();
        sdk.Start();
        Wait.Until(sdk, () => Server.Warehouse.Table(VEventLog.Table).Count() == 2, "the first batch");
        // The interval counts from the end of a run: the clock moves on only once the first run has ended.
        Wait.Until(() => !sdk.LogSend.Flushing.CanInvoke(), "the first flush run to end");
        Assert.Single(Server.State.RequestsTo(BatchPath));

        new VEventLog(sdk, "c").Send();
        // The clock stands still here, so these frames must not send "c". The short sleeps give
        // work on other threads real time to reach the server, so that an early request would show
        // in the count below.
        for (var i = 0; i < 100; i++)
        {
            sdk.Host.Tick();
            Thread.Sleep(1);
        }

        // 14 s is short of the 15 s interval, so the request count must stay at one. The further
        // 1.1 s brings the total to 15.1 s, just past it.
        Rig.Clock.Advance(TimeSpan.FromSeconds(14));
        for (var i = 0; i < 50; i++)
            sdk.Host.Tick();
        Assert.Single(Server.State.RequestsTo(BatchPath));
        Rig.Clock.Advance(TimeSpan.FromSeconds(1.1));
        Wait.Until(sdk, () => Server.Warehouse.Table(VEventLog.Table).Count() == 3, "the second batch");
        Assert.Equal(2, Server.State.RequestsTo(BatchPath).Count());
    }

    [Fact]
    public void Offline_records_are_kept_and_all_go_in_one_batch_when_the_network_returns()
    {
        // The port is read before the server goes away, because the replacement has to listen on
        // the address this SDK was created with.
        var port = new Uri(Server.BaseUrl).Port;
        var sdk = Rig.Create();
        // ContinueWith turns the plain task into one with a value, which Wait.Within is given
        // here.
        Wait.Within(Server.DisposeAsync().AsTask().ContinueWith(_ => true));
        var sent = Enumerable.Range(0, 3).Select(i => new VEventLog(sdk, "e" + i)).ToList();
        sent.ForEach(r => r.Send());
        // The queue and the counter are read straight after the call, so FlushQueue must have
        // finished its attempt when it returns. A failed batch of three puts three records back
        // but counts as one failed flush.
        sdk.LogSend.FlushQueue();
        Assert.Equal(3, sdk.LogSend.WaitingQueue.Count);
        Assert.Equal(1, sdk.LogSend.FailedFlushes);
        // The failure may be logged, but the log must not name the queued events.
        Assert.DoesNotContain(Rig.Logger.Lines, l => l.Line.Contains("e0"));

        var back = Wait.Within(DevServerHost.StartAsync(url: "http://127.0.0.1:" + port));
        try
        {
            sdk.LogSend.FlushQueue();
            Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
            Assert.Single(back.State.RequestsTo(BatchPath));
            // Both sides are sorted, so this checks which records arrived and not their order.
            Assert.Equal(sent.Select(r => r.uuid).Order(),
                back.Warehouse.Events.Select(e => (string)e.Data["uuid"]!).Order());
        }
        finally
        {
            Wait.Within(back.DisposeAsync().AsTask().ContinueWith(_ => true));
            // The first server was already disposed inside the test and the second one just now,
            // so the property is cleared to make the base class skip its own server disposal.
            Server = null!;
        }
    }

    [Fact]
    public void A_run_of_failed_uploads_is_logged_once_when_it_starts_and_once_when_it_ends_with_the_count()
    {
        var sdk = Rig.Create();
        // Four faults match the four flushes in the loop. The record stays queued through all of
        // them, so each flush has something to send, and the fifth one gets through.
        Server.Faults.Fail(BatchPath, 503, times: 4);
        new VEventLog(sdk, "x").Send();
        for (var i = 0; i < 4; i++)
            sdk.LogSend.FlushQueue();
        Assert.Equal(4, sdk.LogSend.FailedFlushes);
        // Filtering on the service name leaves out lines that other parts of the SDK log during
        // the test.
        var lines = Rig.Logger.Lines.Where(l => l.Line.Contains(nameof(LogSendService))).ToList();
        Assert.Single(lines);
        Assert.Equal(VLogLevel.Warning, lines[0].Level);
        Assert.Contains("not sent", lines[0].Line);

        sdk.LogSend.FlushQueue();
        sdk.LogSend.FlushQueue(); // nothing queued: nothing to say
        lines = Rig.Logger.Lines.Where(l => l.Line.Contains(nameof(LogSendService))).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("works again after 4 failed attempts", lines[1].Line);

        // One more fault starts a second run of failures. Its opening line is the third in total,
        // after the start and the end of the first run.
        Server.Faults.Fail(BatchPath, 503, times: 1);
        new VEventLog(sdk, "y").Send();
        sdk.LogSend.FlushQueue(); // a new run of failures is said again
        Assert.Equal(3, Rig.Logger.Lines.Count(l => l.Line.Contains(nameof(LogSendService))));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    public void Server_failure_keeps_the_batch_for_the_next_flush(int status)
    {
        var sdk = Rig.Create();
        // Only the first request fails, so the second flush must deliver the same record, and the
        // warehouse must hold it once.
        Server.Faults.Fail(BatchPath, status, times: 1);
        new VEventLog(sdk, "x").Send();
        sdk.LogSend.FlushQueue();
        Assert.Equal(1, sdk.LogSend.WaitingQueue.Count);
        sdk.LogSend.FlushQueue();
        Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
        Assert.Single(DeliveredUuids());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_batch_reply_that_is_no_batch_result_keeps_the_records_for_the_next_flush(string reply)
    {
        var sdk = Rig.Create();
        // With Times = 1 only the first reply is unusable; the second flush gets a normal batch
        // result.
        Server.Faults.Set(BatchPath, reply == "empty" ? new DevFault { Empty = true, Times = 1 } : new DevFault { Garbage = true, Times = 1 });
        var record = new VEventLog(sdk, "x");
        record.Send();
        sdk.LogSend.FlushQueue();
        Assert.Equal(1, sdk.LogSend.WaitingQueue.Count); // nothing said it was stored
        Assert.Equal(1, sdk.LogSend.FailedFlushes);
        sdk.LogSend.FlushQueue();
        Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
        // The counter follows confirmed records and not requests: two uploads of one record count
        // as one delivery.
        Assert.Equal(1, sdk.LogSend.DeliveredCount);
        // The warehouse stored it twice (the faulty reply came after the store); both copies carry its one uuid.
        Assert.Equal([record.uuid, record.uuid], DeliveredUuids());
    }

    [Fact]
    public void Queue_keeps_the_newest_records_up_to_its_limit()
    {
        var sdk = Rig.Create();
        var all = Enumerable.Range(0, 150).Select(i => new VEventLog(sdk, "e" + i)).ToList();
        all.ForEach(r => r.Send());
        // The queue keeps 101 of the 150 records: e0 to e48 are pushed out, which gives 150 - 101
        // = 49 drops, and e49 to e149 stay.
        Assert.Equal(101, sdk.LogSend.WaitingQueue.Count);
        Assert.Equal(49, sdk.LogSend.DroppedCount);
        sdk.LogSend.FlushQueue();
        // Nothing is sorted here, so the check also covers that the batch keeps the order in which
        // records were sent.
        Assert.Equal(all.Skip(49).Select(r => r.uuid), DeliveredUuids());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_and_continue_while_a_batch_is_in_flight_lose_and_duplicate_nothing(bool releaseWhileStopped)
    {
        var sdk = Rig.Create();
        // The hold keeps the request open at the server. FlushQueue would block the test until the
        // release, so it runs on another thread, and Arrived tells when the batch is really in
        // flight.
        var hold = Server.Faults.Hold(BatchPath);
        var inFlight = Enumerable.Range(0, 3).Select(i => new VEventLog(sdk, "first" + i)).ToList();
        inFlight.ForEach(r => r.Send());
        var flush = Task.Run(sdk.LogSend.FlushQueue);
        Assert.True(hold.Arrived.Wait(5000));

        // This record joins the queue after the batch was taken, so it is not part of the held
        // request and has to survive the stop by being parked.
        var during = new VEventLog(sdk, "during");
        during.Send();
        sdk.Host.Pause(true);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        // Parking moves the waiting records out of the queue, so zero here means parked and not
        // sent.
        Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
        // The reply can land at two moments: while the SDK is stopped, or after it has continued
        // and the parked records are back beside a new one. Both orders must end in the same five
        // deliveries.
        if (releaseWhileStopped)
        {
            hold.Release();
            Assert.True(flush.Wait(5000));
        }

        sdk.Host.Pause(false);

        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        var after = new VEventLog(sdk, "after");
        after.Send();
        if (!releaseWhileStopped)
        {
            hold.Release();
            Assert.True(flush.Wait(5000));
        }

        // The second flush brings out any record that was wrongly queued again; it would appear as
        // a double in the list below.
        sdk.LogSend.FlushQueue();
        sdk.LogSend.FlushQueue();
        var delivered = DeliveredUuids();
        // Three in-flight records plus "during" and "after" make five uuids. Comparing sorted
        // lists and not sets catches a loss as well as a duplicate.
        var expected = inFlight.Append(during).Append(after).Select(r => r.uuid).Order().ToList();
        Assert.Equal(expected, delivered.Order().ToList());
        Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
        Assert.Equal(0, sdk.LogSend.ParkedCount);
    }

    [Fact]
    public void Quit_after_in_flight_send_does_not_persist_sent_records()
    {
        var sdk = Rig.Create();
        var hold = Server.Faults.Hold(BatchPath);
        var sent = new VEventLog(sdk, "sent");
        sent.Send();
        var flush = Task.Run(sdk.LogSend.FlushQueue);
        Assert.True(hold.Arrived.Wait(5000));
        var waiting = new VEventLog(sdk, "waiting");
        waiting.Send();
        sdk.Host.Pause(true);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        // The batch is confirmed only after the stop has parked the records. The sent record must
        // therefore not remain in the stored list that the next run reads.
        hold.Release();
        Assert.True(flush.Wait(5000));
        sdk.Host.Quit();

        // The parked list comes back on the lane; no frame runs meanwhile, so the new run's first flush (due at
        // once) cannot send it before it is counted.
        var next = Rig.Create();
        Assert.True(next.Lane.WaitIdle(TimeSpan.FromSeconds(10)), "the parked record never returned");
        // One record is expected back, the one that was still waiting; a count of two would mean
        // the confirmed record was stored too.
        Assert.Equal(1, next.LogSend.WaitingQueue.Count);
        next.LogSend.FlushQueue();
        Assert.Equal(new[] { sent.uuid, waiting.uuid }.Order(), DeliveredUuids().Order());
        Assert.Equal(1, DeliveredUuids().Count(u => u == sent.uuid));
    }

    [Fact]
    public void Parking_keeps_every_record_type_across_continue_and_across_runs()
    {
        var sdk = Rig.Create();
        var kinds = RecordTests.RecordKinds.Select(row => (string)row[0]).ToList();
        var records = kinds.Select(k => RecordTests.Build(sdk, k)).ToList();
        records.ForEach(r => r.Send());
        Assert.Equal(kinds.Count, sdk.LogSend.WaitingQueue.Count);

        sdk.Host.Pause(true);

        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        // The parked queue is stored as a JSON array under this key. Each item carries its class
        // name in $type, which is how records of different kinds can be told apart when they are
        // read back.
        var parked = JArray.Parse(sdk.DataPool.RawText("Request_Queue")!);
        Assert.Equal(kinds.Count, parked.Count);
        Assert.All(parked, item => Assert.StartsWith("Vantor.Sdk.Analytics.V", (string)item["$type"]!));

        sdk.Host.Pause(false);

        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(kinds.Count, sdk.LogSend.WaitingQueue.Count);
        // Once the records are back in memory the stored value is the JSON text "null", so they do
        // not exist in both places.
        Assert.Equal("null", sdk.DataPool.RawText("Request_Queue"));

        // This time the records are parked by losing focus and quitting, without a pause, and they
        // have to come back in a new SDK instance.
        sdk.Host.Focus(false);
        sdk.Host.Quit();
        var next = Rig.Create();
        Assert.True(next.Lane.WaitIdle(TimeSpan.FromSeconds(10)), "the parked records never returned");
        Assert.Equal(kinds.Count, next.LogSend.WaitingQueue.Count);
        var restored = next.LogSend.WaitingQueue.Snapshot();
        // The pairs are compared unsorted: type, uuid and apiId must all survive the round trip,
        // and so must the queue order.
        Assert.Equal(records.Select(r => (r.GetType(), r.uuid, r.apiId)),
            restored.Cast<BaseVantorLog>().Select(r => (r.GetType(), r.uuid, r.apiId)));
        next.LogSend.FlushQueue();
        Assert.Equal(records.Select(r => r.uuid).Order(), DeliveredUuids().Order());
        // Goes past the identifiers and checks that a record's own fields also came through
        // storage and upload.
        var level = Server.Warehouse.Table(VLevelLog.Table).Single();
        Assert.Equal(42, (int)level.Data["duration"]!);
        Assert.Equal(next.DeviceId, (string)level.Data["deviceId"]!);
    }

    [Fact]
    public void Uploads_switched_off_remove_records_without_a_request()
    {
        Server.AbTesting.Reply = AbReply(new Dictionary<string, object?>
            { ["vCoreAnalyticShouldNotSendLogToServer"] = true });
        var sdk = Rig.Create();
        Assert.True(sdk.Config.UpdateFromWeb());
        // The fetched configuration is checked only after a frame has run, so keep the tick
        // between the update and the assertion.
        sdk.Host.Tick();
        Assert.True(sdk.Config.Analytic.vCoreAnalyticShouldNotSendLogToServer);
        new VEventLog(sdk, "x").Send();
        sdk.LogSend.FlushQueue();
        // An empty queue together with no request shows that the flush discarded the record; it
        // was neither kept nor sent.
        Assert.Equal(0, sdk.LogSend.WaitingQueue.Count);
        Assert.Empty(Server.State.RequestsTo(BatchPath));
    }

    [Fact]
    public void Test_copy_goes_to_the_test_endpoints_when_asked()
    {
        Server.AbTesting.Reply = AbReply(new Dictionary<string, object?> { ["vCoreAnalyticTesting"] = true });
        var sdk = Rig.Create();
        new VEventLog(sdk, "before").Send();
        // The test copy is not yet asked for when "before" is sent, so this flush has nothing to
        // post to the test endpoint.
        sdk.TestLogSend.FlushQueue();
        Assert.Empty(Server.State.RequestsTo("/batch/fake/event-log-v2"));
        Assert.True(sdk.Config.UpdateFromWeb());
        sdk.Host.Tick();
        new VEventLog(sdk, "after").Send();
        sdk.LogSend.FlushQueue();
        sdk.TestLogSend.FlushQueue();
        // Only "after" was sent with the switch on, so there is one test copy, while the normal
        // endpoint receives both records.
        Assert.Single(Server.Warehouse.Events, e => e.Test);
        Assert.Equal(["before", "after"], Server.Warehouse.Events.Where(e => !e.Test).Select(e => (string)e.Data["eventName$"]!));
    }

    [Fact]
    public void Banner_revenue_is_summed_per_placement_and_sent_at_stop()
    {
        var sdk = Rig.Create();
        // The two "home" reports add up to 0.002 + 0.003 = 0.005 and "shop" stays apart, which
        // makes two ad records from three reports. A report without a lifetime value must not stop
        // the later 0.5 from being kept.
        sdk.Banner.Log("home", "exact", "VN", 0.002, "net", "med", null);
        sdk.Banner.Log("home", "exact", "VN", 0.003, "net", "med", 0.5);
        sdk.Banner.Log("shop", "exact", "VN", 0.001, "net", "med", null);
        // No flush is called: the stop itself has to turn the sums into records and upload them.
        sdk.Host.Pause(true);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(Wait.Within(Server.State.WaitForRequestAsync(BatchPath)));
        var ads = Server.Warehouse.Table(VAdLog.Table).ToList();
        Assert.Equal(2, ads.Count);
        var home = ads.Single(a => (string)a.Data["adWhere$"]! == "home");
        Assert.Equal(0.005, (double)home.Data["adRev"]!, 9);
        Assert.Equal(0.5, (double)home.Data["adLtv"]!);
        Assert.Equal(0, (int)home.Data["type$"]!);
        // The sums are emptied when they are sent, so the next stop cannot report the same revenue
        // again.
        Assert.Empty(sdk.Banner.Sums);
    }

    [Fact]
    public void A_banner_report_to_a_known_placement_makes_no_closure()
    {
        var sdk = Rig.Create();
        // The first report creates the entry for "home" and pays for it outside the measurement,
        // so that only the path for a known placement is measured.
        sdk.Banner.Log("home", "exact", "VN", 0.002, "net", "med", null);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sdk.Banner.Log("home", "exact", "VN", 0.003, "net", "med", 0.5);
        // The key's lock and the new sum are about 190 B; with a closure and its delegate it was about 300 B.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 220);
        Assert.Equal(0.005, sdk.Banner.Sums.Single().Value.AdRev, 9);
    }

    [Fact]
    public void Session_record_is_sent_alone_at_each_stop_with_the_play_stretch()
    {
        var sdk = Rig.Create();
        sdk.Start();
        Rig.Clock.Advance(TimeSpan.FromSeconds(90));
        sdk.Host.Pause(true);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(Wait.Within(Server.State.WaitForRequestAsync(SinglePath)));
        // The 500 s pass while stopped and must count nowhere. Play is 90 s and then 30 s, so the
        // records carry session times 90 and 30 with running totals 90 and 120.
        Rig.Clock.Advance(TimeSpan.FromSeconds(500));
        sdk.Host.Pause(false);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(90, sdk.PlayTime.SessionsSum);
        Rig.Clock.Advance(TimeSpan.FromSeconds(30));
        sdk.Host.Pause(true);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(Wait.Within(Server.State.WaitForRequestAsync(SinglePath, 2)));
        // Sorting by the running total puts the sessions in play order without relying on the
        // order of arrival.
        var sessions = Server.Warehouse.Table(VSessionLog.Table).Select(e => e.Data)
            .OrderBy(d => (long)d["modeTotalTime"]!).ToList();
        Assert.Equal([(90, 90L), (30, 120L)],
            sessions.Select(d => ((int)d["sessionTime"]!, (long)d["modeTotalTime"]!)));
        Assert.All(sessions, d => Assert.Equal("USER_TOTAL_TIME", (string)d["gameMode$"]!));
    }

    [Fact]
    public void Retention_is_reported_on_the_first_start_and_on_a_new_day_only()
    {
        var first = Rig.Create();
        first.Start();
        Wait.Until(first, () => first.LogSend.WaitingQueue.Snapshot().OfType<VRetentionLog>().Any(),
            "the first retention record");
        Assert.Equal((1, 0), (first.Retention.ActiveDays, first.Retention.Retention));
        var firstDay = Core.VTime.DateToString(first.Player.FirstLoginDate);
        first.Host.Quit();

        var sameDay = Rig.Create();
        sameDay.Start();
        Wait.Until(sameDay, () => sameDay.Main.InitComplete, "start-up");
        // A start on the same day leaves no report pending and does not raise the count of active
        // days.
        Assert.Null(sameDay.Retention.PendingReport);
        Assert.Equal(1, sameDay.Retention.ActiveDays);
        sameDay.Host.Quit();

        Rig.Clock.Advance(TimeSpan.FromDays(3));
        var later = Rig.Create();
        later.Start();
        Wait.Until(later, () => later.LogSend.WaitingQueue.Snapshot().OfType<VRetentionLog>()
            .Any(r => r.uuid != null && r.retentionDay == 3), "the retention record of day 3");
        // The two numbers differ on purpose: the SDK was active on two days, while three days have
        // passed since the first login.
        Assert.Equal((2, 3), (later.Retention.ActiveDays, later.Retention.Retention));
        // localDate carries the day of the first login and not the day of the report, so it must
        // equal the value taken in the first run.
        Assert.All(later.LogSend.WaitingQueue.Snapshot().OfType<VRetentionLog>(),
            r => Assert.Equal(firstDay, r.localDate));
    }

    [Fact]
    public void Logs_never_carry_identifiers_or_record_bodies()
    {
        var sdk = Rig.Create();
        sdk.Start();
        // The failed upload, the stop and the quit lead the record through the failure and parking
        // paths, where a log line could most easily include its contents.
        Server.Faults.Fail(BatchPath, 500, times: 1);
        var record = new VInAppLog(sdk, "gem_pack", 2m, null, "shop", "txn-secret-1", "purchase-token-secret");
        record.Send();
        sdk.LogSend.FlushQueue();
        sdk.Host.Pause(true);
        Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(5)));
        sdk.Host.Quit();
        var all = Rig.Logger.All;
        foreach (var secret in new[] { sdk.DeviceId, record.uuid, "txn-secret-1", "purchase-token-secret", "gem_pack" })
            Assert.DoesNotContain(secret, all);
    }

    /// <summary>
    /// Builds the A/B testing reply that a test hands to the server before the SDK fetches its
    /// configuration. A default value must be a constant, so null stands for an empty testing list.
    /// </summary>
    internal static string AbReply(Dictionary<string, object?> configs, string running = "",
        string[]? testing = null) =>
        Furnish.DevServer.AbTesting.AbTestingState.ReplyOf(running, testing ?? [], configs);
}
