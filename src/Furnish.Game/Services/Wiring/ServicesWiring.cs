using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Services;

/// <summary>Starts the tracking services and gives the advertisement facade its configuration.</summary>
public static class ServicesWiring
{
    /// <summary>Creates the analytics and attribution back-ends and the dispatcher and registers them.</summary>
    public static UniversalTrackingService StartTracking(IVantorRecords? vantor = null)
    {
        var firebase = new FirebaseService();
        var tracking = new UniversalTrackingService(vantor);
        tracking.AddService(new FirebaseTrackingService(firebase));
        tracking.AddService(new AppsFlyerTrackingService(new AppsFlyerService()));
        ServiceLocator.Register(firebase);
        ServiceLocator.Register(tracking);
        firebase.Initialize().Forget("analytics start");
        return tracking;
    }

    /// <summary>The one advertisement configuration of the process, as the boot window builds it.</summary>
    public static AdConfig BootAdConfig(bool debugBuild) => new()
    {
        isShowAd = true,
        isTestAd = debugBuild,
        isDebug = debugBuild,
        isSkipFirstAdInter = true,
        usingBannerCollapse = false,
    };
}
