using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>
/// The per-frame pointer loop of the room: a press picks, a held pointer drags, a release drops.
/// Presses are ignored while a popup (other than the toast) is open or the pointer is over interactable UI.
/// </summary>
public abstract class AControlDragDrop : Component
{
    // Game state of the current world: a new world starts from these values.
    private sealed class DragHooks
    {
        public Action<object?>? OnDragStart;
        public Action<object?, object?>? OnDragEnd;
    }

    public static Action<object?>? OnDragStart { get => PerWorld<DragHooks>.Current.OnDragStart; set => PerWorld<DragHooks>.Current.OnDragStart = value; }
    public static Action<object?, object?>? OnDragEnd { get => PerWorld<DragHooks>.Current.OnDragEnd; set => PerWorld<DragHooks>.Current.OnDragEnd = value; }

    public Transform? DraggedObject;
    public Camera? Camera;
    public Vector3 StartPosition;
    public bool IsDragging;

    // Room for every collider a press can meet (a room's items and places), so no pick grows it mid-play.
    protected readonly List<BoxCollider2D> Hits = new(64);

    public abstract int LayerMaskNeedCheck { get; }

    protected override void Update()
    {
        Camera = CameraManager.Instance.GetCamera(CameraManager.CameraType.MainCamera);
        if (Camera is null) return;
        if (IsTouchDown())
        {
            if (Links.Get<IGameplayScreens>().IsAnyPopupVisible() || Links.Get<IGameplayScreens>().IsPointerOverInteractableUi()) return;
            var hit = GetColliderInteract();
            if (hit is not null) OnStartDrag(hit);
        }
        else if (IsTouchDrag() && IsDragging) OnDragging();
        else if (IsTouchUp())
        {
            CheckEndDrag();
            if (IsDragging)
            {
                OnEndDragProcess();
                IsDragging = false;
            }
        }
    }

    public virtual void CheckEndDrag() { }
    public virtual bool ValidateStarDrag() => false;

    public virtual BoxCollider2D? GetColliderInteract()
    {
        Physics2D.OverlapCircle(FingerWorld(), StageConsts.PickRadius, Hits, LayerMaskNeedCheck);
        if (Hits.Count == 0) return null;
        var hit = Hits[0];
        if (hit.GameObject.CompareTag(StageConsts.TagItemResult)) return null;
        Log.Debug("hitCollider: " + hit.GameObject.Name);
        return hit;
    }

    public abstract void OnStartDrag(BoxCollider2D hitCollider);
    public abstract void OnDragging();
    public abstract void OnEndDragProcess();

    public bool IsTouchDown() => Input.GetMouseButtonDown(0);
    public bool IsTouchDrag() => Input.GetMouseButton(0);
    public bool IsTouchUp() => Input.GetMouseButtonUp(0);
    public Vector2 GetMousePosition() => Input.MousePosition;

    /// <summary>The pointer as a world point of the main camera.</summary>
    protected Vector2 FingerWorld()
    {
        var p = Camera!.ScreenToWorldPoint(GetMousePosition());
        return new Vector2(p.X, p.Y);
    }
}
