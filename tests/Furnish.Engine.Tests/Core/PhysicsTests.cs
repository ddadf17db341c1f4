/*
 * Checks the 2D overlap queries and the rectangle arithmetic. Box places colliders in the world of
 * a headless host, and the tests then ask the static Physics2D which of them a circle or point
 * touches.
 */
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static BoxCollider2D Box(string name, Vector2 pos, Vector2 size, int layer = 0, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = new Vector3(pos, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        return c;
    }

    [Fact]
    public void Circle_query_answers_in_enable_order_and_skips_disabled_inactive_and_empty_colliders()
    {
        // The query circle spans x from 0 to 0.2. Box a covers -0.5 to 0.5 and b covers -0.2 to
        // 0.8, so both are hit, while the others fail for one reason each: disabled, inactive, no
        // height, too far away.
        var a = Box("a", Vector2.Zero, Vector2.One);
        var b = Box("b", new Vector2(0.3f, 0), Vector2.One);
        var off = Box("off", Vector2.Zero, Vector2.One); off.Enabled = false;
        var hidden = Box("hidden", Vector2.Zero, Vector2.One); hidden.GameObject.SetActive(false);
        var flat = Box("flat", Vector2.Zero, new Vector2(1, 0));
        var far = Box("far", new Vector2(5, 5), Vector2.One);
        var results = new List<BoxCollider2D>();
        Physics2D.OverlapCircle(new Vector2(0.1f, 0), 0.1f, results);
        Assert.Equal(new[] { "a", "b" }, results.Select(r => r.Name));
        // re-enabling keeps the original order
        a.Enabled = false; a.Enabled = true;
        // The list is reused without clearing. Exactly two names afterwards show that the query
        // empties it first.
        Physics2D.OverlapCircle(new Vector2(0.1f, 0), 0.1f, results);
        Assert.Equal(new[] { "a", "b" }, results.Select(r => r.Name));
    }

    [Fact]
    public void Layer_mask_filters_and_turned_boxes_are_tested_exactly()
    {
        // Turned by 45°, the box lies along the diagonal. The point (1, 1) is 1.41 from the
        // centre, inside the half length of 2. The point (1, -1) is equally far but straight
        // across, well beyond the half thickness of 0.1 plus the radius of 0.05. The upright
        // bounds reach about 1.48 each way, so they contain it.
        var turned = Box("turned", Vector2.Zero, new Vector2(4, 0.2f), layer: 3);
        turned.Transform.LocalRotationZ = 45;
        var results = new List<BoxCollider2D>();
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(1, 1), 0.05f, results, Physics2D.LayerMask(3)));
        Assert.Equal(0, Physics2D.OverlapCircle(new Vector2(1, 1), 0.05f, results, Physics2D.LayerMask(2)));
        // inside the axis-aligned bounds but outside the turned box
        Assert.True(turned.Bounds.Contains(new Vector2(1, -1)));
        Assert.Equal(0, Physics2D.OverlapCircle(new Vector2(1, -1), 0.05f, results));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, -1)));
    }

    [Fact]
    public void Destroyed_colliders_leave_the_queries()
    {
        var a = Box("a", Vector2.Zero, Vector2.One);
        EngineObject.Destroy(a.GameObject);
        // Destruction takes effect at the end of the frame, so a step is needed before the query.
        _host.Step();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// Arguments are x, y, width and height of each rectangle, then the shared area: an overlap
    /// from 1 to 2 on both axes gives 1, touching at a corner gives 0, and full containment gives
    /// the inner area.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 1, 1, 2, 2, 1)]
    [InlineData(0, 0, 2, 2, 2, 2, 1, 1, 0)]
    [InlineData(0, 0, 2, 2, 0.5, 0.5, 1, 1, 1)]
    public void Rect_intersection_area(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, float area) =>
        Assert.Equal(area, new Rect(ax, ay, aw, ah).Intersection(new Rect(bx, by, bw, bh)).Area, 4);
}
