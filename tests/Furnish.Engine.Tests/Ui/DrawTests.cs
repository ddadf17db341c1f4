/*
 * Checks what the renderer is asked to draw by building small widget trees on a fixture canvas and
 * reading back the resulting draw commands. Tests add widgets through the fixture, build a frame
 * or step the host, then compare command colour, order, clip, text and transform with numbers
 * worked out by hand. Frame output passes through a filter that keeps canvas-space commands, so
 * command counts cover UI alone. The text tests at the end read the laid-out runs of the widget
 * instead. Each test method gets its own fixture, because xUnit makes a new class instance per
 * case and disposes it afterwards.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class DrawTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private static List<DrawCommand> Canvas(DrawList list)
    {
        var result = new List<DrawCommand>();
        foreach (var c in list.Commands) if (c.Space == DrawSpace.Canvas) result.Add(c);
        return result;
    }

    /// <summary>The canvas rectangle a sprite command covers (unit quad through its transform).</summary>
    private static Rect Covered(DrawCommand c)
    {
        // Maps two opposite corners of the unit quad and sorts them per axis, so a mirrored
        // transform still gives a positive size. Two corners describe the area only while the
        // sprite stays axis-aligned.
        var a = Vector2.Transform(Vector2.Zero, c.Transform);
        var b = Vector2.Transform(Vector2.One, c.Transform);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The front canvas is created first but has sort order 2, so its box must come last; creation
    /// order alone would put it first. Inside one canvas the walk is depth first: A, A1, B.
    /// </summary>
    [Fact]
    public void Widgets_draw_in_hierarchy_order_and_canvases_by_sort_order()
    {
        var front = UiBuild.Canvas("Front", 2);
        _ui.Box(front, "F", 0, 0, 10, 10);
        var a = _ui.Box(_ui.Canvas, "A", 0, 0, 10, 10);
        _ui.Box(a, "A1", 0, 0, 10, 10);
        _ui.Box(_ui.Canvas, "B", 0, 0, 10, 10);
        a.Color = new Color(1, 0, 0);
        var cmds = Canvas(_ui.Frame());
        Assert.Equal(4, cmds.Count);
        Assert.Equal(new Color(1, 0, 0), cmds[0].Color);        // A, then its child, then B, then the front canvas
        Assert.Equal(2, cmds[3].Order);
        Assert.All(cmds.Take(3), c => Assert.Equal(0, c.Order));
    }

    /// <summary>
    /// The box spans 100..300 by 200..300. Horizontal origin 0 fills from the left and 1 from the
    /// right: a quarter is 50 wide, so origin 1 starts at 300 - 50 = 250. Vertical origin 0 fills
    /// from the bottom, so half starts at y 250. The radial row expects that same lower half.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 200, 50, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 200, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 250, 200, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 200, 200, 50)]
    [InlineData(FillMethod.Radial, 0, 0.5f, 100, 250, 200, 50)]
    public void Filled_images_draw_their_fraction_from_the_origin(FillMethod method, int origin, float fill, float x, float y, float w, float h)
    {
        var image = _ui.Box(_ui.Canvas, "Bar", 100, 200, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        var cmd = Assert.Single(Canvas(_ui.Frame()));
        var r = Covered(cmd);
        Assert.Equal(new Rect(x, y, w, h), r);
        // The picture is cut the same way (White is 4x4 pixels).
        Assert.Equal(w / 200 * 4, cmd.Source.Width, 3);
        Assert.Equal(h / 100 * 4, cmd.Source.Height, 3);
    }

    /// <summary>
    /// Assert.Single proves two things here: the panel holding the group adds no command of its
    /// own, and an image filled to 0 is left out rather than drawn with no size. The remaining
    /// alpha is 0.5 from the group times 0.5 from the image, 0.25.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_children_and_zero_fill_draws_nothing()
    {
        var panel = UiBuild.Panel(_ui.Canvas, "Panel");
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        _ui.Box(panel, "Half", 0, 0, 10, 10).Color = new Color(1, 1, 1, 0.5f);
        var empty = _ui.Box(_ui.Canvas, "Empty", 0, 0, 10, 10);
        empty.Type = ImageType.Filled;
        empty.FillAmount = 0;
        var cmd = Assert.Single(Canvas(_ui.Frame()));
        Assert.Equal(0.25f, cmd.Color.A, 4);
    }

    [Fact]
    public void Transform_scale_grows_the_drawing_around_the_pivot()
    {
        var box = _ui.Box(_ui.Canvas, "Box", 500, 500, 100, 100).PivotAt(0.5f, 0.5f);
        box.Transform.DoScale(2f, 0.5f);
        // Runs past the 0.5 second tween so the scale has reached 2. The pivot sits at (500, 500),
        // so the box grows from 450..550 to 400..600 on both axes.
        _ui.Host.RunSeconds(0.6);
        var r = Covered(Assert.Single(Canvas(_ui.Host.World.Rendering.BuildFrame())));
        Assert.Equal(new Rect(400, 400, 200, 200), r);
    }

    [Fact]
    public void Masked_children_carry_the_clip_and_those_outside_it_are_skipped()
    {
        var viewport = _ui.Box(_ui.Canvas, "Viewport", 100, 100, 300, 300);
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        _ui.Box(viewport, "Inside", 0, 0, 50, 50);
        // Starts 400 down inside a viewport 300 tall, so no part of it can show and no command is
        // expected for it.
        _ui.Box(viewport, "Outside", 0, 400, 50, 50);
        var cmd = Assert.Single(Canvas(_ui.Frame()));
        Assert.Equal(new Rect(100, 100, 300, 300), cmd.Clip);
    }

    [Fact]
    public void Rich_text_becomes_one_command_per_colour_run_placed_side_by_side()
    {
        var text = UiBuild.Text(_ui.Canvas, "Label", "Get <color=#FF0000>3 stars</color> now", 40, TextAnchor.UpperLeft, Color.White)
            .At(UiAnchor.TopLeft, 100, 100).Sized(900, 100);
        // Keeps the three runs on one line, which the shared M32 of 100 below relies on.
        text.WordWrap = false;
        var cmds = Canvas(_ui.Frame());
        Assert.Equal(new[] { "Get ", "3 stars", " now" }, cmds.Select(c => c.Text));
        Assert.Equal(new Color(1, 0, 0), cmds[1].Color);
        Assert.Equal(Color.White, cmds[2].Color);
        var metrics = _ui.Host.World.Rendering.FontMetrics;
        // M31 is the horizontal translation: the second run begins where the measured width of the
        // first one ends.
        Assert.Equal(100 + metrics.Measure("Get ", 40).X, cmds[1].Transform.M31, 3);
        Assert.All(cmds, c => Assert.Equal(100f, c.Transform.M32));
    }

    /// <summary>
    /// At font size 100 a character is 55 wide, and the extra 1 unit keeps a line that just fits
    /// from wrapping through rounding. With 8 characters the box is 441 wide: "one two" takes 385,
    /// while "three four" would take 550 and is split. A word too long for the box stays whole and
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 8, new[] { "one two", "three", "four" })]
    [InlineData("one\ntwo three", 20, new[] { "one", "two three" })]
    [InlineData("unbreakable", 4, new[] { "unbreakable" })]
    public void Word_wrap_breaks_at_spaces_to_fit_the_width(string value, int charsPerLine, string[] lines)
    {
        // The headless metrics give every character 0.55 of the font size.
        var text = UiBuild.Text(_ui.Canvas, "Label", value, 100, TextAnchor.UpperLeft).At(UiAnchor.TopLeft).Sized(charsPerLine * 55 + 1, 600);
        _ui.Host.Step();
        Assert.Equal(lines, text.Runs.Select(r => r.Text));
        Assert.Equal(lines.Length, text.Runs.Select(r => r.Offset.Y).Distinct().Count());
    }

    /// <summary>
    /// "ab" measures 110 by 120 in a box spanning 400..600 on both axes, so centring subtracts half
    /// of that from 500 and lower right subtracts all of it from 600.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 500 - 55, 500 - 60)]
    [InlineData(TextAnchor.LowerRight, 600 - 110, 600 - 120)]
    [InlineData(TextAnchor.UpperLeft, 400, 400)]
    public void Text_is_aligned_in_its_box(TextAnchor alignment, float x, float y)
    {
        var text = UiBuild.Text(_ui.Canvas, "Label", "ab", 100, alignment).At(UiAnchor.TopLeft, 400, 400).Sized(200, 200);
        _ui.Host.Step();
        var run = Assert.Single(text.Runs);
        Assert.Equal(new Vector2(x, y), new Vector2(text.RectTransform.Rect.X, text.RectTransform.Rect.Y) + run.Offset);
    }
}
