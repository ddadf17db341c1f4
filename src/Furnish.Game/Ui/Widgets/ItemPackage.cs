using Furnish.Engine;
using Furnish.Engine.UI;
using Color = Furnish.Engine.Color;

namespace Furnish.Game.Ui;

/// <summary>The offers and promotions the home screen can advertise; members 1, 2, 5 and 6 are our own names.</summary>
public enum MainWindowAction
{
    None = 0,
    CharacterEvent = 1,
    PartnerPromotion = 2,
    LimitedOffer = 3,
    Offer24Hour = 4,
    PartnerGame = 5,
    PartnerCommunity = 6,
    Jackpot = 7,
}

/// <summary>Marks the buttons that live in the offer panel's grid.</summary>
public interface IButtonItemPackage { }

/// <summary>One offer button; a press announces its action (nothing in the game listens yet).</summary>
public sealed class ButtonMainWindowAction : Component, IButtonItemPackage
{
    public MainWindowAction action;

    /// <summary>The action by member name, the form content files store it in.</summary>
    public string actionString = "";

    // Game state of the current world: a new world starts from these values.
    private sealed class PackageHooks
    {
        public Action<MainWindowAction>? OnAction;
    }

    public static Action<MainWindowAction>? OnAction { get => PerWorld<PackageHooks>.Current.OnAction; set => PerWorld<PackageHooks>.Current.OnAction = value; }

    private Button? _button;
    private Action? _onClick;

    public MainWindowAction Action => action;

    protected override void Awake()
    {
        if (Enum.TryParse<MainWindowAction>(actionString, out var parsed)) action = parsed;
        _button = GetComponent<Button>();
        _onClick = OnActionClick;
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_button != null && _onClick is not null) _button.OnClick.RemoveListener(_onClick);
    }

    public void OnActionClick() => OnAction?.Invoke(action);
}

/// <summary>
/// The collapsible offer panel of the home screen: a grid of action buttons, each shown only while its action is
/// visible; collapsed, it still shows the first visible one, and the expand toggle appears once two are visible.
/// </summary>
public sealed class ItemPackage : AItemCheckStartGame
{
    public GridLayoutGroup? gridLayoutGroup;
    public Toggle? togglePackage;

    private readonly Dictionary<MainWindowAction, ButtonMainWindowAction> _buttons = new();
    private readonly Dictionary<MainWindowAction, bool> _visible = new();
    private IButtonItemPackage[] _items = [];
    private Action<bool>? _onPackage;
    private bool _collected;

    public int ButtonCount { get { Collect(); return _buttons.Count; } }
    public bool IsVisible(MainWindowAction a) => _visible.TryGetValue(a, out var v) && v;

    // Children are gathered on first use: a panel built in code gets its fields after its Awake.
    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        _items = gridLayoutGroup == null
            ? []
            : gridLayoutGroup.GameObject.GetComponentsInChildren<IButtonItemPackage>(includeInactive: true).ToArray();
        foreach (var b in GameObject.GetComponentsInChildren<ButtonMainWindowAction>(includeInactive: true))
        {
            _buttons[b.Action] = b;
            _visible[b.Action] = false;
        }
    }

    protected override void OnEnabled()
    {
        if (togglePackage == null) return;
        _onPackage ??= OnPackage;
        togglePackage.OnValueChanged.AddListener(_onPackage);
    }

    protected override void OnDisabled()
    {
        if (togglePackage != null && _onPackage is not null) togglePackage.OnValueChanged.RemoveListener(_onPackage);
    }

    protected override void OnInit() => OnPackage(togglePackage?.IsOn ?? false);

    public void OnPackage(bool isOn)
    {
        Collect();
        foreach (var (a, b) in _buttons) b.GameObject.SetActive(isOn && _visible[a]);
        foreach (var (a, b) in _buttons)
        {
            if (!_visible[a]) continue;
            b.GameObject.SetActive(true);
            break;
        }
        Refresh();
    }

    public void SetItem(MainWindowAction action, bool visible)
    {
        Collect();
        if (!_buttons.TryGetValue(action, out var button) || _visible[action] == visible) return;
        _visible[action] = visible;
        button.GameObject.SetActive(visible);
        if (togglePackage == null) { Refresh(); return; }
        togglePackage.SetIsOnWithoutNotify(true);
        // Off and on again, so the panel lays itself out through its own handler.
        togglePackage.IsOn = false;
        togglePackage.IsOn = true;
    }

    public void Refresh()
    {
        Collect();
        var shown = 0;
        var visibleCount = 0;
        foreach (var (a, b) in _buttons)
        {
            if (!_visible[a]) continue;
            visibleCount++;
            if (b.GameObject.ActiveSelf) shown++;
        }
        togglePackage?.GameObject.SetActive(visibleCount > 1);
        if (gridLayoutGroup == null) return;
        gridLayoutGroup.GameObject.SetActive(shown > 0);
        gridLayoutGroup.ColumnCount = Math.Min(shown, 3);
        var p = gridLayoutGroup.Padding;
        gridLayoutGroup.Padding = p with { Bottom = togglePackage != null && togglePackage.GameObject.ActiveSelf ? 70 : 20 };
    }

    public void OnShopOffer(string id) => SetItem(MainWindowAction.LimitedOffer, true);
}

/// <summary>Builds the home screen's offer panel: one button per offer, all hidden until an offer is shown.</summary>
public static class ItemPackageLayout
{
    private static readonly (MainWindowAction Action, string Label, Color Colour)[] Offers =
    [
        (MainWindowAction.LimitedOffer, "Offer", UiPalette.Coral),
        (MainWindowAction.Offer24Hour, "24 h", UiPalette.Mustard),
        (MainWindowAction.Jackpot, "Jackpot", UiPalette.Lilac),
        (MainWindowAction.CharacterEvent, "Event", UiPalette.Leaf),
        (MainWindowAction.PartnerPromotion, "Partner", UiPalette.Denim),
        (MainWindowAction.PartnerGame, "Games", UiPalette.Teal),
        (MainWindowAction.PartnerCommunity, "Club", UiPalette.Walnut),
    ];

    public static ItemPackage Build(Transform parent, System.Numerics.Vector2 anchor, System.Numerics.Vector2 offset)
    {
        var root = UiBuild.Node(parent, "ItemPackage", anchor, offset, new System.Numerics.Vector2(150, 150));
        var grid = UiBuild.Node(root.Transform, "Grid", new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(150, 150));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new System.Numerics.Vector2(130, 130);
        layout.Spacing = new System.Numerics.Vector2(10, 10);
        layout.FitToContent = true;
        foreach (var (action, label, colour) in Offers)
        {
            var b = UiBuild.Button(grid.Transform, "Button" + action, label, colour, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(130, 130), 34);
            b.AddComponent<ButtonMainWindowAction>().action = action;
            b.GameObject.SetActive(false);
        }
        grid.GameObject.SetActive(false);
        var toggle = UiBuild.Image(root.Transform, "TogglePackage", new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -10), new System.Numerics.Vector2(90, 50), UiPalette.Navy, UiArt.Button);
        toggle.RaycastTarget = true;
        var t = toggle.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = toggle;
        toggle.GameObject.SetActive(false);
        var package = root.GameObject.AddComponent<ItemPackage>();
        package.gridLayoutGroup = layout;
        package.togglePackage = t;
        return package;
    }
}
