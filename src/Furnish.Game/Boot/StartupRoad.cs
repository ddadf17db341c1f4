using Furnish.Engine;
using Furnish.Game.Gameplay;
using Furnish.Game.Net;
using Furnish.Game.Services;
using Furnish.Game.Ui;
using Vantor.Sdk;

namespace Furnish.Game.Boot;

/// <summary>
/// The normal start: the maker's SDK and the links of the start-up road (boot steps, login account, post-login
/// server), then the game scene showing the boot screen, which leads through the login window to the main window.
/// </summary>
public static class StartupRoad
{
    /// <summary>Points the boot screen, the login screens and the post-login road at the real subsystems.</summary>
    public static void Link(VantorSdk? sdk)
    {
        SdkDependencies.Sdk = sdk;
        InitWindow.Steps = new StartupSteps();
        var account = new ServerAccount();
        LoginWindow.Account = account;
        SpecialExtensionGame.Server = account;
        ItemUserProfile.CurrentUserName = static () => FactoryApi.Get<ApiUser>()?.Data.User?.Name;
    }

    /// <summary>The game server's address for this run; the SDK's warehouse and A/B endpoints use the same server.</summary>
    public static void Start(World world, string serverUrl)
    {
        GameServerSettings.BaseUrl = serverUrl;
        VantorSdk? sdk = null;
        try { sdk = VantorSdkGlue.Start(world, GameServerSettings.BaseUrl); }
        catch (Exception ex) { Log.Exception(ex, "starting the maker's SDK"); }
        SdkDependencies.WaitVantorInit();
        ServicesWiring.Connect();
        Link(sdk);
        GameDependencyManager.InitAfterSceneLoad();
        FurnishGame.Start(world, firstView: ViewNames.Init);
    }
}
