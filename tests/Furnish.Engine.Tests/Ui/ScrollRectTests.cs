/*
 * Checks how a scroll view moves its content under drags, flicks and the wheel, each test building
 * the same list through List and reading the result through Top. The list shows 1000 units of
 * 2000, so the content top runs from 0 (first row) to -1000 (last row). Pointer positions are in
 * canvas units, and movement appears only as the fixture's host steps frames.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>A 1000-unit tall view at the top of the canvas over 20 rows of 100 (2000 units of content).</summary>
    private ScrollRect List(MovementType movement, bool inertia = false)
    {
        var holder = UiBuild.Node(_ui.Canvas, "Holder").At(UiAnchor.TopLeft).Sized(1080, 1000);
        var scroll = UiBuild.ScrollView(holder, "List");
        // Inertia is off unless a test asks for it, so after a release only the elastic spring can
        // still move the content.
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        for (var i = 0; i < 20; i++) UiBuild.Image(scroll.Content!, $"Row{i}").Sized(0, 100);
        _ui.Host.Step();
        return scroll;
    }

    /// <summary>
    /// The view's own top is at canvas y 0, so this value is the scroll offset itself: -400 means
    /// the first four rows have gone out above.
    /// </summary>
    private float Top(ScrollRect s) => s.Content!.Rect.Y;

    [Theory]
    // movement, drag from y, to y, content top right after release, content top once settled
    [InlineData(MovementType.Elastic, 800, 400, -400, -400)]
    [InlineData(MovementType.Elastic, 400, 800, 0, 0)]           // pulling down at the top springs back
    [InlineData(MovementType.Clamped, 400, 800, 0, 0)]
    [InlineData(MovementType.Clamped, 900, 100, -800, -800)]
    [InlineData(MovementType.Unrestricted, 400, 800, 400, 400)]
    public void Dragging_moves_the_content_within_its_edges(MovementType movement, float from, float to, float released, float settled)
    {
        var scroll = List(movement);
        _ui.Drag(new Vector2(540, from), new Vector2(540, to));
        // The stretch has no fixed size here, so an elastic pull past the top is only bounded, and
        // the released value of that row goes unused.
        if (movement == MovementType.Elastic && to > from)
            Assert.InRange(Top(scroll), 1, to - from - 1);               // stretched, but less than the pointer moved
        else
            Assert.Equal(released, Top(scroll), 1);
        _ui.Host.Step(90);
        Assert.Equal(settled, Top(scroll), 1);
    }

    [Fact]
    public void Elastic_bottom_edge_and_normalized_position()
    {
        var scroll = List(MovementType.Elastic);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);

        // The two drags ask for 850 + 400 = 1250 units, so it takes the second one to pass the
        // -1000 limit.
        _ui.Drag(new Vector2(540, 900), new Vector2(540, 50));     // past the bottom (at most -1000)
        _ui.Drag(new Vector2(540, 900), new Vector2(540, 500));
        _ui.Host.Step(90);
        Assert.Equal(-1000, Top(scroll), 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);

        // Position 1 is the top and 0 the bottom, so 0.5 is half of the 1000 hidden units, seen
        // without a further step.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-500, Top(scroll), 1);
    }

    [Fact]
    public void Inertia_carries_a_flick_on_after_release_and_stays_inside()
    {
        var scroll = List(MovementType.Elastic, inertia: true);
        _ui.Drag(new Vector2(540, 700), new Vector2(540, 500), frames: 4);
        var atRelease = Top(scroll);
        _ui.Host.Step(10);
        Assert.True(Top(scroll) < atRelease - 20, $"{Top(scroll)} vs {atRelease}");
        _ui.Host.Step(600);
        Assert.InRange(Top(scroll), -1000.5f, 0.5f);
        // The comparison is exact, so a velocity that merely fades towards zero would fail.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_pointer()
    {
        var scroll = List(MovementType.Clamped);
        _ui.Host.PointerMove(UiFixture.Screen(540, 500));
        _ui.Host.World.Input.Scroll(-120);
        _ui.Host.Step();
        Assert.Equal(-120, Top(scroll), 1);
    }
}
