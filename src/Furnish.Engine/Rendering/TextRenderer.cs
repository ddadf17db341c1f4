using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// Text placed in the world. <see cref="FontSize"/> is in text pixels, drawn at <see cref="PixelsPerUnit"/>
/// like sprites, so a 50 px text is half a world unit tall. The text is centred vertically on its object
/// and placed horizontally by <see cref="Align"/>.
/// </summary>
public sealed class TextRenderer : Component, IDrawable
{
    private const float CentringBoxHeight = 100_000f;
    private SortingLayerRef _layer = new("Default");

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public float PixelsPerUnit { get; set; } = Sprite.DefaultPixelsPerUnit;

    public string SortingLayerName { get => _layer.Name; set => _layer.Name = value; }
    public int SortingOrder { get; set; }

    /// <summary>Size of the text in world units (before the transform's scale).</summary>
    public Vector2 Size => World.Current.Rendering.FontMetrics.Measure(Text, FontSize) / PixelsPerUnit;

    protected internal override void OnEnable() => World.Current.Rendering.Register(this);
    protected internal override void OnDisable() => World.Current.Rendering.Unregister(this);

    void IDrawable.CollectDraws(DrawList list)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f || FontSize <= 0) return;
        // Text space is y down in pixels with its origin at the anchor; flip it into the y-up world.
        var unit = 1f / PixelsPerUnit;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Space = DrawSpace.World,
            Align = Align,
            Layer = _layer.Index,
            Order = SortingOrder,
            ObjectLayer = GameObject.Layer,
            Text = Text,
            FontSize = FontSize,
            Color = Color,
            // A tall box centred on the anchor centres the text block vertically on the object.
            Source = new Rect(0, -CentringBoxHeight / 2, 0, CentringBoxHeight),
            Transform = Matrix3x2.CreateScale(unit, -unit) * Transform.WorldMatrix,
        });
    }
}
