using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// A two-colour vertical gradient (stage backgrounds). It fills a camera's whole view when
/// <see cref="FillCamera"/> is set (the camera given, or the main camera), otherwise a rectangle of
/// <see cref="Size"/> world units centred on its object.
/// </summary>
public sealed class GradientQuad : Component, IDrawable
{
    private SortingLayerRef _layer = new("Background");

    public Color TopColor { get; set; } = Color.White;
    public Color BottomColor { get; set; } = Color.Black;
    public bool FillCamera { get; set; } = true;
    public Camera? Camera { get; set; }
    public Vector2 Size { get; set; } = new(10.8f, 19.2f);

    public string SortingLayerName { get => _layer.Name; set => _layer.Name = value; }
    public int SortingOrder { get; set; } = -1000;

    protected internal override void OnEnable() => World.Current.Rendering.Register(this);
    protected internal override void OnDisable() => World.Current.Rendering.Unregister(this);

    void IDrawable.CollectDraws(DrawList list)
    {
        Matrix3x2 m;
        if (FillCamera)
        {
            var cam = Camera is { } c && c.IsActiveAndEnabled ? c : Camera.Main;
            if (cam is null) return;
            var view = cam.WorldView;
            m = Matrix3x2.CreateScale(view.Width, view.Height) * Matrix3x2.CreateTranslation(view.X, view.Y);
        }
        else
        {
            m = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(Size.X, Size.Y) * Transform.WorldMatrix;
        }
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Gradient,
            Space = DrawSpace.World,
            Layer = _layer.Index,
            Order = SortingOrder,
            ObjectLayer = GameObject.Layer,
            Sprite = Sprite.White,
            Color = TopColor,
            Color2 = BottomColor,
            Transform = m,
        });
    }
}
