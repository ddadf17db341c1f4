using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>What a canvas hands a widget when it draws: where it sorts, the alpha of its groups and its clip.</summary>
internal struct UiDrawContext
{
    public int Layer;
    public int Order;
    public float Alpha;
    public bool HasClip;
    public Rect Clip;
}

/// <summary>
/// Base of the widgets that draw (images, texts). A graphic with <see cref="RaycastTarget"/> set catches the
/// pointer over its rectangle, even where it is transparent, and so blocks what lies below it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    private Color _color = Color.White;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public Color Color { get => _color; set => _color = value; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint of the widget's state (pressed, disabled) set by a selectable; multiplied with <see cref="Color"/>.</summary>
    internal Color StateTint = Color.White;

    /// <summary>The colour drawn: own colour × state tint, with the groups' alpha.</summary>
    internal Color DrawColor(float alpha)
    {
        var c = _color * StateTint;
        return c.WithAlpha(c.A * alpha);
    }

    protected internal override void Awake() => RectTransform.PartsChanged();
    protected internal override void OnDestroy() { if (_rect is not null && !_rect.IsDestroyed) _rect.PartsChanged(); }

    /// <summary>Adds this widget's draw commands.</summary>
    internal abstract void Emit(DrawList list, in UiDrawContext ctx);

    /// <summary>Whether the pointer (a canvas point) lands on this graphic.</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => RectTransform.ContainsCanvasPoint(canvasPoint);

    internal static bool Culled(in UiDrawContext ctx, Rect bounds) => ctx.HasClip && !ctx.Clip.Overlaps(bounds);

    internal static DrawCommand Command(DrawKind kind, in UiDrawContext ctx) => new()
    {
        Kind = kind,
        Space = DrawSpace.Canvas,
        Layer = ctx.Layer,
        Order = ctx.Order,
        Clip = ctx.HasClip ? ctx.Clip : default,
    };
}
