using Furnish.Game.Core;

namespace Furnish.Game.Data;

public enum ModelTriggerType
{
    Immediate = 0,
    ButtonClick = 1,
    ToggleClick = 2,
    OverlayClick = 3,
    UIViewExecute = 4,
    UIViewData = 5,
    UIPopupExecute = 6,
    GameAction = 7,
    ApiLeaderboard = 8,
    PetLevelUp = 9,
}

/// <summary>The pet actions a step can wait for.</summary>
public enum GameAction
{
    PetBuy = 0,
    PetMerge = 1,
    PetSell = 2,
}

/// <summary>The view manager's ways of showing and hiding a view or a popup.</summary>
public enum UIContainerExecute
{
    Show = 0,
    Hide = 1,
    InstantShow = 2,
    InstantHide = 3,
    ReverseShow = 4,
    ReverseHide = 5,
}

/// <summary>What a tutorial step waits for; the "Type" of the JSON object picks the subclass.</summary>
public class ModelTrigger
{
    public ModelTriggerType Type;
}

/// <summary>Handed to a step's callbacks; no trigger fills it.</summary>
public sealed class ModelTriggerEventData { }

[Factory(ModelTriggerType.Immediate, false)]
public class ModelTriggerImmediate : ModelTrigger
{
    public ModelTriggerImmediate() => Type = ModelTriggerType.Immediate;
}

[Factory(ModelTriggerType.ButtonClick, false)]
public class ModelTriggerButtonClick : ModelTrigger
{
    public UIId.UIButtonCategory Category;
    public UIId.UIButtonName Name;

    public ModelTriggerButtonClick() => Type = ModelTriggerType.ButtonClick;
}

[Factory(ModelTriggerType.ToggleClick, false)]
public class ModelTriggerToggleClick : ModelTrigger
{
    public UIId.UIToggleCategory Category;
    public UIId.UIToggleName Name;

    public ModelTriggerToggleClick() => Type = ModelTriggerType.ToggleClick;
}

[Factory(ModelTriggerType.OverlayClick, false)]
public class ModelTriggerOverlayClick : ModelTrigger
{
    public ModelTriggerOverlayClick() => Type = ModelTriggerType.OverlayClick;
}

[Factory(ModelTriggerType.UIViewExecute, false)]
public class ModelTriggerUIView : ModelTrigger
{
    public UIId.UIViewCategory Category;
    public UIId.UIViewName Name;
    public UIContainerExecute Execute;

    public ModelTriggerUIView() => Type = ModelTriggerType.UIViewExecute;
}

[Factory(ModelTriggerType.UIViewData, false)]
public class ModelTriggerUIViewData : ModelTrigger
{
    public UIId.UIViewCategory Category;
    public UIId.UIViewName Name;

    public ModelTriggerUIViewData() => Type = ModelTriggerType.UIViewData;
}

[Factory(ModelTriggerType.UIPopupExecute, false)]
public class ModelTriggerUIPopup : ModelTrigger
{
    public UIId.UIPopupName Name;
    public UIContainerExecute Execute;

    public ModelTriggerUIPopup() => Type = ModelTriggerType.UIPopupExecute;
}

[Factory(ModelTriggerType.GameAction, false)]
public class ModelTriggerGameAction : ModelTrigger
{
    public GameAction Action;

    public ModelTriggerGameAction() => Type = ModelTriggerType.GameAction;
}

/// <summary>Trigger models by kind; a new model on every request.</summary>
public sealed class FactoryModelTrigger : Factory<ModelTriggerType, ModelTrigger> { }
