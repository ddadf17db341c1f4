using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Plays the running stage as a player would, through the pointer input only: taps the box, drags each
/// popped item whose place is open and whose prerequisite is in place onto that place, moves aside items
/// that cover the one it wants, and waits while phases open. Input is written in LateUpdate, so the
/// drag controller reads it on the next frame like a real pointer.
/// </summary>
public sealed class StageAutoplayBot : Component
{
    private const int DragFrames = 8;

    private readonly Queue<(Vector2 World, bool Down)> _script = new();
    private readonly List<ItemDragDropEntity> _popped = new();
    private Action<object?>? _onWin;
    private int _maxFrames = 60 * 60 * 10;
    private int _cooldown;
    private int _parkSide = 1;
    private int _idleFrames;

    public bool IsDone { get; private set; }
    public bool Won { get; private set; }
    public bool Failed => IsDone && !Won;
    public string Message { get; private set; } = "";
    public int Frames { get; private set; }
    public double GameSeconds { get; private set; }
    public int Taps { get; private set; }
    public int Drags { get; private set; }

    /// <summary>Starts a bot on the current stage of the world (or on the next one loaded).</summary>
    public static StageAutoplayBot Attach(World world, int maxFrames = 60 * 60 * 10)
    {
        _ = world;
        var bot = new GameObject("StageAutoplayBot").AddComponent<StageAutoplayBot>();
        bot._maxFrames = maxFrames;
        return bot;
    }

    public void Detach()
    {
        if (this != null) DestroyImmediate(GameObject);
    }

    protected override void OnEnable()
    {
        _onWin ??= _ => Finish(true, "won");
        this.RegisterEvent(TypeGameEvent.WinStage, _onWin);
    }

    protected override void OnDisable() => this.RemoveEvent(TypeGameEvent.WinStage, _onWin!);

    protected override void LateUpdate()
    {
        if (IsDone) return;
        Frames++;
        GameSeconds += Time.DeltaTime;
        if (ControllerStage.Instance.LastLoadError is { } error) { Finish(false, "the room did not load: " + error); return; }
        if (Frames > _maxFrames) { Finish(false, $"not won within {_maxFrames} frames ({Describe()})"); return; }
        if (_script.Count > 0) { Feed(_script.Dequeue()); return; }
        if (_cooldown > 0) { _cooldown--; return; }
        Decide();
    }

    private void Finish(bool won, string message)
    {
        if (IsDone) return;
        IsDone = true;
        Won = won;
        Message = message;
        _script.Clear();
        World.Current.Input.SetPointerButton(false);
    }

