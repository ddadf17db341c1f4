using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// Draws a sprite at its object's transform: tinted, optionally flipped, in a sorting layer and order.
/// Its <see cref="Bounds"/> are the world-space box of the picture, which gameplay uses for placement and colliders.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    private SortingLayerRef _layer = new("Default");

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the picture; alpha fades it.</summary>
    public Color Color { get => _color; set => _color = value; }

    private Color _color = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public string SortingLayerName { get => _layer.Name; set => _layer.Name = value; }

    /// <summary>Rank of the sorting layer (index in <see cref="SortingLayers"/>).</summary>
    public int SortingLayerIndex => _layer.Index;

    /// <summary>Order within the layer; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    public SpriteMaterial Material { get; set; } = SpriteMaterial.Normal;

    /// <summary>Size of the picture in local units (before the transform's scale); zero without a sprite.</summary>
    public Vector2 Size => Sprite?.Size ?? Vector2.Zero;

    /// <summary>The picture's rectangle in local units, around the pivot.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is not { } s) return default;
            var size = s.Size;
            return new Rect(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>World-space axis-aligned box of the picture under the transform (rotation and scale included).</summary>
    public Rect Bounds
    {
        get
        {
            if (Sprite is null) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            return BoundsOf(LocalBounds, Transform.WorldMatrix);
        }
    }

    /// <summary>The box that holds a local rectangle after <paramref name="m"/>.</summary>
    public static Rect BoundsOf(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        var c = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    protected internal override void OnEnable() => World.Current.Rendering.Register(this);
    protected internal override void OnDisable() => World.Current.Rendering.Unregister(this);

    void IDrawable.CollectDraws(DrawList list)
    {
        if (Sprite is not { } sprite || _color.A <= 0f) return;
        var size = sprite.Size;
        float w = size.X, h = size.Y;
        float x = -sprite.Pivot.X * w, y = -sprite.Pivot.Y * h;
        // The unit quad, flipped inside itself if asked, stretched over the picture's local rectangle: written out,
        // since composing the four steps as matrices costs three products per sprite per frame.
        var quad = new Matrix3x2(
            FlipX ? -w : w, 0,
            0, FlipY ? -h : h,
            x + (FlipX ? w : 0), y + (FlipY ? h : 0));
        var go = GameObject;
        ref var cmd = ref list.Append(DrawSpace.World, _layer.Index, SortingOrder);
        cmd.Kind = DrawKind.Sprite;
        cmd.Material = Material;
        cmd.ObjectLayer = go.Layer;
        cmd.Sprite = sprite;
        cmd.Transform = quad * go.Transform.WorldMatrix;
        cmd.Color = _color;
    }
}

/// <summary>Tweens of sprite renderers (targeted at the renderer, so killing its tweens stops them).</summary>
public static class SpriteRendererTweens
{
    public static Tween DoFade(this SpriteRenderer r, float alpha, float duration) =>
        Tweens.Register(new FadeTween(r, alpha, duration), r);

    public static Tween DoColor(this SpriteRenderer r, Color color, float duration) =>
        Tweens.To(() => r.Color, c => r.Color = c, color, duration, r);
}
