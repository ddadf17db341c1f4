/*
 * Listens to the button on its own object while enabled and passes each press to the current view
 * manager as two enum member names.
 */
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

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
        // Kept in a field so OnDisable removes the same delegate that was added here.
        _onClick ??= Send;
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable() => _button?.OnClick.RemoveListener(_onClick!);

    /// <summary>
    /// Without a current view manager the press is dropped; a value matching no enum member goes
    /// out as "".
    /// </summary>
    private void Send() => UiViewManager.Current?.SendButtonSignal(Enum.GetName(Category) ?? "", Enum.GetName(ButtonName) ?? "");

    public static UIButtonSignal Mark(Button button, UIId.UIButtonCategory category, UIId.UIButtonName name)
    {
        var s = button.GameObject.AddComponent<UIButtonSignal>();
        // Send reads both fields at press time, so setting them after attaching is early enough.
        s.Category = category;
        s.ButtonName = name;
        return s;
    }
}
