using Furnish.Game.Services;
using Vantor.Sdk;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Core;
using VAdType = Vantor.Sdk.Data.AdType;

namespace Furnish.Game.Tests.Services;

public class VantorRecordsTests
{
    [Fact]
    public void Records_are_built_on_the_sdks_lane_in_the_order_sent_with_the_values_handed_over()
    {
        var dir = Directory.CreateTempSubdirectory("furnish-records-");
        try
        {
            // Nothing listens on port 9: the flushes fail and the records stay queued for the test to read.
            var sdk = VantorSdk.Create(new VantorSettings
            {
                DataDirectory = dir.FullName,
                WarehouseBaseUrl = "http://127.0.0.1:9",
                AbTestingBaseUrl = "http://127.0.0.1:9",
                AppVersion = "1.0.0",
                Logger = new QuietLogger(),
            });
            var records = new VantorSdkRecords(sdk);
            // The lane is held busy: what the calls hand over waits behind it, and nothing is built on this thread.
            using var gate = new ManualResetEventSlim();
            sdk.Lane.Post(() => gate.Wait(TimeSpan.FromSeconds(20)));

            var before = GC.GetAllocatedBytesForCurrentThread();
            records.SendLevelLog(3, "normal", LevelStatus.Pass, TimeSpan.FromSeconds(40.6));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // the frame of a win hands it over
            records.SendAdLog(VAdType.Interstitial, "end_level");
            records.SendLevelLog(3, "normal", LevelStatus.Pass, TimeSpan.FromSeconds(12));
            // More level records waiting than the kept ones: each keeps its own values.
            for (var level = 4; level <= 8; level++) records.SendLevelLog(level, "normal", LevelStatus.Fail, TimeSpan.FromSeconds(level));
            Assert.Empty(sdk.LogSend.WaitingQueue.Snapshot());

            gate.Set();
            Assert.True(sdk.Lane.WaitIdle(TimeSpan.FromSeconds(20)));
            var queued = sdk.LogSend.WaitingQueue.Snapshot();
            Assert.Equal([typeof(VLevelLog), typeof(VAdLog), .. Enumerable.Repeat(typeof(VLevelLog), 6)], queued.Select(r => r.GetType()));
            Assert.Equal([4, 5, 6, 7, 8], queued.Skip(3).Select(r => ((VLevelLog)r).currentLevel));
            Assert.Equal([4, 5, 6, 7, 8], queued.Skip(3).Select(r => ((VLevelLog)r).duration));
            var (first, replay) = ((VLevelLog)queued[0], (VLevelLog)queued[2]);
            Assert.Equal((3, "normal", LevelStatus.Pass, 40, 1), (first.currentLevel, first.difficulty, first.status, first.duration, first.playCount));
            Assert.Equal((LevelStatus.ReplayPass, 12, 2), (replay.status, replay.duration, replay.playCount));
            Assert.Equal("end_level", ((VAdLog)queued[1]).adWhere);
            sdk.Host.Quit();
        }
        finally { dir.Delete(recursive: true); }
    }

    private sealed class QuietLogger : IVLogger
    {
        public void Write(VLogLevel level, string line) { }
    }
}
