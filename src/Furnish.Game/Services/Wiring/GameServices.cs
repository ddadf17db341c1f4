using Furnish.Engine;
using Vantor.Sdk;

namespace Furnish.Game.Services;

/// <summary>
/// The services' part of start-up, in the order the first screen runs it: remote configuration, the maker's SDK,
/// tracking, the advertisement facade and its links to the game.
/// </summary>
public static class GameServices
{
    public static VantorSdk? Sdk { get; private set; }

    public static void Start(World world, bool debugBuild = false)
    {
        FirebaseServiceRemoteConfig.Init(ok => { if (!ok) Log.Warning("Remote configuration started from its defaults only."); });
        try { Sdk = VantorSdkGlue.Start(world); }
        catch (Exception ex) { Log.Exception(ex, "starting the maker's SDK"); }
        ServicesWiring.StartTracking(Sdk is null ? null : new VantorSdkRecords(Sdk));
        AdvertiseManager.Init(ServicesWiring.BootAdConfig(debugBuild));
        ServicesWiring.Connect();
    }
}
