using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay.Tutorial;

namespace Furnish.Game.Gameplay.Entities;

/// <summary>
/// The entity template's game controller: it waits for the game's services, then starts a game by clearing the
/// entities' shared data. The rest of a game (turns, battles) is not part of this game.
/// </summary>
public sealed class GameController : Component
{
    public ModelGameConfigParamGameplay? ConfigGamePlay { get; private set; }

    private Task? _servicesReady;

    public bool IsStarted { get; private set; }

    protected override void Awake() => _servicesReady = Links.Get<IEntityServices>().WaitForGameServices();

    protected override void Start() => StartGame().Forget("game controller start");

    private async Task StartGame()
    {
        if (_servicesReady is not null) await _servicesReady;
        if (IsDestroyed) return;
        if (FactoryCollection.Get<CollectionGameConfig>(CollectionType.GameConfig) is { IsLoaded: true } config)
            ConfigGamePlay = config.Get<ModelGameConfigParamGameplay>(TypeGameConfig.GamePlayConfig);
        if (ServiceLocator.TryGetService<EntitiesCentralDataHandler>(out var data)) data!.Reset();
        IsStarted = true;
    }
}
