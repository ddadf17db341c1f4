using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly Sprite Picture = new("test/box", null, 200, 100);

    public void Dispose() => _host.Dispose();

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
        for (var i = 0; i < renderers.Length; i++) renderers[i].Transform.Position = new Vector3(i * 3, 0, 0);

        Assert.Equal(["background", "items-1a", "items-1b", "items-2", "dragging", "effects", "canvas"], DrawnNames(renderers));
    }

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

        Assert.Equal(1, list.Count);
        Assert.Equal(SortingLayers.IndexOf("Default"), list[0].Layer);
        Assert.Equal(SortingLayers.IndexOf("Default"), unknown.SortingLayerIndex);
    }

    [Fact]
    public void Game_layers_are_ordered_back_to_front()
    {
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
        for (var i = 0; i < 20; i++) rendering.BuildFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) rendering.BuildFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(302, rendering.DrawList.Count);
        Assert.Equal(0, allocated);
    }
}
