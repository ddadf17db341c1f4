using Furnish.Game.Data;
using Furnish.Game.Gameplay.Tutorial;
using Furnish.Game.Ui;

namespace Furnish.Game.Boot;

/// <summary>
/// The screens as the tutorial sees them: the current view manager's streams, the tutorial popup's and the
/// windows' class-wide hooks, the back action and the tutorial popup itself.
/// </summary>
public sealed class TutorialToScreens : ITutorialScreens
{
    private static UiViewManager? Views => UiViewManager.Current;

    public event Action<string, string>? ButtonSignal
    {
        add { if (Views is { } v) v.ButtonSignal += value; }
        remove { if (Views is { } v) v.ButtonSignal -= value; }
    }

    public event Action<string, string>? ToggleSignal
    {
        add { if (Views is { } v) v.ToggleSignal += value; }
        remove { if (Views is { } v) v.ToggleSignal -= value; }
    }

    public event Action<string, string, UIContainerExecute>? ViewSignal
    {
        add { if (Views is { } v) v.ViewSignal += value; }
        remove { if (Views is { } v) v.ViewSignal -= value; }
    }

    public event Action<string, UIContainerExecute>? PopupSignal
    {
        add { if (Views is { } v) v.PopupSignal += value; }
        remove { if (Views is { } v) v.PopupSignal -= value; }
    }

    public event Action? OverlayClicked
    {
        add => PopupTutorial.OnOverlayClick += value;
        remove => PopupTutorial.OnOverlayClick -= value;
    }

    public event Action<string, string>? ViewDataLoaded
    {
        add => UIWindow.OnDataLoaded += value;
        remove => UIWindow.OnDataLoaded -= value;
    }

    public string CurrentNode => SpecialExtensionUI.GetCurrentNode();

    public void Back() => Views?.HandleBack();

    public void ShowTutorial(ModelTutorialStep step, TutorialData? data) => ControllerPopup.ShowTutorial(step, data);

    public void HideTutorial() => ControllerPopup.HideTutorial();
}

/// <summary>The entity template waits for the game's dependencies (which register the gameplay's own services).</summary>
public sealed class EntitiesToServices : Gameplay.Tutorial.IEntityServices
{
    public Task WaitForGameServices() => Services.GameDependencies.Initialize();
}
