using System.Numerics;

namespace Furnish.Engine.UI;

public enum ImageType { Simple, Filled }

/// <summary>Radial fills are drawn as a vertical fill.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A sprite (or a plain colour: no sprite draws <see cref="Sprite.White"/>) stretched over the rectangle.
/// A filled image shows only <see cref="FillAmount"/> of itself, from the left (or right with
/// <see cref="FillOrigin"/> 1) or from the bottom (or top with origin 1).
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0: from the left / bottom; 1: from the right / top.</summary>
    public int FillOrigin { get; set; }

    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }

    /// <summary>Keep the sprite's aspect inside the rectangle (centred) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public SpriteMaterial Material { get; set; } = SpriteMaterial.Normal;

    /// <summary>Draw a vertical gradient from <see cref="Graphic.Color"/> (top) to this colour (bottom).</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s) return;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, s.PixelWidth);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, s.PixelHeight);
    }

    internal override void Emit(DrawList list, in UiDrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f) return;
        var rt = RectTransform;
        var r = rt.Rect;
        var sprite = Sprite ?? Sprite.White;
        if (PreserveAspect && sprite.PixelWidth > 0 && sprite.PixelHeight > 0) r = FitAspect(r, sprite.PixelWidth / (float)sprite.PixelHeight);

        var source = new Rect(0, 0, sprite.PixelWidth, sprite.PixelHeight);
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0f) return;
            if (_fill < 1f) (r, source) = Fill(r, source);
        }
        if (r.Width <= 0 || r.Height <= 0) return;

        var m = rt.CanvasMatrix;
        var quad = Matrix3x2.CreateScale(r.Width, r.Height) * Matrix3x2.CreateTranslation(r.X, r.Y);
        if (!m.IsIdentity) quad *= m;
        if (Culled(ctx, m.IsIdentity ? r : RectTransform.BoundsOf(r, m))) return;

        var cmd = Command(GradientBottom is null ? DrawKind.Sprite : DrawKind.Gradient, ctx);
        cmd.Sprite = sprite;
        cmd.Source = source;
        cmd.Transform = quad;
        cmd.Color = color;
        if (GradientBottom is { } bottom) cmd.Color2 = (bottom * StateTint).WithAlpha(bottom.A * StateTint.A * ctx.Alpha);
        cmd.Material = Material;
        list.Add(cmd);
    }

    private (Rect, Rect) Fill(Rect r, Rect src)
    {
        var f = _fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var sw = src.Width * f;
            return FillOrigin == 1
                ? (new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(src.XMax - sw, src.Y, sw, src.Height))
                : (new Rect(r.X, r.Y, w, r.Height), new Rect(src.X, src.Y, sw, src.Height));
        }
        // Vertical (and radial): y is down on the canvas and in the picture, so "from the bottom" keeps the lower part.
        var h = r.Height * f;
        var sh = src.Height * f;
        return FillOrigin == 1
            ? (new Rect(r.X, r.Y, r.Width, h), new Rect(src.X, src.Y, src.Width, sh))
            : (new Rect(r.X, r.YMax - h, r.Width, h), new Rect(src.X, src.YMax - sh, src.Width, sh));
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
