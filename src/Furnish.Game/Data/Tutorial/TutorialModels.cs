/*
 * Describes tutorials as data: a category owns a list of steps, and a step names its text, where
 * the text box sits, an object to highlight and the optional triggers that open and close it. How
 * a step behaves is packed into one flags value, which the boolean properties unpack. The
 * collection looks steps up by category and copes with a model that is not loaded.
 */
using Furnish.Game.Core;

namespace Furnish.Game.Data;

/// <summary>Where the tutorial popup's text box sits on the screen.</summary>
public enum TutorialAlignment
{
    Top = 0,
    TopCenter1 = 1,
    TopCenter2 = 2,
    Center = 3,
    CenterBottom1 = 4,
    CenterBottom2 = 5,
    Bottom = 6,
}

/// <summary>Names of the scene objects a tutorial step can highlight (the objects carry a tutorial mark).</summary>
public enum TutorialObject
{
    None = 0,
    ButtonPlay = 1,
    ButtonSetting = 2,
    ButtonShop = 3,
    ButtonQuest = 4,
    ButtonFriend = 5,
    ButtonLeaderboard = 6,
    ButtonUserProfile = 7,
    ButtonSelectStage = 8,
    ButtonBack = 9,
    StageBox = 10,
    StageItem = 11,
    StageTimer = 12,
    ButtonHint = 13,
    ButtonSkip = 14,
}

/// <summary>
/// The members are separate bits so they can be combined; a new one needs a power of two not yet
/// taken.
/// </summary>
[Flags]
public enum TutorialStepConfig
{
    None = 0,
    HasOverlay = 2,
    HideOnExit = 4,
    Interactable = 8,
    PassThough = 16,
    SaveOnExit = 32,
}

/// <summary>The steps of one tutorial category, in order.</summary>
public class ModelTutorial
{
    public TutorialCategory Category;
    public List<ModelTutorialStep> Steps = new();
}

public class ModelTutorialStep
{
    public TutorialState State;
    public TutorialAlignment Alignment;
    public TextId TextId;
    public TutorialObject HighlightObject;
    public ModelTrigger? Enter;
    public ModelTrigger? Exit;
    /// <summary>
    /// The default is 2 + 4 + 8 = 14, so PassThough and SaveOnExit start off. An assigned value
    /// replaces the whole set: 32 alone also switches the overlay off.
    /// </summary>
    public TutorialStepConfig Config = TutorialStepConfig.HasOverlay | TutorialStepConfig.HideOnExit | TutorialStepConfig.Interactable;

    public bool HasOverlay => (Config & TutorialStepConfig.HasOverlay) != 0;
    public bool HideOnExit => (Config & TutorialStepConfig.HideOnExit) != 0;
    public bool Interactable => (Config & TutorialStepConfig.Interactable) != 0;
    public bool PassThough => (Config & TutorialStepConfig.PassThough) != 0;
    public bool SaveOnExit => (Config & TutorialStepConfig.SaveOnExit) != 0;
}

/// <summary>The tutorial definitions shipped as the enciphered collection "collection_tutorial".</summary>
[Factory(CollectionType.Tutorial, true)]
public sealed class CollectionTutorial : Collection<List<ModelTutorial>>
{
    public CollectionTutorial() : base(CollectionType.Tutorial) { }

    /// <summary>
    /// The first entry wins if a category occurs twice; null means no model or no such category.
    /// </summary>
    public ModelTutorial? Get(TutorialCategory category) => _model?.FirstOrDefault(m => m.Category == category);

    /// <summary>
    /// Hands out the model's own list, not a copy, or an empty array when there is no model.
    /// </summary>
    public IReadOnlyList<ModelTutorial> All => (IReadOnlyList<ModelTutorial>?)_model ?? Array.Empty<ModelTutorial>();
}
