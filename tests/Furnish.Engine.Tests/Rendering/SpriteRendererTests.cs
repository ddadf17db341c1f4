/*
 * Checks a sprite renderer's world bounds, the matrix it draws with and the life of its colour
 * tweens. Make builds a renderer of known size and Collect builds a frame and returns its one
 * command, so expected numbers follow from a 2 by 1 picture.
 */
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Rendering;

public sealed class SpriteRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // 200x100 px at 100 px per unit: 2 x 1 world units around a centred pivot.
    private static SpriteRenderer Make(Vector2? pivot = null)
    {
        var r = new GameObject("item").AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("test/box", null, 200, 100) { Pivot = pivot ?? new Vector2(0.5f, 0.5f) };
        return r;
    }

    /// <summary>
    /// The box around a turned picture is |w cos| + |h sin| wide. At 45 degrees that is (2 + 1) *
    /// 0.7071 = 2.1213 both ways.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(90f, 1f, 1f, 2f)]
    [InlineData(180f, 2f, 4f, 2f)]
    [InlineData(45f, 1f, 2.1213203f, 2.1213203f)]
    [InlineData(-30f, 0.5f, 1.1160254f, 0.9330127f)]
    public void Bounds_hold_the_rotated_and_scaled_picture(float degrees, float scale, float width, float height)
    {
        var r = Make();
        r.Transform.Position = new Vector3(3, -2, 0);
        r.Transform.LocalRotationZ = degrees;
        r.Transform.LocalScale = new Vector3(scale, scale, 1);

        var b = r.Bounds;

        Assert.Equal(width, b.Width, 4);
        Assert.Equal(height, b.Height, 4);
        Assert.Equal(3f, b.Center.X, 4);
        Assert.Equal(-2f, b.Center.Y, 4);
    }

    [Fact]
    public void Bounds_follow_the_pivot_and_parent_scale()
    {
        var parent = new GameObject("room");
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        parent.Transform.Position = new Vector3(1, 1, 0);
        var r = Make(pivot: new Vector2(0, 0));
        // False keeps the local values, so the parent's scale applies: the corner pivot sits at
        // (1, 1) and the size becomes 2 * 2 by 1 * 3.
        r.Transform.SetParent(parent.Transform, false);

        Assert.Equal(new Rect(1, 1, 4, 3), r.Bounds);
        r.Sprite = null;
        Assert.Equal(0, r.Bounds.Area);
    }

    [Fact]
    public void Flips_mirror_the_picture_inside_the_same_rectangle()
    {
        var r = Make();
        r.FlipX = true;
        var cmd = Collect();
        // The picture's left edge (unit x = 0) lands on the right side of its rectangle.
        Assert.Equal(new Vector2(1, -0.5f), Vector2.Transform(Vector2.Zero, cmd.Transform));
        // Only X is mirrored; Y still runs from -0.5 to 0.5.
        Assert.Equal(new Vector2(-1, 0.5f), Vector2.Transform(Vector2.One, cmd.Transform));
        Assert.Equal(r.Bounds, SpriteRenderer.BoundsOf(new Rect(0, 0, 1, 1), cmd.Transform));
    }

    [Fact]
    public void Fade_and_colour_tweens_run_in_scaled_time_and_die_with_the_renderer()
    {
        var r = Make();
        r.DoFade(0f, 0.5f).SetEase(Ease.Linear);
        // Frozen for a second, twice the fade's length, alpha must not move. At scale 1 it is near
        // half after 0.25 s.
        _host.World.Time.TimeScale = 0;
        _host.RunSeconds(1);
        Assert.Equal(1f, r.Color.A);

        _host.World.Time.TimeScale = 1;
        _host.RunSeconds(0.25);
        Assert.InRange(r.Color.A, 0.45f, 0.55f);
        _host.RunSeconds(0.3);
        Assert.Equal(0f, r.Color.A);

        r.DoColor(Color.Red, 1f);
        // The colour tween has most of its second left, so only the destroy can have ended it.
        EngineObject.Destroy(r.GameObject);
        _host.Step(2);
        Assert.False(Tweens.IsTweening(r));
    }

    /// <summary>
    /// Insists on a single command, so the one returned must be the renderer's.
    /// </summary>
    private DrawCommand Collect()
    {
        var list = _host.World.Rendering.BuildFrame();
        Assert.Equal(1, list.Count);
        return list[0];
    }
}
