using Furnish.Game.Data;

namespace Furnish.Game.Boot;

/// <summary>
/// Every keyed factory and every product class of the game, in registration order. The first class listed
/// under a key keeps it. Add a new product or factory here; a test checks that nothing tagged is missing.
/// </summary>
public static class FactoryRegistrations
{
    public static readonly Type[] Factories =
    {
        typeof(FactoryStorage),
        typeof(FactoryCollection),
        typeof(FactoryModelGameConfigParam),
        typeof(FactoryModelEntity),
        typeof(FactoryModelRarityParam),
    };

    public static readonly Type[] Products =
    {
        typeof(StorageSettings),
        typeof(StorageUserInfo),
        typeof(StorageTutorial),
        typeof(StorageLogin),
        typeof(StorageStageLevel),
        typeof(StorageStageStatus),
        typeof(CollectionRarities),
        typeof(CollectionGameConfig),
        typeof(ModelGameConfigParamGameplay),
    };
}