    private static void Feed((Vector2 World, bool Down) step)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var input = World.Current.Input;
        input.SetPointerPosition(cam.WorldToScreenPoint(new Vector3(step.World, 0)));
        input.SetPointerButton(step.Down);
    }

    private void Decide()
    {
        var room = ControllerStage.Instance.CurrentStage;
        var cam = Camera.Main;
        if (room is null || !room.HasSlidIn || room.IsWon || cam is null || Tweens.IsTweening(cam.Transform)) return;
        if (room.BoxContain is not { } box) { Finish(false, "the room has no box"); return; }

        CollectPopped(box);
        ItemDragDropEntity? blocked = null;
        for (var i = _popped.Count - 1; i >= 0; i--)
        {
            var item = _popped[i];
            if (FindOpenTarget(room, item) is not { } target) continue;
            if (FreeGrabPoint(item, box) is { } grab)
            {
                var offset = item.Transform.Position.XY() - grab;
                DragScript(grab, target.Transform.Position.XY() - offset);
                return;
            }
            blocked ??= item;
        }
        if (blocked is not null && ParkCoveringItem(blocked, box)) return;

        var max = SpecialExtensionGame.GetRemoteGameConfig().max_item_pop;
        if (box.ItemsOffered.Count > 0 && box.IsVisualReady && (max <= 0 || box.ItemsPopped.Count < max))
        {
            var p = box.Visual!.Transform.Position.XY();
            _script.Enqueue((p, true));
            _script.Enqueue((p, false));
            Taps++;
            _cooldown = 2;
            _idleFrames = 0;
            return;
        }
        // Nothing to do while a phase opens; waiting too long means the room cannot be finished this way.
        if (++_idleFrames > 60 * 30) Finish(false, $"stuck ({Describe()})");
    }

    private void CollectPopped(BoxContainEntity box)
    {
        _popped.Clear();
        // Index loops: a foreach over an IReadOnlyList boxes its enumerator every frame.
        var popped = box.ItemsPopped;
        for (var i = 0; i < popped.Count; i++)
        {
            var item = popped[i];
            if (item == null || !item.GameObject.ActiveInHierarchy || item.Collider is not { Enabled: true }) continue;
            // Still flying out of the box.
            if (item.Transform.LocalScale.X < 0.99f) continue;
            _popped.Add(item);
        }
        _popped.Sort(_byDrawOrder);
    }

    // Made with the bot, not on its first pick (a frame of play).
    private readonly Comparison<ItemDragDropEntity> _byDrawOrder =
        static (a, b) => (a.SpriteRenderer?.SortingOrder ?? 0).CompareTo(b.SpriteRenderer?.SortingOrder ?? 0);

    private static ItemDragDropEntity? FindOpenTarget(StageEntity room, ItemDragDropEntity item)
    {
        var targets = room.OpenTargets;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!string.Equals(t.EntityId, item.EntityId, StringComparison.Ordinal)) continue;
            if (!t.GameObject.ActiveInHierarchy || t.Collider is not { Enabled: true }) return null;
            var pieces = t.GetArrayEntityId();
            return pieces.Length < 2 || room.IsMatched(pieces[1]) ? t : null;
        }
        return null;
    }

    /// <summary>A point on the item that no item drawn above it covers and that is clear of the box.</summary>
    private Vector2? FreeGrabPoint(ItemDragDropEntity item, BoxContainEntity box)
    {
        if (item.Collider is not { } c) return null;
        var order = item.SpriteRenderer?.SortingOrder ?? 0;
        for (var gy = 0; gy <= 4; gy++)
            for (var gx = 0; gx <= 4; gx++)
            {
                // From the centre outwards.
                var fx = Spread(gx) * 0.4f;
                var fy = Spread(gy) * 0.4f;
                var local = c.Offset + new Vector2(c.Size.X * fx, c.Size.Y * fy);
                var p = item.Transform.TransformPoint(local);
                if (!c.OverlapPoint(p) || !IsClear(p, order, box)) continue;
                return p;
            }
        return null;
    }

    private static float Spread(int i) => i switch { 0 => 0, 1 => 0.5f, 2 => -0.5f, 3 => 1, _ => -1 };

    private bool IsClear(Vector2 p, int order, BoxContainEntity box)
    {
        const float margin = StageConsts.PickRadius + 0.05f;
        foreach (var other in _popped)
            if ((other.SpriteRenderer?.SortingOrder ?? 0) > order && other.Collider!.OverlapCircle(p, margin)) return false;
        if (box.Visual?.GetComponent<BoxCollider2D>() is { } bc && bc.IsActiveAndEnabled && bc.OverlapCircle(p, margin)) return false;
        // A press on a spot under a button or banner reaches the UI, not the item.
        if (Camera.Main is { } cam && Furnish.Engine.UI.UiInput.Raycast(cam.WorldToScreenPoint(new Vector3(p, 0))) is not null) return false;
        return true;
    }

    /// <summary>Moves the topmost item covering <paramref name="wanted"/> to the side of the box.</summary>
    private bool ParkCoveringItem(ItemDragDropEntity wanted, BoxContainEntity box)
    {
        var wantedOrder = wanted.SpriteRenderer?.SortingOrder ?? 0;
        for (var i = _popped.Count - 1; i >= 0; i--)
        {
            var cover = _popped[i];
            if ((cover.SpriteRenderer?.SortingOrder ?? 0) <= wantedOrder) break;
            if (!cover.Collider!.Bounds.Overlaps(wanted.Collider!.Bounds)) continue;
            if (FreeGrabPoint(cover, box) is not { } grab) continue;
            var anchor = box.Visual?.Transform.Position.XY() ?? box.GetPosPopItem().XY();
            _parkSide = -_parkSide;
            var spot = anchor + new Vector2(_parkSide * 3.6f, 1.5f + (Drags % 3) * 1.2f);
            DragScript(grab, spot + (grab - cover.Transform.Position.XY()));
            return true;
        }
        return false;
    }

    private void DragScript(Vector2 from, Vector2 to)
    {
        _script.Enqueue((from, true));
        for (var i = 1; i <= DragFrames; i++) _script.Enqueue((Vector2.Lerp(from, to, i / (float)DragFrames), true));
        _script.Enqueue((to, false));
        Drags++;
        _cooldown = 8;
        _idleFrames = 0;
    }

    private string Describe()
    {
        var room = ControllerStage.Instance.CurrentStage;
        if (room is null) return "no room";
        var box = room.BoxContain;
        return $"phase {room.CurrentPhaseIndex + 1}/{room.MaxPhase}, matches {room.CurrentMatchItem}, open {room.OpenTargets.Count}, " +
               $"offered {box?.ItemsOffered.Count ?? 0}, popped {box?.ItemsPopped.Count ?? 0}";
    }
}
