using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class RecyclingListTests : IDisposable, IRecyclingListDelegate
{
    private readonly UiFixture _ui = new();
    private int _rows = 100;
    private int _created;
    public void Dispose() => _ui.Dispose();

    public int GetNumberOfCells(RecyclingList list) => _rows;
    public float GetCellViewSize(RecyclingList list, int dataIndex) => 100;

    public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCellView("row", parent =>
        {
            _created++;
            var image = UiBuild.Image(parent.GetComponent<RectTransform>()!, "row");
            return image.AddComponent<RecyclingCell>();
        });
        cell.Name = $"Cell {dataIndex}";
        return cell;
    }

    /// <summary>A 1000-unit view at the top of the canvas.</summary>
    private RecyclingList List()
    {
        var holder = UiBuild.Node(_ui.Canvas, "Holder").At(UiAnchor.TopLeft).Sized(1080, 1000);
        var list = UiBuild.RecyclingList(holder, "List", this, spacing: 0);
        list.ScrollRect.MovementType = MovementType.Clamped;
        list.ScrollRect.Inertia = false;
        list.ReloadData();
        _ui.Host.Step();
        return list;
    }

    [Fact]
    public void Only_rows_near_the_view_have_objects_and_they_are_reused_while_scrolling()
    {
        var list = List();
        Assert.Equal(0, list.ActiveCells[0].DataIndex);
        Assert.Equal(11, list.ActiveCells.Count);              // 1000 of view plus 100 of look-ahead
        Assert.Equal(9000, list.ScrollSize);
        Assert.Equal(new Rect(0, 100, 1080, 100), list.ActiveCells[1].RectTransform.Rect);

        for (var i = 0; i < 5; i++) _ui.Drag(new Vector2(540, 900), new Vector2(540, 100));
        Assert.Equal(4000, list.ScrollPosition, 1);
        Assert.Equal(40, list.StartDataIndex);
        Assert.Contains(list.ActiveCells, c => c.Name == "Cell 45");
        Assert.True(_created <= 14, $"{_created} rows built");

        // The row on screen is where the list says it is.
        var row = list.ActiveCells.First(c => c.DataIndex == 42);
        Assert.Equal(200, row.RectTransform.Rect.Y, 1);
        Assert.Equal("Cell 42", UiInput.Raycast(UiFixture.Screen(540, 250))?.Name);
    }

    [Fact]
    public void Jumps_land_on_a_row_at_once_or_after_a_tween_and_reload_keeps_the_place()
    {
        var list = List();
        list.JumpToDataIndex(50);
        Assert.Equal(50, list.StartDataIndex);
        Assert.Equal(5000, list.ScrollPosition, 1);

        var landed = false;
        list.JumpToDataIndex(95, ease: Ease.OutSine, tweenTime: 0.25f, onComplete: () => landed = true);
        Assert.True(list.IsTweening);
        _ui.Host.Step(5);
        Assert.InRange(list.ScrollPosition, 5001, 8999);
        Time.TimeScale = 0;                                     // lists move in real time, paused game or not
        _ui.Host.RunSeconds(0.3);
        Assert.True(landed);
        Assert.Equal(9000, list.ScrollPosition, 1);            // clamped: the last rows fill the view

        _rows = 50;
        list.ReloadData(list.ScrollPosition / list.ScrollSize);
        Assert.Equal(4000, list.ScrollPosition, 1);
        Assert.Equal(49, list.ActiveCells[^1].DataIndex);
    }
}
