/*
 * Checks a scrolling list that builds objects for the rows near its view and reuses them as it
 * moves. The test class is the list's own data source: the list asks it for row count, size and
 * cell, and it counts what is built and handed out. Rows are 100 units high, so scroll positions
 * translate directly into row numbers. Tests set the row count, create the list, then drag or jump
 * and compare scroll position, active cells and what a raycast finds on screen.
 */
using System.Numerics;
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class RecyclingListTests : IDisposable, IRecyclingListDelegate
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// Must be set before the list is built, or be followed by ReloadData, as the list takes its
    /// size from here.
    /// </summary>
    private int _rows = 100;
    private int _created;
    private int _handedOut;
    /// <summary>
    /// Records which rows each cell has shown, to prove reuse. Null switches the recording off.
    /// </summary>
    private Dictionary<RecyclingCell, List<int>>? _shown = new();
    /// <summary>
    /// Built up front, so naming a cell while scrolling creates no string.
    /// </summary>
    private readonly string[] _names = Enumerable.Range(0, 100).Select(i => $"Cell {i}").ToArray();
    /// <summary>
    /// Kept in a field so that one delegate serves every request; passing a fresh one per row could
    /// allocate.
    /// </summary>
    private readonly Func<Transform, RecyclingCell> _create;

    public RecyclingListTests() => _create = parent =>
    {
        _created++;
        var image = UiBuild.Image(parent.GetComponent<RectTransform>()!, "row");
        return image.AddComponent<RecyclingCell>();
    };

    public void Dispose() => _ui.Dispose();

    public int GetNumberOfCells(RecyclingList list) => _rows;
    public float GetCellViewSize(RecyclingList list, int dataIndex) => 100;

    public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        // May return a cell that showed another row before, so the name is set again each time.
        // The cell sits on the same object as its image, which is why raycasts report this name.
        var cell = list.GetCellView("row", _create);
        cell.Name = _names[dataIndex];
        _handedOut++;
        if (_shown is not null)
        {
            if (!_shown.TryGetValue(cell, out var rows)) _shown[cell] = rows = new List<int>();
            rows.Add(dataIndex);
        }
        return cell;
    }

    /// <summary>A view at the top of the canvas (1000 units high by default).</summary>
    private RecyclingList List(float viewHeight = 1000, bool loop = false)
    {
        var holder = UiBuild.Node(_ui.Canvas, "Holder").At(UiAnchor.TopLeft).Sized(1080, viewHeight);
        var list = UiBuild.RecyclingList(holder, "List", this, spacing: 0);
        // Clamping without inertia makes the position depend on drag distance alone, so the tests
        // can expect exact values.
        list.ScrollRect.MovementType = MovementType.Clamped;
        list.ScrollRect.Inertia = false;
        list.Loop = loop;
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
        // 100 rows of 100 less the 1000 in view.
        Assert.Equal(9000, list.ScrollSize);
        Assert.Equal(new Rect(0, 100, 1080, 100), list.ActiveCells[1].RectTransform.Rect);

        // Five drags of 800 each scroll 4000, which is 40 rows.
        for (var i = 0; i < 5; i++) _ui.Drag(new Vector2(540, 900), new Vector2(540, 100));
        Assert.Equal(4000, list.ScrollPosition, 1);
        Assert.Equal(40, list.StartDataIndex);
        Assert.Contains(list.ActiveCells, c => c.Name == "Cell 45");
        Assert.True(_created <= 14, $"{_created} rows built");

        // The row on screen is where the list says it is.
        var row = list.ActiveCells.First(c => c.DataIndex == 42);
        // Row 42 starts at 4200, which is 200 below the scroll position of 4000.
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
        // Row 95 would start at 9500, beyond the scroll range, so the tween ends at 9000.
        list.JumpToDataIndex(95, ease: Ease.OutSine, tweenTime: 0.25f, onComplete: () => landed = true);
        Assert.True(list.IsTweening);
        _ui.Host.Step(5);
        Assert.InRange(list.ScrollPosition, 5001, 8999);
        Time.TimeScale = 0;                                     // lists move in real time, paused game or not
        _ui.Host.RunSeconds(0.3);
        Assert.True(landed);
        Assert.Equal(9000, list.ScrollPosition, 1);            // clamped: the last rows fill the view

        _rows = 50;
        // ReloadData takes the place as a fraction of the scroll size. At the very end that is 1,
        // so with 50 rows the list lands at 5000 - 1000 = 4000.
        list.ReloadData(list.ScrollPosition / list.ScrollSize);
        Assert.Equal(4000, list.ScrollPosition, 1);
        Assert.Equal(49, list.ActiveCells[^1].DataIndex);
    }

    [Fact]
    public void A_looping_list_scrolled_past_its_last_row_shows_row_0_again_in_a_reused_cell()
    {
        _rows = 5;
        var list = List(viewHeight: 300, loop: true);
        Assert.Equal(0, list.StartDataIndex);
        Assert.Equal(500, list.ScrollSize);                    // one run of the rows
        Assert.Equal("Cell 0", UiInput.Raycast(UiFixture.Screen(540, 10))?.Name);
        Assert.Equal(4, list.ActiveCells[0].DataIndex);        // row 4 waits above row 0
        var built = _created;

        // Up by 1050 in drags of 150 under the finger (the pointer never leaves the 300-unit view): two laps and a half row.
        for (var i = 0; i < 7; i++) _ui.Drag(new Vector2(540, 250), new Vector2(540, 100));
        // 1050 less two laps of 500 leaves 50, so row 0 is half scrolled out and covers the view
        // down to y 50.
        Assert.Equal(50, list.ScrollPosition, 1);
        Assert.Equal(0, list.StartDataIndex);
        Assert.Equal("Cell 0", UiInput.Raycast(UiFixture.Screen(540, 40))?.Name);
        Assert.Equal("Cell 1", UiInput.Raycast(UiFixture.Screen(540, 60))?.Name);
        Assert.Equal("Cell 3", UiInput.Raycast(UiFixture.Screen(540, 290))?.Name);

        // Row 0 is shown by a cell that showed other rows before; no more cells were made than fill the view.
        var top = list.ActiveCells.Single(c => c.DataIndex == 0 && c.RectTransform.CanvasBounds.Contains(new Vector2(540, 40)));
        Assert.Contains(_shown![top], r => r != 0);
        Assert.True(_created <= built + 1, $"{_created} cells built, {built} at the start");
        Assert.True(_handedOut >= _created + 10, $"{_handedOut} rows handed out by {_created} cells");
        // Cell indexes must stay distinct even where data indexes repeat.
        Assert.Equal(list.ActiveCells.Count, list.ActiveCells.Select(c => c.CellIndex).Distinct().Count());

        // And back down past row 0: row 4 comes from above.
        _ui.Drag(new Vector2(540, 100), new Vector2(540, 250));
        // 50 - 150 = -100, which wraps to 400 on a lap of 500.
        Assert.Equal(400, list.ScrollPosition, 1);
        Assert.Equal(4, list.StartDataIndex);
        Assert.Equal("Cell 4", UiInput.Raycast(UiFixture.Screen(540, 50))?.Name);
        Assert.Equal("Cell 0", UiInput.Raycast(UiFixture.Screen(540, 150))?.Name);
    }

    [Theory]
    [InlineData(1, 4, -1)]   // 200 back beats 300 forward
    [InlineData(4, 0, 1)]    // from the last row the first is one row forward
    [InlineData(0, 2, 1)]
    [InlineData(0, 3, -1)]
    public void A_jump_on_a_looping_list_goes_the_short_way_round(int from, int to, int direction)
    {
        _rows = 5;
        var list = List(viewHeight: 300, loop: true);
        list.JumpToDataIndex(from);
        Assert.Equal(from * 100, list.ScrollPosition, 1);

        var landed = false;
        list.JumpToDataIndex(to, ease: Ease.Linear, tweenTime: 0.25f, onComplete: () => landed = true);
        var travelled = 0f;
        var previous = list.ScrollPosition;
        for (var frame = 0; frame < 60 && !landed; frame++)
        {
            _ui.Host.Step();
            var step = list.ScrollPosition - previous;
            // Half a lap is the dividing line. Going back from 0 to 490 reads as +490 but is
            // really -10; a true step in one frame is far smaller than 250.
            if (step > 250) step -= 500;                        // crossed the seam between row 4 and row 0
            else if (step < -250) step += 500;
            Assert.True(step * direction >= -0.01f, $"frame {frame}: moved {step}, expected direction {direction}");
            travelled += step;
            previous = list.ScrollPosition;
        }
        Assert.True(landed);
        Assert.Equal(to * 100, list.ScrollPosition, 1);
        Assert.Equal(to, list.StartDataIndex);
        var expected = (to - from) * 100f;
        // Takes the other way round when the plain difference has the wrong sign: from 1 to 4 is
        // +300, and going backwards makes it -200.
        if (expected * direction < 0) expected += direction * 500;
        Assert.Equal(expected, travelled, 1);
        Assert.Equal("Cell " + to, UiInput.Raycast(UiFixture.Screen(540, 10))?.Name);
    }

    [Fact]
    public void A_looping_list_allocates_nothing_while_dragged_round_and_round()
    {
        _rows = 5;
        _shown = null;                                          // the test's own record keeping would allocate
        var list = List(viewHeight: 1000, loop: true);
        // Lets the list build its cells and fill its pools before anything is measured.
        _ui.Drag(new Vector2(540, 990), new Vector2(540, 10), frames: 49);   // warm: two laps
        _ui.Host.Step(5);

        _ui.Host.PointerPress(UiFixture.Screen(540, 990));
        _ui.Host.Step();
        // Gets the drag under way ahead of the measurement, so the cost of starting it is not
        // counted.
        _ui.Host.PointerMove(UiFixture.Screen(540, 970));
        _ui.Host.Step(2);
        var handedOut = _handedOut;
        // Counts allocations of this thread alone. The messages with interpolated text are built
        // after the second reading, so they do not affect the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var y = 950f; y >= 10; y -= 20)
        {
            _ui.Host.PointerMove(UiFixture.Screen(540, y));
            _ui.Host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _ui.Host.PointerRelease();
        _ui.Host.Step();
        // Guards against an empty pass: 48 moves of 20 scroll 960 units, so at least 9 rows must
        // have been requested.
        Assert.True(_handedOut >= handedOut + 9, $"the rows were rebuilt as they scrolled: {_handedOut - handedOut}, at {list.ScrollPosition}");
        Assert.Equal(0, allocated);
    }
}
