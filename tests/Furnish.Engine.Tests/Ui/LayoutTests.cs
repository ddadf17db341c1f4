/*
 * Checks how layout groups place and size their children, and when they do that work again. Tests
 * build a container at (100, 100) on the fixture canvas, add a layout and sized children, step the
 * host so the layout runs, and compare resulting rectangles as strings. Expected positions are in
 * canvas units and so include that offset of 100.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private RectTransform Container(float w, float h) => UiBuild.Node(_ui.Canvas, "List").At(UiAnchor.TopLeft, 100, 100).Sized(w, h);

    private static RectTransform Child(RectTransform parent, string name, float w, float h) => UiBuild.Node(parent, name).Sized(w, h);

    /// <summary>
    /// Lists active children in sibling order as x,y,width,height. Hidden ones are left out, and
    /// the comparisons rely on whole numbers, as a fraction would bring in a decimal sign.
    /// </summary>
    private static string Rects(RectTransform parent) =>
        string.Join(" ", parent.Transform.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => { var r = c.GameObject.GetComponent<RectTransform>()!.Rect; return $"{r.X},{r.Y},{r.Width},{r.Height}"; }));

    /// <summary>
    /// Padding reads left, top, right, bottom. Lower right works back from the container's corner
    /// at (500, 600): the right edge is 500 - 30 = 470 and the bottom 600 - 50 = 550, so b starts
    /// at y 520 and a at 520 - 10 - 50 = 460. A controlled width is 400 - 10 - 30 = 360.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, "110,120,100,50 110,180,200,30")]
    [InlineData(TextAnchor.UpperCenter, false, "240,120,100,50 190,180,200,30")]
    [InlineData(TextAnchor.LowerRight, false, "370,460,100,50 270,520,200,30")]
    [InlineData(TextAnchor.UpperLeft, true, "110,120,360,50 110,180,360,30")]
    public void Vertical_layout_stacks_children_with_padding_spacing_and_alignment(TextAnchor alignment, bool controlWidth, string expected)
    {
        var list = Container(400, 500);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10, 20, 30, 50);
        layout.Spacing = 10;
        layout.ChildAlignment = alignment;
        layout.ControlChildWidth = controlWidth;
        Child(list, "a", 100, 50);
        Child(list, "b", 200, 30);
        _ui.Host.Step();
        Assert.Equal(expected, Rects(list));
    }

    [Fact]
    public void Horizontal_layout_places_left_to_right_and_fits_its_width()
    {
        // The width of 10 is meant to be replaced: fitting gives 100 + 5 + 60 = 165. Child a is 50
        // tall in a row of 100, so it is centred at y 125.
        var row = Container(10, 100);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 5;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.FitToContent = true;
        Child(row, "a", 100, 50);
        Child(row, "b", 60, 100);
        _ui.Host.Step();
        Assert.Equal("100,125,100,50 205,100,60,100", Rects(row));
        Assert.Equal(165, row.Rect.Width);
    }

    /// <summary>
    /// A column count of 0 fits as many as the width allows: three cells need 3 × 120 + 2 × 10 =
    /// 380 of 400, a fourth would need 510.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "100,100 230,100 360,100 100,230 230,230")]
    [InlineData(2, 3, "100,100 230,100 100,230")]
    public void Grid_layout_fills_rows_of_cells(int columns, int count, string expected)
    {
        var grid = Container(400, 400);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(120, 120);
        layout.Spacing = new Vector2(10, 10);
        layout.ColumnCount = columns;
        for (var i = 0; i < count; i++) Child(grid, $"c{i}", 1, 1);
        _ui.Host.Step();
        // Keeps x and y alone, so the test says nothing about cell size.
        var positions = string.Join(" ", Rects(grid).Split(' ').Select(r => string.Join(",", r.Split(',').Take(2))));
        Assert.Equal(expected, positions);
    }

    [Fact]
    public void Layout_follows_children_that_appear_hide_or_change_size()
    {
        var list = Container(400, 10);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.FitToContent = true;
        var a = Child(list, "a", 100, 50);
        var b = Child(list, "b", 100, 50);
        _ui.Host.Step();
        Assert.Equal(100, list.Rect.Height);

        a.GameObject.SetActive(false);
        _ui.Host.Step();
        Assert.Equal("100,100,100,50", Rects(list));
        Assert.Equal(50, list.Rect.Height);

        a.GameObject.SetActive(true);
        // The preferred height of 80 replaces the child's own 50, giving 50 + 80 + 20 = 150 in
        // total.
        b.Preferred(height: 80);
        Child(list, "c", 100, 20);
        _ui.Host.Step();
        Assert.Equal("100,100,100,50 100,150,100,80 100,230,100,20", Rects(list));
        Assert.Equal(150, list.Rect.Height);
    }

    /// <summary>
    /// Counts arrangements and moves nothing, so its own work cannot trigger another pass.
    /// </summary>
    private sealed class CountingLayout : LayoutGroup
    {
        public int Arranged;
        protected override void Arrange(RectTransform self, List<RectTransform> children) => Arranged++;
    }

    [Fact]
    public void Arranging_runs_only_after_a_change()
    {
        var list = Container(400, 400);
        var layout = list.AddComponent<CountingLayout>();
        var child = Child(list, "a", 100, 50);
        _ui.Host.Step(10);
        _ui.Host.World.Rendering.BuildFrame();
        // Taken as a baseline after the first arrangement has settled, since the test cares about
        // later runs and not how many the start needs.
        var settled = layout.Arranged;
        _ui.Host.Step(10);
        _ui.Host.World.Rendering.BuildFrame();
        Assert.Equal(settled, layout.Arranged);

        child.SizeDelta = new Vector2(100, 60);
        _ui.Host.Step(10);
        Assert.Equal(settled + 1, layout.Arranged);
        // Adding a node and reordering it before the next step must cost one arrangement together,
        // not two.
        UiBuild.Node(list, "b").Transform.SetSiblingIndex(0);
        _ui.Host.Step(10);
        Assert.Equal(settled + 2, layout.Arranged);
    }
}
