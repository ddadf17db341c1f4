/*
 * Turns the press, hold and release steps that the base Update drives into popping from the box,
 * dragging an item and dropping it. GetColliderInteract decides whether a press belongs to the box
 * or an item; only an item leads to OnStartDrag, which sets the dragged item, its offset and
 * IsDragging for the later steps. OnEndDragProcess then either matches the item with a place or
 * lays it down. The OverTime event can end a drag between those steps, so it clears the same state
 * itself.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Gameplay;

/// <summary>
/// The game's drag and drop: a tap on the box pops an item, a press on a popped item drags it with its grab
/// offset, and the release snaps it into a fitting target or leaves it where it lies (moved back into the room
/// when it lies where the player could not reach it, <see cref="ItemRestingArea"/>).
/// </summary>
public sealed class ControlDragDropPlaceItem : AControlDragDrop
{
    public int layerNeedCheck = StageConsts.LayerMaskStageItem;
    public int spacePosYAdditive = 1;

    private ItemDragDropEntity? _itemDraggingControl;
    private bool _isPressBoxContain;
    /// <summary>
    /// Item position minus pointer position at the press: item at (2, 1) and pointer at (1.5, 1)
    /// give (0.5, 0), so a pointer at (3, 2) later puts the item at (3.5, 2).
    /// </summary>
    private Vector2 _offset;
    private Action<object?>? _onOverTime;

    public override int LayerMaskNeedCheck => layerNeedCheck;

    /// <summary>The item being dragged, or null.</summary>
    public ItemDragDropEntity? DraggingItem => _itemDraggingControl;

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable removes the same delegate that was registered.
        _onOverTime ??= _ => OverTime();
        this.RegisterEvent(TypeGameEvent.OverTime, _onOverTime);
    }

    protected override void OnDisable() => this.RemoveEvent(TypeGameEvent.OverTime, _onOverTime!);

    /// <summary>
    /// The box wins over any item under the pointer, and returning null for it keeps a drag from
    /// starting. Otherwise the highest sorting order wins: of orders 3 and 7 the item with 7 is
    /// taken, and on a tie the first one met stays.
    /// </summary>
    public override BoxCollider2D? GetColliderInteract()
    {
        Physics2D.OverlapCircle(FingerWorld(), StageConsts.PickRadius, Hits, LayerMaskNeedCheck);
        ItemDragDropEntity? best = null;
        var bestOrder = int.MinValue;
        var boxPress = false;
        foreach (var c in Hits)
        {
            var go = c.GameObject;
            if (go.CompareTag(StageConsts.TagItemResult)) continue;
            if (go.CompareTag(StageConsts.TagBoxContain)) { boxPress = true; break; }
            if (go.GetComponent<ItemDragDropEntity>() is not { } item) continue;
            var order = item.SpriteRenderer?.SortingOrder ?? int.MinValue;
            if (best is null || order > bestOrder) { best = item; bestOrder = order; }
        }
        if (boxPress)
        {
            _isPressBoxContain = true;
            this.PostEvent(TypeGameEvent.PopRandomItem);
            this.PostEvent(TypeGameEvent.PlayBoxContainAnim, BoxedTrue);
            return null;
        }
        return best?.Collider;
    }

    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    public override void OnStartDrag(BoxCollider2D hitCollider)
    {
        _itemDraggingControl = hitCollider.GameObject.GetComponent<ItemDragDropEntity>();
        if (_itemDraggingControl is null) return;
        // The idle countdown rests during the drag; a match, a wrong drop and OverTime start it
        // again.
        ControllerHint.Instance.StopTimer();
        ControllerAudio.Instance.PlaySfx(AudioKey.Select);
        var p = _itemDraggingControl.Transform.Position;
        var finger = FingerWorld();
        _offset = new Vector2(p.X, p.Y) - finger;
        _itemDraggingControl.OnStartDrag();
        DraggedObject = hitCollider.Transform;
        IsDragging = true;
        OnDragStart?.Invoke(null);
        this.PostEvent(TypeGameEvent.OnStartDragItem, _itemDraggingControl);
        SpecialExtensionVfx.ActiveEffectVibration();
    }

    public override void OnDragging()
    {
        // The room may have been left during the drag.
        if (DraggedObject == null) return;
        var f = FingerWorld();
        DraggedObject.Position = new Vector3(f.X + _offset.X, f.Y + _offset.Y, 0);
    }

    /// <summary>
    /// Runs on every release, drag or not; the flag limits the closing animation event to a release
    /// that follows a box press.
    /// </summary>
    public override void CheckEndDrag()
    {
        if (!_isPressBoxContain) return;
        _isPressBoxContain = false;
        this.PostEvent(TypeGameEvent.PlayBoxContainAnim, BoxedFalse);
    }

    public override void OnEndDragProcess()
    {
        var item = _itemDraggingControl;
        if (item == null) { Forget(); return; }
        // Tests around the item's own position, not the pointer, which may have grabbed it off
        // centre.
        var testPoint = FingerWorld() + _offset;
        Physics2D.OverlapCircle(testPoint, StageConsts.PickRadius, Hits, LayerMaskNeedCheck);
        this.PostEvent(TypeGameEvent.OnEndDragItem, item);
        var room = ControllerStage.Instance.CurrentStage;
        var own = item.Collider;
        foreach (var c in Hits)
        {
            if (c == own) continue;
            if (c.GameObject.GetComponent<ItemDragDropEntity>() is not { } target) continue;
            if (!Fits(item, own, target, c, room)) continue;
            ControllerHint.Instance.Restart();
            if (target.SpriteRenderer is { } sr) item.ProcessMatchTarget(sr);
            // Closes the place, which also makes StageEntityHint stop flashing it;
            // ProcessMatchTarget has already switched off the item's own collider.
            c.Enabled = false;
            Forget();
            return;
        }
        ControllerHint.Instance.Restart();
        item.OnEndDrag();
        // Comes after OnEndDrag, which restores scale and tilt, so the item is checked in its
        // resting pose.
        if (Camera is { } cam) ItemRestingArea.KeepReachable(item, cam);
        Forget();
    }

    /// <summary>
    /// Whole ids must be equal, including case and any ";" part, and an overlap exactly at the
    /// threshold passes. Without a collider on the item or a current room nothing fits.
    /// </summary>
    private static bool Fits(ItemDragDropEntity item, BoxCollider2D? own, ItemDragDropEntity target, BoxCollider2D targetCollider, StageEntity? room)
    {
        if (!string.Equals(target.EntityId, item.EntityId, StringComparison.Ordinal)) return false;
        if (own is null || SpecialExtensionGame.CalculateOverlapPercentage(own, targetCollider) < StageConsts.PERCENT_DETECT_OVERLAP) return false;
        return room is not null && room.ValidateMatchItem(target);
    }

    /// <summary>Time is up: a drag in progress ends where it lies, through the same end-of-drag path.</summary>
    public void OverTime()
    {
        // Places are not tested here, so an item held over its matching place is laid down too.
        CheckEndDrag();
        if (IsDragging && _itemDraggingControl is { } item && item != null)
        {
            this.PostEvent(TypeGameEvent.OnEndDragItem, item);
            ControllerHint.Instance.Restart();
            item.OnEndDrag();
            if (Camera is { } cam) ItemRestingArea.KeepReachable(item, cam);
        }
        Forget();
        // Update has not seen a release yet; with this cleared, the coming one skips
        // OnEndDragProcess.
        IsDragging = false;
    }

    /// <summary>
    /// Leaves IsDragging to the caller; until it is cleared, OnDragging returns early on the null
    /// DraggedObject.
    /// </summary>
    private void Forget()
    {
        _itemDraggingControl = null;
        DraggedObject = null;
    }
}
