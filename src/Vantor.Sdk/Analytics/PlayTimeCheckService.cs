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
    private long? sessionsSum;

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

    /// <summary>The thread sending the last session record, for hosts that want to wait at exit.</summary>
    public Thread? LastSendThread { get; private set; }

    public long SessionsSum
    {
        get
        {
            sessionsSum ??= sdk.DataPool.GetOrDefault(TotalTimeKey, 0L);
            return sessionsSum.Value + CurrentSessionTime();
        }
    }

    public long CurrentSessionTime() => Math.Max(0, VTime.CurrentTimeSec(sdk.Clock) - Interlocked.Read(ref lastPause));

    internal void Init()
    {
        sdk.Host.OnGameStop.Add(SaveTotalTime);
        sdk.Host.OnGameContinue.Add(OnContinue);
    }

    private void SaveTotalTime()
    {
        var record = new VSessionLog(sdk, TotalTimeMode, TimeSpan.FromSeconds(CurrentSessionTime()));
        LastSessionLog = record;
        var testing = sdk.Config.Analytic.vCoreAnalyticTesting;
        LastSendThread = VThreads.StartBackground("vantor-session", () =>
        {
            new DataWrapper(sdk, record).Send();
            if (testing)
                new TestWrapper(sdk, record).Send();
        }, sdk.AnalyticsLog);
    }

    private void OnContinue()
    {
        Interlocked.Exchange(ref lastPause, VTime.CurrentTimeSec(sdk.Clock));
        sessionsSum = null;
    }
}
