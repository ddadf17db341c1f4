using Furnish.Game.Data;
using Furnish.Game.Gameplay.Entities;
using Furnish.Game.Gameplay.Tutorial;
using Furnish.Game.Net;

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
        typeof(FactoryTrigger),
        typeof(FactoryModelTrigger),
        typeof(FactoryPetState),
        typeof(FactoryTutorial),
        typeof(FactoryApi),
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
        typeof(CollectionTutorial),
        typeof(ModelTriggerImmediate),
        typeof(ModelTriggerButtonClick),
        typeof(ModelTriggerToggleClick),
        typeof(ModelTriggerOverlayClick),
        typeof(ModelTriggerUIView),
        typeof(ModelTriggerUIViewData),
        typeof(ModelTriggerUIPopup),
        typeof(ModelTriggerGameAction),
        typeof(TriggerImmediate),
        typeof(TriggerButtonClick),
        typeof(TriggerToggleClick),
        typeof(TriggerOverlayClick),
        typeof(TriggerUIContainerExecute),
        typeof(TriggerUIViewData),
        typeof(TriggerUIPopupExecute),
        typeof(TriggerGameAction),
        typeof(PetStateIdle),
        typeof(PetStateScan),
        typeof(PetStateThinking),
        typeof(ApiCommon),
        typeof(ApiUser),
        typeof(ApiGame),
        typeof(ApiShop),
        typeof(ApiConfig),
        typeof(ApiStage),
    };
}
