/*
 * Exercises the list controllers over a RecyclingList, together with flick paging, nested scroll
 * areas, child lists and filter tabs, on a HeadlessHost with one canvas. Multi builds a
 * one-item-per-row list, and NewList gives the bare list that other tests set up themselves. Data
 * and layout take effect on a host step, so helpers step before positions are read. Drags go
 * through the host as pointer input in screen coordinates, converted from canvas points. Canvas y
 * grows downwards, so a negative movement is an upward drag.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>The list controllers over the recycling list, flick paging, nested scroll areas and child lists.</summary>
public sealed class ScrollListTests : IDisposable
{
    /// <summary>
    /// Declared before the canvas because field initialisers run in order and the canvas needs a
    /// running host.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = UiBuild.Canvas("Canvas", 0);

    public void Dispose() => _host.Dispose();

    public enum Kind { Plain = 0 }

    public sealed class Item(int n) : IESModel<Kind>
    {
        public int N { get; } = n;
        public Kind Type => Kind.Plain;
    }

    /// <summary>
    /// Keeps whatever it was given, so tests can see which overload was used: the multi list passes
    /// one item, the single list passes the whole list with the index of the row's first item.
    /// </summary>
    public sealed class ItemCell : ESCellView<Item>
    {
        public Item? Shown;
        public IReadOnlyList<Item>? List;
        public int First = -1;
        public override void SetData(Item item) => Shown = item;
        public override void SetData(IReadOnlyList<Item> items, int firstIndex) { List = items; First = firstIndex; }
    }

    private sealed class ItemList : ESMulti<Kind, Item, ItemCell>;
    private sealed class ItemRuns : ESSingle<Item, ItemCell>;

    private static ItemCell NewCell(Transform t) => new GameObject("row", t).AddComponent<ItemCell>();

    private static List<Item> Items(int n) => Enumerable.Range(0, n).Select(i => new Item(i)).ToList();

    private RecyclingList NewList(bool vertical, Vector2 size)
    {
        var node = UiBuild.Node(_canvas.Transform, "Area", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return Engine.UI.Ui.RecyclingList(node, "List", vertical: vertical);
    }

    /// <summary>
    /// The scroller and the templates have to be set before SetData, which builds rows from them.
    /// The step afterwards lays the rows out, so ActiveCells is filled on return.
    /// </summary>
    private ItemList Multi(int rows, float rowHeight = 200, bool loop = false)
    {
        var list = NewList(true, new Vector2(600, 600));
        list.Loop = loop;
        var c = list.GameObject.AddComponent<ItemList>();
        c.scroller = list;
        c.cellViews = [new ESCellTemplate<ItemCell>(new Vector2(600, rowHeight), NewCell)];
        c.SetData(Items(rows));
        _host.Step();
        return c;
    }

    /// <summary>
    /// Drags from the middle of the viewport over six frames, then runs half a second so that the
    /// snap can finish before anything is checked.
    /// </summary>
    private void Flick(RecyclingList list, float dy)
    {
        var b = list.ScrollRect.Viewport.CanvasBounds;
        var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        _host.Drag(Canvas.CanvasToScreen(centre), Canvas.CanvasToScreen(centre + new Vector2(0, dy)), frames: 6);
        _host.RunSeconds(0.5);
    }

    [Fact]
    public void A_multi_list_names_its_rows_sizes_them_by_template_and_keeps_its_place_on_reload()
    {
        var c = Multi(20);
        var list = c.scroller;
        Assert.Equal(20, list.NumberOfCells);
        Assert.Equal("Cell 0", list.ActiveCells[0].Name);
        Assert.Same(c.GetData()[0], ((ItemCell)list.ActiveCells[0]).Shown);

        c.JumpToDataIndex(10);
        Assert.Equal(10, list.StartDataIndex);
        // The place is compared as a share of the scroll size, from 0 to 1, to three decimals,
        // since that is what a reload has to keep.
        var share = list.ScrollPosition / list.ScrollSize;
        c.ReloadData();
        Assert.Equal(share, list.ScrollPosition / list.ScrollSize, 3);
        Assert.Equal("Cell 10", list.ActiveCells.First(r => r.DataIndex == 10).Name);
    }

    /// <summary>
    /// An empty list has no scroll size to take a share of, so the first real data must start at
    /// position 0.
    /// </summary>
    [Fact]
    public void Reloading_before_any_content_starts_at_the_top()
    {
        var c = Multi(0);
        c.SetData(Items(8));
        Assert.Equal(0, c.scroller.ScrollPosition);
    }

    /// <summary>
    /// Seven items at three per row need three rows: 0 to 2, 3 to 5 and 6 to 8. The last name runs
    /// past the data, so a cell has to check the list's length itself.
    /// </summary>
    [Fact]
    public void A_single_list_of_7_items_3_per_row_makes_three_rows_and_the_last_gets_the_list_from_6()
    {
        var list = NewList(true, new Vector2(600, 900));
        var c = list.GameObject.AddComponent<ItemRuns>();
        c.scroller = list;
        c.cellView = new ESCellTemplate<ItemCell>(new Vector2(600, 200), NewCell);
        c.ItemPerCell = 3;
        var items = Items(7);
        c.SetData(items);
        _host.Step();
        Assert.Equal(["Cell 0 to 2", "Cell 3 to 5", "Cell 6 to 8"], list.ActiveCells.Select(r => r.Name));
        var last = (ItemCell)list.ActiveCells[2];
        // The row receives the very same list object, not a slice, and finds its items from First
        // onwards.
        Assert.Same(items, last.List);
        Assert.Equal(6, last.First);
    }

    [Theory]
    [InlineData(false, 4, -300f, 4)]   // the last row: an upward flick stays
    [InlineData(false, 0, 300f, 0)]    // row 0: a downward flick stays
    [InlineData(false, 1, -300f, 2)]   // upward: the next row
    [InlineData(false, 2, 300f, 1)]    // downward: the row before
    [InlineData(true, 0, 300f, 4)]     // a looping list: back from row 0 to the last
    [InlineData(true, 4, -300f, 0)]
    public void A_flick_moves_one_row(bool loop, int from, float dy, int expected)
    {
        var c = Multi(5, rowHeight: 600, loop: loop);
        var snap = c.scroller.GameObject.AddComponent<ESFlickSnap>();
        // The snap takes its looping from the list it sits on, so Multi has to set Loop before the
        // component is added.
        Assert.Equal(loop, snap.Loop);
        snap.SetMaxItems(5);
        c.JumpToDataIndex(from);
        var reached = new List<int>();
        snap.OnJumpComplete = reached.Add;
        Flick(c.scroller, dy);
        Assert.Equal(expected, c.scroller.StartDataIndex);
        // A flick that stays on its row must not report a jump, so nothing is expected when from
        // equals expected.
        Assert.Equal(from == expected ? [] : [expected], reached);
        // The row filling the view shows that item (on a looping list, the row above row 0 is item 4).
        var centre = c.scroller.ScrollRect.Viewport.CanvasBounds.Center;
        var shown = c.scroller.ActiveCells.Single(r => r.RectTransform.CanvasBounds.Contains(centre));
        Assert.Equal(expected, ((ItemCell)shown).Shown!.N);
        if (!loop) return;
        // Rows are 600 high, so the point 600 above the centre lies in the row before. Adding 4
        // modulo 5 steps back by one: row 4 gives 3, and row 0 wraps round to 4.
        var above = centre - new Vector2(0, 600);
        var before = c.scroller.ActiveCells.Single(r => r.RectTransform.CanvasBounds.Contains(above));
        Assert.Equal((expected + 4) % 5, ((ItemCell)before).Shown!.N);
    }

    [Fact]
    public void A_vertical_nested_area_hands_a_mostly_horizontal_drag_to_the_horizontal_area_around_it()
    {
        var outer = NewList(false, new Vector2(600, 600)).ScrollRect;
        var outerContent = outer.Content!;
        outerContent.SizeDelta = new Vector2(3000, 0);
        var page = UiBuild.Node(outerContent.Transform, "Page", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(600, 600));
        page.GameObject.AddComponent<Image>().Color = Color.White;
        var inner = page.GameObject.AddComponent<ScrollRectNested>();
        inner.Vertical = true;
        inner.Horizontal = false;
        var innerContent = UiBuild.Node(page.Transform, "Content", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 2000));
        innerContent.Pivot = new Vector2(0.5f, 0);
        inner.Content = innerContent;
        _host.Step();

        var b = page.CanvasBounds;
        var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        void DragBy(Vector2 by) => _host.Drag(Canvas.CanvasToScreen(centre), Canvas.CanvasToScreen(centre + by), frames: 8);
        var outerStart = outerContent.AnchoredPosition;
        var innerStart = innerContent.AnchoredPosition;
        // Almost entirely vertical, so the inner area keeps the drag and the outer one must not
        // move at all.
        DragBy(new Vector2(5, -120));
        Assert.True(innerContent.AnchoredPosition.Y < innerStart.Y - 50, "the vertical area did not move");
        Assert.Equal(outerStart, outerContent.AnchoredPosition);
        // Lets the inner area come to rest, since leftover movement would spoil the comparison
        // with innerNow below.
        _host.RunSeconds(1);

        var innerNow = innerContent.AnchoredPosition;
        // Mostly horizontal, so the inner area passes the whole drag to its parent; even the 10
        // units of vertical movement must not reach it.
        DragBy(new Vector2(-120, 10));
        Assert.True(outerContent.AnchoredPosition.X < outerStart.X - 50, "the horizontal area did not move");
        Assert.Equal(innerNow, innerContent.AnchoredPosition);
        // The routing lasts for one drag only and must be cleared at its end, so the next drag is
        // judged afresh.
        Assert.False(inner.RoutesToParent);
    }

    /// <summary>
    /// With 3 items and 5 children, two children are hidden and none removed. With 6 items and 5
    /// children, one is built. With no items, the one child stays but is hidden.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5, 3)]
    [InlineData(6, 5, 6, 6)]
    [InlineData(0, 1, 1, 0)]
    public void FillData_shows_one_child_per_item_and_builds_the_missing_ones(int items, int children, int afterChildren, int active)
    {
        var parent = UiBuild.Node(_canvas.Transform, "Parent", Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        for (var i = 0; i < children; i++) new GameObject("Child", parent.Transform).AddComponent<Label>();
        var seen = new List<(int, int)>();
        // Items start at 10 so that an item cannot be mistaken for its index: the first call must
        // report 10 with index 0.
        var views = parent.FillData<int, Label>(Enumerable.Range(10, items).ToList(), (item, view, index) => seen.Add((item, index)),
            t => new GameObject("Made", t).AddComponent<Label>());
        Assert.Equal(afterChildren, parent.Transform.ChildCount);
        Assert.Equal(active, parent.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(items, views.Count);
        Assert.Equal(Enumerable.Range(0, items).Select(i => (10 + i, i)), seen);
        Assert.All(views, v => Assert.Equal(10 + views.IndexOf(v), v.Item));
    }

    /// <summary>
    /// FillData hands each item over through Setup; the -1 lies outside the test data and shows a
    /// view that was never filled.
    /// </summary>
    private sealed class Label : Component, ExtensionUI.IItemView<int>
    {
        public int Item = -1;
        public void Setup(int item) => Item = item;
    }

    /// <summary>
    /// Of the rows 0 to 19, the numbers 0, 7 and 14 match, so the jump must end at 14. When nothing
    /// matches, the list goes back to row 0.
    /// </summary>
    [Fact]
    public void ReloadAnScrollToElement_jumps_to_the_last_matching_row()
    {
        var c = Multi(20);
        c.JumpToDataIndex(5);
        c.ReloadAnScrollToElement(c.GetData(), i => i.N % 7 == 0);
        Assert.Equal(14, c.scroller.StartDataIndex);
        c.ReloadAnScrollToElement(c.GetData(), _ => false);
        Assert.Equal(0, c.scroller.StartDataIndex);
    }

    /// <summary>
    /// The values follow the order of the toggles, so toggle 2 stands for Items.
    /// </summary>
    public enum Tab { All = 0, Rooms = 1, Items = 2 }

    private sealed class TabFilter : AItemFilter<Tab>;

    [Fact]
    public void Filter_tabs_announce_the_member_of_the_tab_switched_on()
    {
        var go = new GameObject("Tabs", _canvas.Transform);
        go.AddComponent<RectTransform>();
        var group = go.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(_ => { var t = new GameObject("Tab", go.Transform).AddComponent<Toggle>(); t.Group = group; return t; }).ToList();
        var filter = go.AddComponent<TabFilter>();
        var heard = new List<Tab>();
        // OnChanged is static and outlives this test, so the finally block clears it; otherwise
        // later tests would still call this list.
        AItemFilter<Tab>.OnChanged = heard.Add;
        try
        {
            toggles[1].IsOn = true; // before the tabs are hooked (one frame after enabling): not heard
            _host.Step(2);
            // SetData works by switching the toggle on, and the toggle's change makes the
            // announcement. A second call changes nothing, so Items is heard once.
            filter.SetData(Tab.Items);
            Assert.True(toggles[2].IsOn);
            filter.SetData(Tab.Items); // already on: nothing more
            Assert.Equal([Tab.Items], heard);
        }
        finally { AItemFilter<Tab>.OnChanged = null; }
    }
}
