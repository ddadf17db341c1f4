/*
 * Moves a sprite with the pointer and settles it on a target when dropped close by. Awake caches
 * the renderer; Update then handles press, hold and release in that order, with _dragging carrying
 * the state between frames. A release within SnapDistance tweens to Spot and calls Placed, while a
 * farther one leaves the sprite where it was dropped.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Desktop.Demo;

/// <summary>A sprite the pointer can pick up and drop; dropped near its spot it snaps into place.</summary>
internal sealed class DemoDraggable : Component
{
    private const float SnapDistance = 0.8f;

    private SpriteRenderer? _renderer;
    private Vector3 _grabOffset;
    private bool _dragging;

    public Vector3 Spot { get; set; }
    public Action? Placed { get; set; }

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_renderer is null || Camera.Main is not { } cam) return;
        var pointer = cam.ScreenToWorldPoint(Input.MousePosition);
        if (Input.GetMouseButtonDown(0) && !UiInput.BlocksWorld && _renderer.Bounds.Contains(pointer.XY()))
        {
            _dragging = true;
            // Keeps the grabbed point under the pointer: sprite at x 2 and pointer at 1.5 give
            // 0.5, so a pointer at 3 puts the sprite at 3.5.
            _grabOffset = Transform.Position - pointer;
            // A snap tween still running would fight the drag over the position.
            Tweens.Kill(Transform);
            _renderer.SortingLayerName = "DraggingItem";
            Transform.DoScale(1.1f, 0.12f);
        }
        if (!_dragging) return;
        if (Input.GetMouseButton(0)) Transform.Position = pointer + _grabOffset;
        if (!Input.GetMouseButtonUp(0)) return;

        _dragging = false;
        _renderer.SortingLayerName = "Items";
        Transform.DoScale(1f, 0.12f);
        if (Vector2.Distance(Transform.Position.XY(), Spot.XY()) > SnapDistance) return;
        Transform.DoMove(Spot, 0.2f).SetEase(Ease.OutBack);
        Placed?.Invoke();
    }
}
