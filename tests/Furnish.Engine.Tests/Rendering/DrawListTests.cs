/*
 * Checks the order in which draw commands come out, which renderers produce one, and that building
 * a frame stops allocating once warm. Some tests go through the world's Rendering.BuildFrame,
 * others fill a DrawList directly with Add and Sort. The expected order comes from LINQ's OrderBy
 * and ThenBy, which are stable, so commands with equal keys must stay in submission order. In the
 * direct tests FontSize carries a number that identifies each command and has no part in sorting.
 */
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly Sprite Picture = new("test/box", null, 200, 100);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Layer 0 and order -100 would put this command near the front if space were not compared
    /// first.
    /// </summary>
    private sealed class CanvasProbe : IDrawable
    {
        public void CollectDraws(DrawList list) =>
            list.Add(new DrawCommand { Kind = DrawKind.Sprite, Space = DrawSpace.Canvas, Layer = 0, Order = -100, Sprite = Sprite.White, Color = Color.White });
    }

    private static SpriteRenderer Add(string name, string layer, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = Picture;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Commands carry no renderer name, so each is matched by its exact matrix: the unit square
    /// scaled to the picture's 2 by 1 units, centred, then placed in the world. Two renderers with
    /// the same placement would both be named for one command, so callers must keep them apart.
    /// </summary>
    private string[] DrawnNames(params SpriteRenderer[] renderers)
    {
        var list = _host.World.Rendering.BuildFrame();
        var names = new List<string>();
        foreach (var cmd in list.Commands)
        {
            if (cmd.Space == DrawSpace.Canvas) { names.Add("canvas"); continue; }
            foreach (var r in renderers)
                if (cmd.Transform == (Matrix3x2.CreateScale(2, 1) * Matrix3x2.CreateTranslation(-1, -0.5f)) * r.Transform.WorldMatrix)
                    names.Add(r.Name);
        }
        return names.ToArray();
    }

    [Fact]
    public void Commands_sort_by_space_then_layer_then_order_then_submission()
    {
        _host.World.Rendering.Register(new CanvasProbe());
        var renderers = new[]
        {
            Add("effects", "Effects", -5),
            Add("items-2", "Items", 2),
            Add("items-1a", "Items", 1),
            Add("background", "Background", 50),
            Add("items-1b", "Items", 1),
            Add("dragging", "DraggingItem", 0),
        };
        // Three units apart gives each renderer a matrix of its own, which DrawnNames relies on.
        for (var i = 0; i < renderers.Length; i++) renderers[i].Transform.Position = new Vector3(i * 3, 0, 0);

        // Layer outranks order: the background comes first despite order 50, and the effects come
        // after the dragged item despite -5. The two items of order 1 keep the order they were
        // added in.
        Assert.Equal(["background", "items-1a", "items-1b", "items-2", "dragging", "effects", "canvas"], DrawnNames(renderers));
    }

    /// <summary>
    /// The seeds are fixed, so a failing row fails the same way on each run.
    /// </summary>
    [Theory]
    [InlineData(50, 8, 7)]
    [InlineData(3000, 8, 11)]
    [InlineData(400, 300, 5)] // layers past 255 take the comparison path
    public void Sorting_matches_a_stable_sort_by_space_layer_and_order(int count, int layers, int seed)
    {
        var rng = new Random(seed);
        var list = new DrawList();
        var added = new List<DrawCommand>();
        for (var i = 0; i < count; i++)
        {
            // About a third of the orders span nearly the whole int range, which catches overflow
            // when keys are packed or subtracted. The rest lie from -3 to 3, so ties are common
            // and stability is put to the test.
            var cmd = new DrawCommand
            {
                Space = rng.Next(4) == 0 ? DrawSpace.Canvas : DrawSpace.World,
                Layer = rng.Next(layers),
                Order = rng.Next(3) == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-3, 4),
                FontSize = i,
            };
            list.Add(cmd);
            added.Add(cmd);
        }

        list.Sort();
        var expected = added.OrderBy(c => c.Space).ThenBy(c => c.Layer).ThenBy(c => c.Order).Select(c => c.FontSize).ToArray();
        Assert.Equal(expected, list.Commands.ToArray().Select(c => c.FontSize).ToArray());

        list.Sort(); // sorting again keeps the order
        Assert.Equal(expected, list.Commands.ToArray().Select(c => c.FontSize).ToArray());
    }

    /// <summary>
    /// Each value names one edit made between two frames drawn through the same list.
    /// </summary>
    public enum NextFrame { Same, OrderChanged, LayerChanged, Swapped, OneMore, OneFewer, Canvas }

    // A frame sorts by reusing the last frame's order when it still holds: every kind of change to the commands
    // between frames must still give the stable sort by space, layer and order.
    [Theory]
    [InlineData(NextFrame.Same)]
    [InlineData(NextFrame.OrderChanged)]
    [InlineData(NextFrame.LayerChanged)]
    [InlineData(NextFrame.Swapped)]
    [InlineData(NextFrame.OneMore)]
    [InlineData(NextFrame.OneFewer)]
    [InlineData(NextFrame.Canvas)]
    public void A_frame_after_a_change_sorts_like_a_fresh_stable_sort(NextFrame change)
    {
        // With 200 commands over 4 layers and 5 orders many keys are equal, so a reused order that
        // breaks ties wrongly is noticed.
        var rng = new Random(3);
        var frame = Enumerable.Range(0, 200).Select(i => new DrawCommand
        {
            Space = i % 17 == 0 ? DrawSpace.Canvas : DrawSpace.World,
            Layer = rng.Next(4),
            Order = rng.Next(-2, 3),
            FontSize = i,
        }).ToList();
        var list = new DrawList();
        // The first draw leaves the list with an order to reuse; the second, after the edit, is
        // the one under test.
        Draw(list, frame);

        // Index 40 is a world command (40 % 17 is 6), so the Canvas edit really changes its space.
        var i = 40;
        switch (change)
        {
            // Orders start between -2 and 2, so adding 5 lifts the command above the others in its
            // layer.
            case NextFrame.OrderChanged: frame[i] = frame[i] with { Order = frame[i].Order + 5 }; break;
            case NextFrame.LayerChanged: frame[i] = frame[i] with { Layer = (frame[i].Layer + 1) % 4 }; break;
            case NextFrame.Swapped: (frame[i], frame[i + 1]) = (frame[i + 1], frame[i]); break;
            // The copy has the same sort keys and goes in ahead of its source, so 1000 must come
            // out directly before 40.
            case NextFrame.OneMore: frame.Insert(i, frame[i] with { FontSize = 1000 }); break;
            case NextFrame.OneFewer: frame.RemoveAt(i); break;
            case NextFrame.Canvas: frame[i] = frame[i] with { Space = DrawSpace.Canvas }; break;
        }
        Draw(list, frame);
    }

    /// <summary>
    /// Refills the same list without replacing it, so whatever it keeps across Clear is in play.
    /// The indexer and Commands must agree on the sorted order.
    /// </summary>
    private static void Draw(DrawList list, List<DrawCommand> frame)
    {
        list.Clear();
        foreach (var c in frame) list.Add(c);
        list.Sort();
        var expected = frame.OrderBy(c => c.Space).ThenBy(c => c.Layer).ThenBy(c => c.Order).ToArray();
        Assert.Equal(expected.Select(c => c.FontSize), list.Commands.ToArray().Select(c => c.FontSize));
        for (var k = 0; k < list.Count; k++) Assert.Equal(expected[k].FontSize, list[k].FontSize);
        Assert.Equal(expected.Count(c => c.Space == DrawSpace.World), list.WorldCount);
    }

    [Fact]
    public void Before_sorting_the_list_reads_in_submission_order()
    {
        var list = new DrawList();
        list.Add(new DrawCommand { Layer = 5, FontSize = 1 });
        list.Add(new DrawCommand { Space = DrawSpace.Canvas, FontSize = 2 });
        list.Add(new DrawCommand { Layer = 1, FontSize = 3 });
        Assert.Equal([1f, 2f, 3f], list.Commands.ToArray().Select(c => c.FontSize));
        Assert.Equal(3, list[2].FontSize);
        // Two of the three commands are in world space, but before sorting only one stands ahead
        // of the canvas command. The count becomes 2 once Sort has moved the canvas command to the
        // end.
        Assert.Equal(1, list.WorldCount);
        Assert.Equal([0, 1, 2], list.Commands.ToArray().Select(c => c.Sequence));

        list.Sort();
        Assert.Equal([3f, 1f, 2f], list.Commands.ToArray().Select(c => c.FontSize));
        Assert.Equal(2, list.WorldCount);
        // Index 3 equals Count, the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
    }

    [Fact]
    public void Disabled_transparent_or_empty_renderers_draw_nothing_and_unknown_layers_use_default()
    {
        var hidden = Add("hidden", "Items", 0);
        hidden.Enabled = false;
        Add("clear", "Items", 0).Color = Color.Clear;
        Add("empty", "Items", 0).Sprite = null;
        var inactive = Add("inactive", "Items", 0);
        inactive.GameObject.SetActive(false);
        var unknown = Add("unknown", "NoSuchLayer", 0);

        var list = _host.World.Rendering.BuildFrame();

        // Four of the five renderers are ruled out, each for a different reason, so the single
        // command left belongs to the one with the unknown layer.
        Assert.Equal(1, list.Count);
        Assert.Equal(SortingLayers.IndexOf("Default"), list[0].Layer);
        Assert.Equal(SortingLayers.IndexOf("Default"), unknown.SortingLayerIndex);
    }

    [Fact]
    public void Game_layers_are_ordered_back_to_front()
    {
        // Comparing neighbours is enough: if each index is below the next, the whole list is in
        // order.
        string[] order = ["Background", "Default", "OriginItems", "Items", "DraggingItem", "Foreground", "Effects"];
        for (var i = 1; i < order.Length; i++)
            Assert.True(SortingLayers.IndexOf(order[i - 1]) < SortingLayers.IndexOf(order[i]), order[i]);
    }

    [Fact]
    public void Collecting_a_steady_frame_allocates_nothing()
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new GameObject("bg").AddComponent<GradientQuad>().Camera = cam;
        for (var i = 0; i < 300; i++)
        {
            var r = Add("s" + i, i % 2 == 0 ? "Items" : "Default", i % 7);
            r.Transform.LocalRotationZ = i;
            r.FlipX = i % 3 == 0;
        }
        new GameObject("label").AddComponent<TextRenderer>().Text = "<color=#ff0000>Hi</color> there";
        var rendering = _host.World.Rendering;
        // The warm-up frames let buffers grow and caches fill, so the count below sees only the
        // steady cost.
        for (var i = 0; i < 20; i++) rendering.BuildFrame();

        // The counter covers the current thread only, so test classes running alongside do not add
        // to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) rendering.BuildFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 300 sprites, one gradient and one label make 302, which shows the measured frames did
        // the full work. The label's two colour runs still make one command.
        Assert.Equal(302, rendering.DrawList.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_list_reserved_ahead_takes_that_many_commands_without_growing()
    {
        var list = new DrawList();
        list.Reserve(1500);
        // Fetched before the count starts, so a cost of first use is not charged to the list.
        var white = Sprite.White;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1500; i++) list.Add(new DrawCommand { Kind = DrawKind.Sprite, Order = i % 5, Sprite = white, Color = Color.White });
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1500, list.Count);
    }
}
