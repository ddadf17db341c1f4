/*
 * Checks which widget the pointer reaches and when the UI keeps pointer input away from the world
 * behind it. Positions are written in canvas units and turned into screen points by the fixture
 * before a raycast or pointer event. The host is stepped after the widgets change and before the
 * result is read. The first test varies one rule at a time over the same two overlapping boxes,
 * and the others cover a whole press gesture and transformed widgets.
 */
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class HitTestTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("later sibling", "B")]
    [InlineData("child over parent", "Child")]
    [InlineData("higher sort order canvas created first", "Top")]
    [InlineData("same sort order, later canvas", "Later")]
    [InlineData("group lets pointer through", "A")]
    [InlineData("inactive object", "A")]
    [InlineData("disabled graphic", "A")]
    [InlineData("not a raycast target", "A")]
    [InlineData("text is not a target by default", "A")]
    [InlineData("masked child outside viewport", "A")]
    [InlineData("transparent image still blocks", "B")]
    [InlineData("disabled canvas", "A")]
    [InlineData("nested canvas overriding sorting", "Nested")]
    public void Topmost_target_under_the_pointer(string scenario, string expected)
    {
        // A spans 100..400 and B 150..450, so both contain the probe point (200, 200). B is the
        // later sibling and wins unless the scenario changes something, which is why an expected
        // "A" shows that B was passed over.
        var a = _ui.Box(_ui.Canvas, "A", 100, 100, 300, 300);
        var b = _ui.Box(_ui.Canvas, "B", 150, 150, 300, 300);
        switch (scenario)
        {
            case "later sibling": break;
            case "child over parent":
                // Covers 150..350, as its position is relative to B.
                _ui.Box(b, "Child", 0, 0, 200, 200);
                break;
            case "higher sort order canvas created first":
                b.GameObject.SetActive(false);
                var top = UiBuild.Canvas("TopCanvas", 5);
                // This box starts exactly at the probe point, so the case also needs the top left
                // corner to count as inside.
                _ui.Box(top, "Top", 200, 200, 50, 50);
                // Both canvases now have an explicit order, and 5 beats 1.
                _ui.Canvas.SortOrder = 1;
                break;
            case "same sort order, later canvas":
                var later = UiBuild.Canvas("LaterCanvas");
                _ui.Box(later, "Later", 200, 200, 50, 50);
                break;
            case "group lets pointer through":
                // B stays active and visible; the group alone makes the ray fall through to A.
                b.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "inactive object": b.GameObject.SetActive(false); break;
            case "disabled graphic": b.Enabled = false; break;
            case "not a raycast target": b.RaycastTarget = false; break;
            case "text is not a target by default":
                b.GameObject.SetActive(false);
                UiBuild.Text(_ui.Canvas, "Label", "Hello").At(UiAnchor.TopLeft, 150, 150).Sized(300, 300);
                break;
            case "masked child outside viewport":
                b.GameObject.SetActive(false);
                var viewport = _ui.Box(_ui.Canvas, "Viewport", 500, 500, 100, 100);
                // Takes the viewport itself out of the running, so the mask is what decides about
                // its child.
                viewport.RaycastTarget = false;
                viewport.AddComponent<Mask>();
                _ui.Box(viewport, "Inside", -400, -400, 800, 800); // covers (200, 200) but outside the viewport
                break;
            case "transparent image still blocks": b.Color = Color.Clear; break;
            case "disabled canvas":
                var other = UiBuild.Canvas("Other", 9);
                // Fills the whole 1080 by 1920 canvas at order 9, so it would win everywhere if
                // its canvas were enabled.
                _ui.Box(other, "Hidden", 0, 0, 1080, 1920);
                other.Enabled = false;
                b.GameObject.SetActive(false);
                break;
            case "nested canvas overriding sorting":
                var nestedCanvas = UiBuild.Panel(a, "NestedCanvas").AddComponent<Canvas>();
                // The nested canvas sits under A, which B covers. Its own order of 3 has to count
                // against the outer canvas for its box to come out above B.
                nestedCanvas.OverrideSorting = true;
                nestedCanvas.SortOrder = 3;
                _ui.Box(nestedCanvas, "Nested", 50, 50, 200, 200);
                break;
        }
        _ui.Host.Step();
        var hit = UiInput.Raycast(UiFixture.Screen(200, 200));
        Assert.Equal(expected, hit?.Name);
    }

    /// <summary>
    /// Where the press began decides BlocksWorld for the whole gesture, while IsPointerOverUi
    /// follows the current position. The two therefore disagree in both halves of the test. The
    /// panel covers y 0..400, so y 200 is on it and y 1000 is in the world.
    /// </summary>
    [Fact]
    public void Pointer_over_ui_blocks_the_world_for_the_whole_gesture_that_began_there()
    {
        _ui.Box(_ui.Canvas, "Panel", 0, 0, 1080, 400);
        _ui.Host.PointerMove(UiFixture.Screen(500, 1000));
        _ui.Host.Step();
        Assert.False(UiInput.IsPointerOverUi);
        Assert.False(UiInput.BlocksWorld);

        // A press on the panel keeps the world out even after it leaves the panel.
        _ui.Press(500, 200);
        Assert.True(UiInput.BlocksWorld);
        _ui.Move(500, 1000);
        Assert.False(UiInput.IsPointerOverUi);
        Assert.True(UiInput.BlocksWorld);
        _ui.Release();
        // The block is checked one step after the release, once the gesture is over.
        _ui.Host.Step();
        Assert.False(UiInput.BlocksWorld);

        // A press in the world stays the world's when it passes over the panel.
        _ui.Press(500, 1000);
        _ui.Move(500, 200);
        Assert.True(UiInput.IsPointerOverUi);
        Assert.False(UiInput.BlocksWorld);
        _ui.Release();
    }

    [Fact]
    public void Scaled_and_rotated_widgets_are_hit_where_they_are_drawn()
    {
        var box = _ui.Box(_ui.Canvas, "Box", 500, 450, 200, 100).PivotAt(0.5f, 0.5f);
        box.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        _ui.Host.Step();
        // Scaled 2x around its centre (500, 450): it now spans 300..700 x 350..550.
        Assert.Equal("Box", UiInput.Raycast(UiFixture.Screen(320, 360))?.Name);
        Assert.Null(UiInput.Raycast(UiFixture.Screen(290, 360)));

        // Scale goes back to 1 first so that rotation is tested alone. Unrotated, the box spans
        // 400..600 by 400..500, so (500, 360) would miss and (420, 450) would hit; the expected
        // results are the reverse.
        box.Transform.LocalScale = System.Numerics.Vector3.One;
        box.Transform.LocalRotationZ = 90;
        _ui.Host.Step();
        // Turned a quarter around its centre: 100 wide by 200 tall.
        Assert.Equal("Box", UiInput.Raycast(UiFixture.Screen(500, 360))?.Name);
        Assert.Null(UiInput.Raycast(UiFixture.Screen(420, 450)));
    }
}
