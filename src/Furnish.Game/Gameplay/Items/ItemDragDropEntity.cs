using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Gameplay;

/// <summary>
/// A draggable item of the box and, with the same component, the place in the room that receives it.
/// Items fit places with an equal entity id.
/// </summary>
public sealed class ItemDragDropEntity : Entity
{
    public int index;
    public string entityId = "";
    public int phaseIndex;
    public Vector3 initRotation;

    private SpriteRenderer? _spriteRenderer;
    private string? _initLayer;
    private Vector3 _rotationFromPopPos;
    private BoxCollider2D? _collider2D;
    private string[]? _arrEntityId;
    private bool _firstActive;

    /// <summary>The random source of the pop tilt and scatter; tests may seed it.</summary>
    private sealed class Pops { public Random Random = new(); }

    /// <summary>The pop-out angles' random source of the current world (tests seed it).</summary>
    public static Random PopRandom { get => PerWorld<Pops>.Current.Random; set => PerWorld<Pops>.Current.Random = value; }

    public SpriteRenderer? SpriteRenderer => GetSpriteRenderer();
    public string EntityId => entityId;
    public int PhaseIndex => phaseIndex;
    public string KeyItemId => GetArrayEntityId()[0];
    public BoxCollider2D? Collider => _collider2D ??= GetComponent<BoxCollider2D>();

    public SpriteRenderer? GetSpriteRenderer() => _spriteRenderer ??= GetComponent<SpriteRenderer>();
    public string[] GetArrayEntityId() => _arrEntityId ??= entityId.Split(';');
    public bool IsPhaseIndexZero() => phaseIndex == 0;

    protected override void OnEnable()
    {
        if (_firstActive) return;
        _firstActive = true;
        _initLayer = GetSpriteRenderer()?.SortingLayerName;
        _collider2D = GetComponent<BoxCollider2D>();
        _arrEntityId ??= entityId.Split(';');
    }

    /// <summary>Authoring: stores the id, the room rotation and the phase; the pop order comes from the "idx" mark.</summary>
    public void SetEntityId(string id, Vector3 rotation, int phase)
    {
        entityId = id;
        initRotation = rotation;
        phaseIndex = phase;
        index = EntityIdGrammar.PopOrderOf(id);
        // Split now, while the room is built, not the frame a later phase first shows the item.
        _arrEntityId = id.Split(';');
    }

    /// <summary>The flight out of the box to where popped items lie.</summary>
    public void PopItemFromBoxContain(Vector3 from, Vector3 targetPos, int sortingOrder, bool isRandomRotate)
    {
        var t = Transform;
        var tilt = isRandomRotate
            ? new Vector3(0, 0, PopRandom.Next(2) == 0 ? StageConsts.ANGLE_ROTATE_ITEM : -StageConsts.ANGLE_ROTATE_ITEM)
            : initRotation;
        _rotationFromPopPos = tilt;
        var r = (float)(PopRandom.NextDouble() * 2.4 - 1.2);
        t.LocalEulerAngles = tilt;
        t.Position = from;
        (_popFrom, _popTo, _popStartScale, _popSeconds, _popping) = (from, new Vector3(targetPos.X + r, targetPos.Y, targetPos.Z), t.LocalScale, 0f, true);
        ProcessItemOutline(true);
        if (GetSpriteRenderer() is { } sr) sr.SortingOrder = sortingOrder;
    }

    // The pop flight is moved in game time by the box that popped the item: tweens made on every pop were most of
    // a pop's cost. It flies out with the tween's default ease while it shrinks, then grows back to its size.
    private const float PopShrinkSeconds = 0.1f, PopGrowSeconds = 0.5f, PopShrunkScale = 0.4f;

    private static readonly float PopSeconds = MathF.Max(StageConsts.MOVE_ITEM_TO_POS_SPAWN, PopShrinkSeconds + PopGrowSeconds);

    private Vector3 _popFrom, _popTo, _popStartScale;
    private float _popSeconds;
    private bool _popping;

    /// <summary>The item is still flying out of the box.</summary>
    public bool IsPopping => _popping;

    /// <summary>
    /// Moves the flight on by <paramref name="seconds"/> of game time. The box steps the flights of the items it
    /// popped, so items and places need no update of their own every frame.
    /// </summary>
    internal void StepPop(float seconds)
    {
        if (!_popping) return;
        _popSeconds = MathF.Min(PopSeconds, _popSeconds + seconds);
        PosePop(_popSeconds);
        if (_popSeconds >= PopSeconds) _popping = false;
    }

    /// <summary>A flight cut short (the item or its box going away) ends where it would have ended.</summary>
    internal void EndPop()
    {
        if (!_popping) return;
        _popping = false;
        PosePop(PopSeconds);
    }

