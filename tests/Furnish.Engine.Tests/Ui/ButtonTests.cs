/*
 * Drives buttons through simulated presses, moves and releases, and checks when a click counts,
 * how the pressed tint is drawn and how a scroll view takes over a drag. Clicks add up in _clicks,
 * which starts at zero because xunit makes a new instance for each test. Tint is read from the
 * draw commands of a built frame, not from the image.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class ButtonTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private int _clicks;
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The button is 400 by 200 from (100, 100), so the taps at (300, 200) hit its middle.
    /// </summary>
    private Button MakeButton() =>
        UiBuild.Button(_ui.Canvas, "Play", "Play", () => _clicks++).At(UiAnchor.TopLeft, 100, 100).Sized(400, 200);

    [Theory]
    [InlineData("tap", 1)]
    [InlineData("release outside", 0)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("covered by a panel", 0)]
    [InlineData("small wobble", 1)]
    public void A_click_needs_press_and_release_on_an_interactable_button(string scenario, int expected)
    {
        var button = MakeButton();
        switch (scenario)
        {
            case "tap": _ui.Tap(300, 200); break;
            case "release outside":
                _ui.Press(300, 200);
                _ui.Move(800, 900);
                _ui.Release();
                break;
            case "not interactable": button.Interactable = false; _ui.Tap(300, 200); break;
            case "group not interactable":
                var group = UiBuild.Panel(_ui.Canvas, "Group").AddComponent<CanvasGroup>();
                // The button's own flag stays on; only the group it now sits in turns it off.
                button.Transform.SetParent(group.Transform, false);
                group.Interactable = false;
                _ui.Tap(300, 200);
                break;
            case "covered by a panel":
                // The cover is fully transparent yet still takes the tap, so being invisible does
                // not let input through.
                _ui.Box(_ui.Canvas, "Cover", 0, 0, 1080, 1920).Color = Color.Clear;
                _ui.Tap(300, 200);
                break;
            case "small wobble":
                _ui.Press(300, 200);
                // A move of (4, 3), 5 units in length, must still count as a click.
                _ui.Move(304, 203);
                _ui.Release();
                break;
        }
        Assert.Equal(expected, _clicks);
    }

    [Fact]
    public void Pressed_tint_shows_while_held_and_leaves_the_colour_alone()
    {
        var button = MakeButton();
        var image = (Image)button.TargetGraphic!;
        // With red at 1, the drawn red equals the tint's red, so the two can be compared directly.
        image.Color = new Color(1, 0, 0);
        _ui.Press(300, 200);
        var cmd = FindSprite(_ui.Host.World.Rendering.BuildFrame(), image);
        Assert.Equal(button.PressedTint.R, cmd.Color.R, 3);
        Assert.Equal(new Color(1, 0, 0), image.Color);
        _ui.Release();
        Assert.Equal(1f, FindSprite(_ui.Host.World.Rendering.BuildFrame(), image).Color.R, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_instead_of_clicking()
    {
        var scroll = UiBuild.ScrollView(_ui.Canvas, "List");
        for (var i = 0; i < 20; i++)
            UiBuild.Button(scroll.Content!, $"Row{i}", $"Row {i}", () => _clicks++).Sized(0, 200);
        // One step before the starting offset is read, so the new rows can be laid out first.
        _ui.Host.Step();
        var before = scroll.Content!.AnchoredPosition.Y;

        _ui.Drag(new Vector2(540, 1000), new Vector2(540, 600));
        Assert.Equal(0, _clicks);
        // At least 300 of the 400 units dragged must reach the content; the slack allows for
        // movement spent before the scroll takes over.
        Assert.True(scroll.Content.AnchoredPosition.Y < before - 300, $"content at {scroll.Content.AnchoredPosition.Y}");

        // Time for the list to come to rest; the tap then shows that its buttons still click after
        // a drag.
        _ui.Host.Step(120);
        _ui.Tap(540, 1000);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// Finds the image's command by its translation, which equals the corner of its rectangle to
    /// within 0.01. The first sprite at that corner wins, so no other may be drawn there earlier.
    /// </summary>
    private static DrawCommand FindSprite(DrawList list, Image image)
    {
        var r = image.RectTransform.Rect;
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Sprite && Math.Abs(c.Transform.M31 - r.X) < 0.01f && Math.Abs(c.Transform.M32 - r.Y) < 0.01f) return c;
        throw new Xunit.Sdk.XunitException("no command for the image");
    }
}
