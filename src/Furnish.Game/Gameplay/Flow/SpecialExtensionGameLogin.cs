using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>What the post-login road needs of the game server (the composition root links the real client).</summary>
public interface IGameplayServer
{
    /// <summary>The user record (made on the device).</summary>
    void GetUser();

    /// <summary>The game information (made on the device; it sets the currencies); answers the current stage id.</summary>
    int GetInfo();

    /// <summary>"/game-config".</summary>
    Task GetGameConfig();

    /// <summary>"/stage/config".</summary>
    Task GetStageConfigs();
}

public static partial class SpecialExtensionGame
{
    /// <summary>The game server of the post-login road; the composition root sets it.</summary>
    public static IGameplayServer? Server { get; set; }

    /// <summary>
    /// The post-login road, each step after the previous: user, game information, the current stage's assets,
    /// the general and the stage configuration, then Game/LoginSuccess. A failed step ends it with that failure.
    /// </summary>
    public static async Task GoToMainWindow()
    {
        var server = Server ?? throw new InvalidOperationException("No game server is linked.");
        server.GetUser();
        var stageId = server.GetInfo();
        await PreLoadStage(stageId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await server.GetGameConfig();
        await server.GetStageConfigs();
        GameHooks.SendSignal("Game", "LoginSuccess", "");
    }
}
