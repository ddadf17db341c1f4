using Furnish.Engine;
using Vantor.Sdk;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Data;
using Vantor.Sdk.Threading;

namespace Furnish.Game.Services;

/// <summary>The maker's ad, level and session records that the tracking and the advertisements send.</summary>
public interface IVantorRecords
{
    void SendAdLog(AdType type, string adWhere);
    void SendAdRevenueLog(AdType type, string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation);
    void LogBannerRevenue(string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation);
    void SendLevelLog(int currentLevel, string difficulty, LevelStatus status, TimeSpan duration);
    void SendSessionLog(string gameMode, TimeSpan sessionTime);
}

/// <summary>
/// Records through the Vantor SDK, built and queued on the SDK's serial lane: a record takes a snapshot of the
/// player and moves its counters through the SDK's JSON pool (about 8 KB and a millisecond for a level record),
/// so the caller's frame only hands the values over. The lane keeps the records in the order they were sent and
/// a quit waits for it.
/// </summary>
public sealed class VantorSdkRecords : IVantorRecords
{
    private readonly VantorSdk sdk;

    // Records waiting on the lane are few (a stage ends at most once a frame); more are made when they are not.
    private readonly Stack<LevelRecord> _spareLevelRecords = new(8);

    public VantorSdkRecords(VantorSdk sdk)
    {
        this.sdk = sdk;
        for (var i = 0; i < 4; i++) _spareLevelRecords.Push(new LevelRecord(this));
    }

    public void SendAdLog(AdType type, string adWhere) => sdk.Lane.Post(() => new VAdLog(sdk, type, adWhere).Send());

    public void SendAdRevenueLog(AdType type, string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation) =>
        sdk.Lane.Post(() => new VAdLog(sdk, type, adWhere, adPrecision, adCountry, adRev, adNetwork, adMediation).Send());

    // A sum in memory, cheap: added at once, so the sums a stop flushes hold every banner shown before it.
    public void LogBannerRevenue(string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation) =>
        sdk.Banner.Log(adWhere, adPrecision, adCountry, adRev, adNetwork, adMediation, null);

    // Sent on the frame of every win and loss: the values go over in a kept item, not a closure.
    public void SendLevelLog(int currentLevel, string difficulty, LevelStatus status, TimeSpan duration)
    {
        LevelRecord? record;
        lock (_spareLevelRecords) _spareLevelRecords.TryPop(out record);
        record ??= new LevelRecord(this);
        record.Set(currentLevel, difficulty, status, duration);
        sdk.Lane.Post(record);
    }

    public void SendSessionLog(string gameMode, TimeSpan sessionTime) =>
        sdk.Lane.Post(() => new VSessionLog(sdk, gameMode, sessionTime).Send());

    private void Return(LevelRecord record)
    {
        lock (_spareLevelRecords) _spareLevelRecords.Push(record);
    }

    private sealed class LevelRecord(VantorSdkRecords owner) : IVLaneWork
    {
        private int _level;
        private string _difficulty = "";
        private LevelStatus _status;
        private TimeSpan _duration;

        public void Set(int level, string difficulty, LevelStatus status, TimeSpan duration) =>
            (_level, _difficulty, _status, _duration) = (level, difficulty, status, duration);

        public void Run()
        {
            var (level, difficulty, status, duration) = (_level, _difficulty, _status, _duration);
            owner.Return(this);
            new VLevelLog(owner.sdk, level, difficulty, status, duration).Send();
        }
    }
}

/// <summary>Used until the SDK is wired: writes which record would have gone out.</summary>
public sealed class UnwiredVantorRecords : IVantorRecords
{
    public void SendAdLog(AdType type, string adWhere) => Log.Debug($"[vantor] ad log {type} '{adWhere}'");
    public void SendAdRevenueLog(AdType type, string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation) =>
        Log.Debug($"[vantor] ad revenue log {type} '{adWhere}'");
    public void LogBannerRevenue(string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation) =>
        Log.Debug("[vantor] banner revenue");
    public void SendLevelLog(int currentLevel, string difficulty, LevelStatus status, TimeSpan duration) =>
        Log.Debug($"[vantor] level log {currentLevel} {status}");
    public void SendSessionLog(string gameMode, TimeSpan sessionTime) => Log.Debug($"[vantor] session log {gameMode}");
}
