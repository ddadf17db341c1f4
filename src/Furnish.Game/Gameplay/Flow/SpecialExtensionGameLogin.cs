using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>What the post-login road needs of the game server (the composition root links the real client).</summary>
[DefaultLink(typeof(NoGameplayServer))]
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

/// <summary>The stand-in without a game server: the road fails with a message.</summary>
public class NoGameplayServer : IGameplayServer
{
    public const string NoServer = "No game server is linked.";
    public virtual void GetUser() => throw new InvalidOperationException(NoServer);
    public virtual int GetInfo() => throw new InvalidOperationException(NoServer);
    public virtual Task GetGameConfig() => Task.FromException(new InvalidOperationException(NoServer));
    public virtual Task GetStageConfigs() => Task.FromException(new InvalidOperationException(NoServer));
}

public static partial class SpecialExtensionGame
{
    /// <summary>
    /// The post-login road, each step after the previous: user, game information, the current stage's assets,
    /// the general and the stage configuration, then Game/LoginSuccess. A failed step ends it with that failure.
    /// </summary>
    public static async Task GoToMainWindow()
    {
        var server = Links.Get<IGameplayServer>();
        server.GetUser();
        var stageId = server.GetInfo();
        await PreLoadStage(stageId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await server.GetGameConfig();
        await server.GetStageConfigs();
        Links.Get<ICoreScreens>().SendSignal("Game", "LoginSuccess", "");
    }
}
