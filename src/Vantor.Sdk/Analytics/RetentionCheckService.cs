using Vantor.Sdk.Core;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Analytics;

/// <summary>Counts days since the first login and distinct play days; reports a retention record once per new day.</summary>
public sealed class RetentionCheckService
{
    public const string LATEST_DATE = "LATEST_DATE";

    private readonly VantorSdk sdk;

    internal RetentionCheckService(VantorSdk sdk) => this.sdk = sdk;

    public DateTime FirstLoginDate => sdk.Player.FirstLoginDate;

    public int ActiveDays
    {
        get => sdk.Player.ActiveDays;
        set => sdk.Player.ActiveDays = value;
    }

    /// <summary>Whole local days from the first login to today.</summary>
    public int Retention
    {
        get
        {
            var today = VTime.LocalToday(sdk.Clock);
            return today > FirstLoginDate ? (int)(today - FirstLoginDate).TotalDays : 0;
        }
    }

    public bool RetentionChanged
    {
        get
        {
            var latest = sdk.DataPool.GetOrDefault<DateTime?>(LATEST_DATE, null) ?? FirstLoginDate;
            return VTime.LocalToday(sdk.Clock) > latest.Date;
        }
    }

    /// <summary>The retention report scheduled by the last refresh, if any.</summary>
    public WaitInit? PendingReport { get; private set; }

    internal void Init() => Refresh();

    public void Refresh()
    {
        var changed = RetentionChanged;
        sdk.DataPool.Compute<DateTime?>(LATEST_DATE, (has, old) =>
        {
            if (!has || changed)
            {
                ActiveDays += 1;
                ScheduleReport();
            }

            return sdk.Clock.UtcNow.LocalDateTime;
        });
    }

    private void ScheduleReport()
    {
        var report = new WaitInit(sdk.Scheduler, () => new VRetentionLog(sdk, FirstLoginDate).Send());
        PendingReport = report;
        report.Schedule();
    }
}
