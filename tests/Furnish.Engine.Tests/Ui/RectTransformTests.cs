/*
 * Checks the arithmetic that turns anchors, offsets and window size into canvas rectangles, and
 * the tweens that animate widget properties. Canvas coordinates start at the top left with y going
 * down, while screen points have y going up. The first class builds a fixture inside each test
 * because the window size varies; the tween class shares one default fixture per test and runs the
 * host long enough for tweens to finish.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class RectTransformTests
{
    /// <summary>
    /// The canvas scale is the smaller of width / 1080 and height / 1920, so the canvas is at least
    /// 1080 by 1920. For 800 by 960 that is 0.5, giving 1600 by 1920. The preset also sets the
    /// pivot: bottom right with offset -10 puts the right edge at 1070 and x at 970.
    /// </summary>
    [Theory]
    // window, canvas size, anchor preset, offset, size -> rect
    [InlineData(540, 960, 1080, 1920, UiAnchor.TopLeft, 10, 20, 100, 50, 10, 20)]
    [InlineData(540, 960, 1080, 1920, UiAnchor.BottomRight, -10, -20, 100, 50, 970, 1850)]
    [InlineData(800, 960, 1600, 1920, UiAnchor.TopRight, 0, 0, 100, 50, 1500, 0)]      // a wider window widens the canvas
    [InlineData(800, 960, 1600, 1920, UiAnchor.Center, 0, 0, 100, 50, 750, 935)]
    [InlineData(540, 1200, 1080, 2400, UiAnchor.Bottom, 0, 0, 100, 50, 490, 2350)]     // a taller one lengthens it
    [InlineData(1080, 1920, 1080, 1920, UiAnchor.Right, 0, 0, 100, 50, 980, 935)]
    public void Anchored_widgets_follow_the_window_shape(int screenW, int screenH, float canvasW, float canvasH,
        UiAnchor anchor, float x, float y, float w, float h, float expectedX, float expectedY)
    {
        using var ui = new UiFixture(screenW, screenH);
        Assert.Equal(new Vector2(canvasW, canvasH), ui.Canvas.Size);
        var node = UiBuild.Node(ui.Canvas, "n").At(anchor, x, y).Sized(w, h);
        Assert.Equal(new Rect(expectedX, expectedY, w, h), node.Rect);
    }

    [Fact]
    public void Stretched_widgets_resize_with_the_window_and_screen_points_map_to_canvas_units()
    {
        using var ui = new UiFixture();
        // Stretches across the width with 20 left free on both sides, and hangs on the bottom
        // edge, where anchor y is 1. The bar then covers y 1720..1920.
        var bar = UiBuild.Node(ui.Canvas, "Bar").Fill(20, 0, 20, 0).Anchors(new Vector2(0, 1), new Vector2(1, 1)).PivotAt(0.5f, 1);
        bar.SetSizeWithCurrentAnchors(Axis.Vertical, 200);
        Assert.Equal(new Rect(20, 1720, 1040, 200), bar.Rect);

        ui.Host.World.Input.ScreenWidth = 1200;   // resize to 1200x960: scale 0.5, canvas 2400x1920
        // Read without a step in between, so the rectangle must follow the new window size on its
        // own: 2400 - 40 = 2360.
        Assert.Equal(new Rect(20, 1720, 2360, 200), bar.Rect);
        Assert.Equal(new Vector2(200, 1920 - 100 * 2), Canvas.ScreenToCanvas(new Vector2(100, 100)));
        // Screen y 50 is canvas y 1920 - 100 = 1820, inside the bar; 150 becomes 1620, above it.
        Assert.True(bar.ContainsScreenPoint(new Vector2(600, 50)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(600, 150)));
    }

    [Fact]
    public void Offsets_and_sizes_agree()
    {
        using var ui = new UiFixture();
        var n = UiBuild.Node(ui.Canvas, "n").Fill(10, 20, 30, 40);
        Assert.Equal(new Rect(10, 20, 1040, 1860), n.Rect);
        Assert.Equal(new Vector2(10, 20), n.OffsetMin);
        // The far offset is measured from the bottom right anchor, so an inset of 30 and 40 shows
        // up as negative numbers.
        Assert.Equal(new Vector2(-30, -40), n.OffsetMax);
        // Moves the right edge alone: the left stays at 10 and the width drops by 20.
        n.OffsetMax = new Vector2(-50, -40);
        Assert.Equal(new Rect(10, 20, 1020, 1860), n.Rect);
        n.DoAnchorPos(new Vector2(100, 0), 0.5f);
        ui.Host.RunSeconds(0.6);
        Assert.Equal(100, n.AnchoredPosition.X, 3);
    }
}

public sealed class WidgetTweenTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Fade_colour_and_fill_tweens_reach_their_end_and_freeze_at_time_scale_zero()
    {
        var group = UiBuild.Panel(_ui.Canvas, "Panel").AddComponent<CanvasGroup>();
        var image = UiBuild.Image(group, "Bar");
        var text = UiBuild.Text(group, "Label", "x");
        group.DoFade(0, 1);
        image.DoFillAmount(0.25f, 1);
        text.DoColor(new Color(1, 0, 0), 1);
        // SetUpdate(true) puts this tween on real time, so it moves while the others stand still.
        image.DoFade(0.5f, 1).SetUpdate(true);
        Time.TimeScale = 0;
        _ui.Host.RunSeconds(0.5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, image.FillAmount);
        Assert.InRange(image.Color.A, 0.5f, 0.99f);            // a real-time tween still runs
        // The time scale is static and not part of the widgets, so it has to go back to 1 before
        // the scaled tweens can finish.
        Time.TimeScale = 1;
        _ui.Host.RunSeconds(1.1);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(new Color(1, 0, 0), text.Color);
    }

    [Fact]
    public void A_widget_can_be_moved_onto_another_widgets_canvas_position()
    {
        var target = UiBuild.Node(_ui.Canvas, "Target").At(UiAnchor.BottomRight, -100, -100);
        var parent = UiBuild.Node(_ui.Canvas, "Parent").At(UiAnchor.TopLeft, 200, 300);
        // With the parent scaled by 2, a canvas distance is not the same as a local one, so the
        // move has to convert its goal into the parent's space. The goal is (1080 - 100, 1920 -
        // 100).
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var icon = UiBuild.Node(parent, "Icon").At(UiAnchor.Center);
        icon.DoCanvasMove(target.CanvasPosition, 0.5f);
        _ui.Host.RunSeconds(0.6);
        Assert.Equal(new Vector2(980, 1820), icon.CanvasPosition);
    }
}
