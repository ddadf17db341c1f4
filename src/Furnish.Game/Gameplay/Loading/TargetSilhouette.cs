using System.Numerics;
using Furnish.Engine;

namespace Furnish.Game.Gameplay;

/// <summary>
/// The faint shape of an empty place, so the player can see where an item belongs. Drawn from the
/// target's own picture while the target is still open (its renderer transparent, its collider on).
/// </summary>
public sealed class TargetSilhouette : Component, IDrawable
{
    public Color tint = new(0.24f, 0.19f, 0.19f, 0.22f);

    private SpriteRenderer? _target;
    private BoxCollider2D? _collider;

    protected override void OnEnable()
    {
        _target ??= GetComponent<SpriteRenderer>();
        _collider ??= GetComponent<BoxCollider2D>();
        World.Current.Rendering.Register(this);
    }

    protected override void OnDisable() => World.Current.Rendering.Unregister(this);

    void IDrawable.CollectDraws(DrawList list)
    {
        if (_target?.Sprite is not { } sprite || _target.Color.A >= 0.5f) return;
        if (_collider is { Enabled: false }) return;
        var local = _target.LocalBounds;
        var quad = Matrix3x2.CreateScale(local.Width, local.Height) * Matrix3x2.CreateTranslation(local.X, local.Y);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.World,
            Material = SpriteMaterial.WhiteSilhouette,
            Layer = _target.SortingLayerIndex,
            Order = _target.SortingOrder - 1,
            ObjectLayer = GameObject.Layer,
            Sprite = sprite,
            Transform = quad * Transform.WorldMatrix,
            Color = tint,
        });
    }
}
