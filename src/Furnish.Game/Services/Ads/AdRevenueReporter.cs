using Furnish.Engine;
using Furnish.Game.Core;
using Vantor.Sdk.Data;

namespace Furnish.Game.Services;

/// <summary>
/// What every paid impression of an ad back-end sends: "ad_impression" and "ad_impression_abi" to the analytics
/// service, the dispatcher's revenue call, and the maker's record (the banner revenue statistic for banners, an ad
/// record for the other formats). Each back-end names itself with its own platform and mediation texts.
/// </summary>
public sealed class AdRevenueReporter(string impressionPlatform, string revenuePlatform, string vantorMediation, string bannerAdWhere)
{
    public void Report(AdInfo impression)
    {
        var type = impression.AdFormat switch
        {
            AdFormats.Rewarded => AdType.Reward,
            AdFormats.Interstitial => AdType.Interstitial,
            AdFormats.Banner => AdType.Banner,
            _ => AdType.AppOpen,
        };
        SendImpression("ad_impression", impression);
        SendImpression("ad_impression_abi", impression);

        var tracking = UniversalTrackingService.Current;
        tracking?.TrackRevenueFromAds(revenuePlatform, new AdInfoValue
        {
            Placement = impression.Placement,
            AdFormat = impression.AdFormat,
            revenue = impression.Revenue,
            CurrencyCode = "USD",
            NetworkName = impression.NetworkName,
            NetworkPlacement = impression.NetworkPlacement,
            AdUnitIdentifier = impression.AdUnitIdentifier,
            CreativeIndentify = impression.CreativeIdentifier,
            RevenuePrecision = impression.RevenuePrecision,
        });

        var vantor = tracking?.Vantor;
        if (vantor == null) return;
        try
        {
            if (type == AdType.Banner)
                vantor.LogBannerRevenue(bannerAdWhere, impression.RevenuePrecision, "", impression.Revenue, impression.NetworkName, revenuePlatform);
            else
                // The impression's own placement: an interstitial is not the last rewarded request.
                vantor.SendAdRevenueLog(type, impression.Placement, impression.RevenuePrecision, "", impression.Revenue, impression.NetworkName, vantorMediation);
        }
        catch (Exception ex) { Log.Error($"Vantor ad record not sent: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void SendImpression(string eventName, AdInfo impression)
    {
        if (!ServiceLocator.TryGetService<FirebaseService>(out var analytics) || analytics == null) return;
        try
        {
            analytics.BeginEvent(eventName);
            analytics.AddParameter("ad_platform", impressionPlatform);
            analytics.AddParameter("ad_source", impression.NetworkName);
            analytics.AddParameter("ad_unit_name", impression.AdUnitIdentifier);
            analytics.AddParameter("ad_format", impression.AdFormat);
            analytics.AddParameter("value", impression.Revenue);
            analytics.AddParameter("currency", "USD");
        }
        catch (Exception ex) { Log.Error($"'{eventName}' not sent: {ex.Message}"); }
    }
}
