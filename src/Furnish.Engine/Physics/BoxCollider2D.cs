using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// A box in the object's local space, turned and scaled with its transform. Queries see it while it is
/// enabled, its object is active and its area is not zero.
/// </summary>
public sealed class BoxCollider2D : Component
{
    internal long Order;

    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>World axis-aligned bounds of the (possibly turned) box.</summary>
    public Rect Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var h = Size / 2;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var corner = Offset + new Vector2(i % 2 == 0 ? -h.X : h.X, i < 2 ? -h.Y : h.Y);
                var w = Vector2.Transform(corner, m);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    internal bool IsQueryable => IsActiveAndEnabled && Size.X * Size.Y != 0 && Transform.LossyScale.X * Transform.LossyScale.Y != 0;

    /// <summary>Whether a world point lies inside the box (exact, also when turned).</summary>
    public bool OverlapPoint(Vector2 world) => DistanceSquaredTo(world) <= 0;

    /// <summary>Whether a world circle touches the box.</summary>
    public bool OverlapCircle(Vector2 center, float radius) => DistanceSquaredTo(center) <= radius * radius;

    // Distance from the point to the box, measured in world units via the box's local frame.
    private float DistanceSquaredTo(Vector2 world)
    {
        var m = Transform.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return float.MaxValue;
        var local = Vector2.Transform(world, inv) - Offset;
        var h = Size / 2;
        var dx = MathF.Max(MathF.Abs(local.X) - h.X, 0);
        var dy = MathF.Max(MathF.Abs(local.Y) - h.Y, 0);
        if (dx == 0 && dy == 0) return 0;
        // Back to world scale along each local axis.
        var ax = new Vector2(m.M11, m.M12).Length();
        var ay = new Vector2(m.M21, m.M22).Length();
        return dx * ax * dx * ax + dy * ay * dy * ay;
    }

    protected internal override void OnEnable() => World.Current.Physics.Register(this);
    protected internal override void OnDestroy() => World.Current.Physics.Unregister(this);
}
