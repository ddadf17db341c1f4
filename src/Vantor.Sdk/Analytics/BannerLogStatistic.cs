using Vantor.Sdk.Collections;
using Vantor.Sdk.Data;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Analytics;

public readonly record struct BannerKey(string? AdWhere, string? AdPrecision, string? AdCountry, string? AdNetwork,
    string? AdMediation);

public sealed class BannerValue
{
    public double AdRev;
    public double? AdLtv;
}

/// <summary>Banner revenue summed per placement, flushed as one batch of ad records at each game stop.</summary>
public sealed class BannerLogStatistic
{
    private readonly VantorSdk sdk;

    internal BannerLogStatistic(VantorSdk sdk)
    {
        this.sdk = sdk;
        sdk.Host.OnGameStop.Add(FlushAtStop);
    }

    public VConcurrentDict<BannerKey, BannerValue> Sums { get; } = new();

    public void Log(string adWhere, string? adPrecision, string? adCountry, double adRev, string? adNetwork,
        string? adMediation, double? adLtv)
    {
        var key = new BannerKey(adWhere, adPrecision, adCountry, adNetwork, adMediation);
        // A banner is reported at every show: the values go in as state, so a report makes no closure.
        Sums.Compute(key, (adRev, adLtv), addToSum);
    }

    // Made with the statistic, not on its first report (which may fall on a frame of play).
    private readonly Func<bool, BannerValue?, (double adRev, double? adLtv), BannerValue> addToSum =
        static (has, old, add) => new BannerValue
        {
            AdRev = (has ? old!.AdRev : 0) + add.adRev,
            AdLtv = add.adLtv ?? (has ? old!.AdLtv : null),
        };

    /// <summary>Takes every sum present now and turns it into an ad record.</summary>
    public List<VAdLog> FlushCountMap()
    {
        var records = new List<VAdLog>();
        foreach (var key in Sums.Keys)
        {
            if (!Sums.TryRemove(key, out var value))
                continue;
            records.Add(new VAdLog(sdk, AdType.Banner, key.AdWhere ?? "", key.AdPrecision, key.AdCountry, value.AdRev,
                key.AdNetwork, key.AdMediation, 0, value.AdLtv));
        }

        return records;
    }

    /// <summary>The sums are taken and sent off the stopping thread.</summary>
    private void FlushAtStop()
    {
        if (Sums.IsEmpty)
            return;
        var testing = sdk.Config.Analytic.vCoreAnalyticTesting;
        VThreads.RunDetached("vantor-banner", () =>
        {
            var records = FlushCountMap();
            // Nothing was shown: no request.
            if (records.Count == 0)
                return;
            var items = records.ConvertAll(r => new DataWrapper(sdk, r));
            new BatchWrapper(sdk, items).Send();
            if (testing)
                new BatchTestWrapper(sdk, items).Send();
        }, sdk.AnalyticsLog);
    }
}
