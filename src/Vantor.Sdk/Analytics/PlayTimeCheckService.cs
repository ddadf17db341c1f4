using Vantor.Sdk.Core;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Analytics;

/// <summary>Measures play time between stops and sends a session record at each stop.</summary>
public sealed class PlayTimeCheckService
{
    public const string TotalTimeMode = "USER_TOTAL_TIME";
    public const string TotalTimeKey = "Session_Total_" + TotalTimeMode;

    private readonly VantorSdk sdk;
    private long lastPause;
    // The stored total, read from the pool on first use after each continue. A sentinel in a long (not a
    // long?) so the producer threads and the continue on the main thread read and reset it atomically.
    private const long SumUnknown = long.MinValue;
    private long sessionsSum = SumUnknown;
    private long pendingSeconds;

    internal PlayTimeCheckService(VantorSdk sdk)
    {
        this.sdk = sdk;
        SessionUid = Guid.NewGuid().ToString();
        SessionStartTime = lastPause = VTime.CurrentTimeSec(sdk.Clock);
    }

    public string SessionUid { get; }

    public long SessionStartTime { get; }

    /// <summary>The session record sent at the last stop (null before the first stop).</summary>
    public VSessionLog? LastSessionLog { get; private set; }

    public long SessionsSum
    {
        get
        {
            var sum = Interlocked.Read(ref sessionsSum);
            if (sum == SumUnknown)
            {
                sum = sdk.DataPool.GetOrDefault(TotalTimeKey, 0L);
                Interlocked.CompareExchange(ref sessionsSum, sum, SumUnknown);
            }
            return sum + Interlocked.Read(ref pendingSeconds) + CurrentSessionTime();
        }
    }

    public long CurrentSessionTime() => Math.Max(0, VTime.CurrentTimeSec(sdk.Clock) - Interlocked.Read(ref lastPause));

    internal void Init()
    {
        sdk.Host.OnGameStop.Add(SaveTotalTime);
        sdk.Host.OnGameContinue.Add(OnContinue);
    }

    /// <summary>
    /// The stretch is measured on the stopping thread; the record is built and sent off it, so a stop costs
    /// the main thread only the hand-over.
    /// </summary>
    private void SaveTotalTime()
    {
        var seconds = CurrentSessionTime();
        Interlocked.Add(ref pendingSeconds, seconds);
        var testing = sdk.Config.Analytic.vCoreAnalyticTesting;
        VThreads.RunDetached("vantor-session", () =>
        {
            VSessionLog record;
            try
            {
                record = new VSessionLog(sdk, TotalTimeMode, TimeSpan.FromSeconds(seconds));
            }
            finally
            {
                Interlocked.Add(ref pendingSeconds, -seconds);
            }

            LastSessionLog = record;
            new DataWrapper(sdk, record).Send();
            if (testing)
                new TestWrapper(sdk, record).Send();
        }, sdk.AnalyticsLog);
    }

    private void OnContinue()
    {
        Interlocked.Exchange(ref lastPause, VTime.CurrentTimeSec(sdk.Clock));
        Interlocked.Exchange(ref sessionsSum, SumUnknown);
    }
}
