using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Gameplay.Tutorial;

namespace Furnish.Game.Ui;

/// <summary>The screens as the tutorial sees them: the view manager's streams, the tutorial popup and back.</summary>
public sealed class TutorialScreensAdapter : ITutorialScreens
{
    private readonly UiViewManager _views;

    public TutorialScreensAdapter(UiViewManager views)
    {
        _views = views;
        // The popup and window hooks are class-wide; forward them for as long as these screens live.
        PopupTutorial.OnOverlayClick += RaiseOverlayClicked;
        UIWindow.OnDataLoaded += RaiseViewDataLoaded;
    }

    public event Action<string, string>? ButtonSignal
    {
        add => _views.ButtonSignal += value;
        remove => _views.ButtonSignal -= value;
    }

    public event Action<string, string>? ToggleSignal
    {
        add => _views.ToggleSignal += value;
        remove => _views.ToggleSignal -= value;
    }

    public event Action<string, string, UIContainerExecute>? ViewSignal
    {
        add => _views.ViewSignal += value;
        remove => _views.ViewSignal -= value;
    }

    public event Action<string, UIContainerExecute>? PopupSignal
    {
        add => _views.PopupSignal += value;
        remove => _views.PopupSignal -= value;
    }

    public event Action? OverlayClicked;
    public event Action<string, string>? ViewDataLoaded;

    public string CurrentNode => SpecialExtensionUI.GetCurrentNode();

    public void Back() => _views.HandleBack();

    public void ShowTutorial(ModelTutorialStep step, TutorialData? data) => ControllerPopup.ShowTutorial(step, data);

    public void HideTutorial() => ControllerPopup.HideTutorial();

    private void RaiseOverlayClicked() => OverlayClicked?.Invoke();

    private void RaiseViewDataLoaded(string category, string name) => ViewDataLoaded?.Invoke(category, name);

    /// <summary>Stops forwarding the class-wide hooks (the screens are going away).</summary>
    public void Detach()
    {
        PopupTutorial.OnOverlayClick -= RaiseOverlayClicked;
        UIWindow.OnDataLoaded -= RaiseViewDataLoaded;
    }
}

/// <summary>Sends its button's presses into the view manager's button stream under a category and a name.</summary>
public sealed class UIButtonSignal : Component
{
    public UIId.UIButtonCategory Category;
    public UIId.UIButtonName ButtonName;

    private Button? _button;
    private Action? _onClick;

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        _onClick ??= Send;
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable() => _button?.OnClick.RemoveListener(_onClick!);

    private void Send() => UiViewManager.Current?.SendButtonSignal(Enum.GetName(Category) ?? "", Enum.GetName(ButtonName) ?? "");

    public static UIButtonSignal Mark(Button button, UIId.UIButtonCategory category, UIId.UIButtonName name)
    {
        var s = button.GameObject.AddComponent<UIButtonSignal>();
        s.Category = category;
        s.ButtonName = name;
        return s;
    }
}
