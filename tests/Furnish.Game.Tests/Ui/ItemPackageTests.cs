/*
 * Tests the panel of main window actions, which shows a button for each action switched on and
 * arranges its grid to suit. The constructor builds the panel by hand, and its order of steps
 * matters: build while inactive, show, hide, show again, then post GameStart. After that the tests
 * switch actions on with SetItem and read the toggle, the columns, the padding and the active
 * buttons.
 */
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

public sealed class ItemPackageTests : IDisposable
{
    /// <summary>
    /// The order counts: buttons are created in it, the theory switches on the first few, and the
    /// collapsed panel keeps the first visible one.
    /// </summary>
    private static readonly MainWindowAction[] Actions =
        [MainWindowAction.LimitedOffer, MainWindowAction.Offer24Hour, MainWindowAction.Jackpot, MainWindowAction.CharacterEvent];

    private readonly HeadlessHost _host = new();
    private readonly ItemPackage _package;
    private readonly GridLayoutGroup _grid;
    private readonly Toggle _toggle;

    public ItemPackageTests()
    {
        var root = new GameObject("package");
        // The root stays inactive until the grid and toggle are assigned, so the panel does not
        // wake up without them.
        root.SetActive(false);
        _grid = new GameObject("grid", root.Transform).AddComponent<GridLayoutGroup>();
        foreach (var a in Actions)
        {
            // Each button object is named after its action, which is how the tests find it under
            // the grid.
            var b = new GameObject(a.ToString(), _grid.Transform);
            b.AddComponent<Button>();
            b.AddComponent<ButtonMainWindowAction>().action = a;
        }
        _toggle = new GameObject("toggle", root.Transform).AddComponent<Toggle>();
        _package = root.AddComponent<ItemPackage>();
        _package.gridLayoutGroup = _grid;
        _package.togglePackage = _toggle;
        root.SetActive(true);
        // The first showing only marks the panel ready; from the second on it hears its toggle.
        root.SetActive(false);
        root.SetActive(true);
        SpecialExtensionObserver.PostEvent(null, TypeGameEvent.GameStart, null);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_action_starts_hidden_and_the_panel_shows_nothing()
    {
        Assert.Equal(4, _package.ButtonCount);
        Assert.All(Actions, a => Assert.False(_package.IsVisible(a)));
        Assert.False(_grid.GameObject.ActiveSelf);
        Assert.False(_toggle.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A single action needs no toggle and keeps a bottom padding of 20. From two on the toggle
    /// appears and the padding is 70. Columns follow the count up to 3, so four buttons wrap into a
    /// second row.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 20f)]
    [InlineData(2, true, 2, 70f)]
    [InlineData(4, true, 3, 70f)]
    public void Visible_actions_set_the_toggle_columns_and_padding(int visible, bool toggleShown, int columns, float bottom)
    {
        for (var i = 0; i < visible; i++) _package.SetItem(Actions[i], true);
        Assert.Equal(toggleShown, _toggle.GameObject.ActiveSelf);
        Assert.True(_grid.GameObject.ActiveSelf);
        Assert.Equal(columns, _grid.ColumnCount);
        Assert.Equal(bottom, _grid.Padding.Bottom);
    }

    [Fact]
    public void Collapsed_panel_still_shows_the_first_visible_action()
    {
        _package.SetItem(MainWindowAction.Offer24Hour, true);
        _package.SetItem(MainWindowAction.Jackpot, true);
        // Collapsing hides the buttons but leaves their actions switched on. LimitedOffer was
        // never shown, so Offer24Hour is the first visible one and stays, in a single column.
        _package.OnPackage(false);
        var shown = Actions.Where(a => _grid.Transform.Find(a.ToString())!.GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { MainWindowAction.Offer24Hour }, shown);
        Assert.Equal(1, _grid.ColumnCount);
    }

    [Fact]
    public void Setting_an_action_without_a_button_or_to_its_own_value_changes_nothing()
    {
        // PartnerGame has no button in this panel, so the call must not record it as visible.
        // LimitedOffer is hidden already, and setting it to hidden again must not bring up the
        // grid.
        _package.SetItem(MainWindowAction.PartnerGame, true);
        _package.SetItem(MainWindowAction.LimitedOffer, false);
        Assert.False(_grid.GameObject.ActiveSelf);
        Assert.False(_package.IsVisible(MainWindowAction.PartnerGame));
    }

    [Fact]
    public void A_press_announces_its_action()
    {
        _package.SetItem(MainWindowAction.Jackpot, true);
        var heard = new List<MainWindowAction>();
        // The handler is static and outlives the test, so it is cleared in the finally block even
        // when the press throws.
        ButtonMainWindowAction.OnAction = heard.Add;
        try
        {
            _grid.Transform.Find("Jackpot")!.GameObject.GetComponent<Button>()!.Press();
        }
        finally { ButtonMainWindowAction.OnAction = null; }
        Assert.Equal(new[] { MainWindowAction.Jackpot }, heard);
    }
}