    protected override void OnDisable() => EndPop();

    private void PosePop(float s)
    {
        var t = Transform;
        t.Position = Vector3.Lerp(_popFrom, _popTo, Easing.Evaluate(Easing.Default, s / StageConsts.MOVE_ITEM_TO_POS_SPAWN));
        t.LocalScale = s < PopShrinkSeconds
            ? Vector3.Lerp(_popStartScale, new Vector3(PopShrunkScale), Easing.Evaluate(Easing.Default, s / PopShrinkSeconds))
            : Vector3.Lerp(new Vector3(PopShrunkScale), Vector3.One, Easing.Evaluate(Ease.InQuad, (s - PopShrinkSeconds) / PopGrowSeconds));
    }

    /// <summary>The dragging look: room rotation, enlarged, drawn above everything.</summary>
    public void OnStartDrag()
    {
        var sr = GetSpriteRenderer();
        if (sr is null) return;
        // The pop flight and the wiggle would fight the pointer.
        _popping = false;
        Tweens.Kill(Transform);
        Transform.LocalEulerAngles = initRotation;
        Transform.LocalScale = new Vector3(SpecialExtensionGame.IsBigItem(sr) ? StageConsts.SCALE_SIZE_FROM_DRAG : StageConsts.SCALE_SIZE_FROM_DRAG_SMALL);
        sr.SortingLayerName = StageConsts.SortingDragging;
        ProcessItemOutline(false);
    }

    /// <summary>Back to the popped look where the item lies.</summary>
    public void OnEndDrag()
    {
        var sr = GetSpriteRenderer();
        if (sr is null) return;
        sr.Color = Color.White;
        if (_initLayer is not null) sr.SortingLayerName = _initLayer;
        ProcessItemOutline(true);
        Transform.LocalEulerAngles = _rotationFromPopPos;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>The snap into a target: a short move, the merge effect, then the target shows the item.</summary>
    public void ProcessMatchTarget(SpriteRenderer other)
    {
        _matchedPlace = other;
        _matchedTarget = other.GetComponent<ItemDragDropEntity>();
        Transform.DoMove(other.Transform.Position, 0.1f).OnComplete(_onMatchedMoveEnd);
        SpecialExtensionVfx.ActiveEffectMerge(other.Transform);
        Transform.LocalScale = Vector3.One;
        OffCollider();
        ControllerAudio.Instance.PlaySfx(AudioKey.Correct);
    }

    private SpriteRenderer? _matchedPlace;
    private ItemDragDropEntity? _matchedTarget;
    // Made with the item (as its room is built), not on its drop.
    private readonly Action _onMatchedMoveEnd;

    public ItemDragDropEntity() => _onMatchedMoveEnd = OnMatchedMoveEnd;

    private void OnMatchedMoveEnd()
    {
        var other = _matchedPlace;
        if (GetSpriteRenderer() is { } sr) sr.Color = sr.Color.WithAlpha(0);
        if (other != null)
        {
            // A phase-start flash may still be fading this place.
            Tweens.Kill(other);
            other.Color = Color.White;
        }
        this.PostEvent(TypeGameEvent.MatchItemWithTarget, _matchedTarget);
        ProcessItemOutline(false);
        if (this != null) GameObject.SetActive(false);
    }

    /// <summary>Outline material when true, plain when false; only with the remote outline flag.</summary>
    public void ProcessItemOutline(bool isOutline)
    {
        if (!SpecialExtensionGame.IsUseOutlineItem()) return;
        if (GetSpriteRenderer() is { } sr) sr.Material = isOutline ? SpriteMaterial.Outline : SpriteMaterial.Normal;
    }

    public void ActiveImage()
    {
        if (GetSpriteRenderer() is { } sr) sr.Color = Color.White;
    }

    public void OffCollider()
    {
        if (Collider is { } c) c.Enabled = false;
    }

    /// <summary>Authoring: a target's look (transparent black unless it is foreground art).</summary>
    public void SetItemResult(int sortingIndex)
    {
        if (GetSpriteRenderer() is not { } sr) return;
        if (!GameObject.Name.Contains("fg", StringComparison.Ordinal)) sr.Color = Color.Clear;
        sr.SortingLayerName = StageConsts.SortingOrigin;
        sr.SortingOrder = sortingIndex;
    }

    /// <summary>Authoring: a box item's look.</summary>
    public void SetItemInBoxContain()
    {
        if (GetSpriteRenderer() is not { } sr) return;
        sr.Color = Color.White;
        sr.SortingLayerName = StageConsts.SortingItems;
        sr.SortingOrder = 0;
    }
}
