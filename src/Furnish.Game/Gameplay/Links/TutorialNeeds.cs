using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Tutorial;

/// <summary>
/// What the tutorial needs of the screens: the view manager's signal streams (buttons, toggles, views, popups),
/// the tutorial popup and the back action. The UI implements it; the tutorial never sees a screen class.
/// </summary>
[DefaultLink(typeof(NoTutorialScreens))]
public interface ITutorialScreens
{
    /// <summary>A button was pressed: its category and name texts.</summary>
    event Action<string, string>? ButtonSignal;

    /// <summary>A toggle was switched: its category and name texts.</summary>
    event Action<string, string>? ToggleSignal;

    /// <summary>A view was shown or hidden: its category and name texts and how.</summary>
    event Action<string, string, UIContainerExecute>? ViewSignal;

    /// <summary>A popup was shown or hidden: its name text and how.</summary>
    event Action<string, UIContainerExecute>? PopupSignal;

    /// <summary>The tutorial popup was clicked.</summary>
    event Action? OverlayClicked;

    /// <summary>A window announced its data loaded (view category and name texts).</summary>
    event Action<string, string>? ViewDataLoaded;

    /// <summary>The name of the flow graph's current node ("Main").</summary>
    string CurrentNode { get; }

    /// <summary>The view manager's back action.</summary>
    void Back();

    /// <summary>Shows the tutorial popup for a step, pointing at the highlighted object when there is one.</summary>
    void ShowTutorial(ModelTutorialStep step, TutorialData? data);

    void HideTutorial();
}

/// <summary>No screens (a world without UI): nothing is ever signalled and showing does nothing.</summary>
public class NoTutorialScreens : ITutorialScreens
{
    public event Action<string, string>? ButtonSignal { add { } remove { } }
    public event Action<string, string>? ToggleSignal { add { } remove { } }
    public event Action<string, string, UIContainerExecute>? ViewSignal { add { } remove { } }
    public event Action<string, UIContainerExecute>? PopupSignal { add { } remove { } }
    public event Action? OverlayClicked { add { } remove { } }
    public event Action<string, string>? ViewDataLoaded { add { } remove { } }
    public string CurrentNode => "";
    public void Back() { }
    public void ShowTutorial(ModelTutorialStep step, TutorialData? data) { }
    public void HideTutorial() { }
}

/// <summary>What the entity template's game controller waits for: the game's services registered.</summary>
[DefaultLink(typeof(NoEntityServices))]
public interface IEntityServices
{
    Task WaitForGameServices();
}

public class NoEntityServices : IEntityServices
{
    public virtual Task WaitForGameServices() => Task.CompletedTask;
}
