/*
 * Runs the item box from three sides: game events pop and match items, the hint timer asks for a
 * wiggle, and Update advances the flying items and the box's departure. Init must come first,
 * because it sorts listItem into phases and puts phase 0 on offer. An item then moves from the
 * offered list to the popped list, and leaves that when its match is announced. For a later phase,
 * UnlockNextPhase has to precede BoxContainMoveNextPhase, since the appear animation places
 * whichever items are on offer at that moment.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Gameplay;

/// <summary>
/// The item box of a room: a tap pops the next item of the open phase, which lands above the box where
/// the player can drag it. Limits the popped, unplaced items and starts the idle hint after each pop.
/// </summary>
public sealed class BoxContainEntity : Entity
{
    public static readonly string VisualKey = AnR.GetKey(AnR.CommonKey.BoxContainVisual);

    public List<ItemDragDropEntity> listItem = new();

    /// <summary>
    /// Items still in the box, by phase key. After Init or UnlockNextPhase, _listItemInteract is
    /// one of these very lists, so taking an item from it takes it from here too.
    /// </summary>
    private readonly Dictionary<int, List<ItemDragDropEntity>> _dictItemPhase = new();
    private List<ItemDragDropEntity> _listItemInteract = new();
    private BoxContainVisual? _boxContainVisual;
    private int _maxItem;
    private int _countPopItem;
    /// <summary>
    /// A local position, 10 units below the anchor, so it stays valid when the box is given a new
    /// parent.
    /// </summary>
    private Vector3 _initPosBoxContain;
    /// <summary>
    /// Popped items not yet matched, in pop order, so the last one is the newest.
    /// </summary>
    private readonly List<ItemDragDropEntity> _listItemPopped = new();
    private RemoteConfigGameConfigModel _gameConfig = SpecialExtensionGame.GetRemoteGameConfig();

    private Action<object?>? _onPop, _onMatch;
    private Action? _onIdleHint;

    public int MaxItem => _maxItem;
    public int CountPopItem => _countPopItem;
    public IReadOnlyList<ItemDragDropEntity> ItemsOffered => _listItemInteract;
    public IReadOnlyList<ItemDragDropEntity> ItemsPopped => _listItemPopped;
    public BoxContainVisual? Visual => _boxContainVisual;

    /// <summary>The box picture is in place and takes taps.</summary>
    public bool IsVisualReady => _boxContainVisual != null && _boxContainVisual.GameObject.ActiveInHierarchy &&
                                 !Tweens.IsTweening(_boxContainVisual.Transform);

    protected override void OnEnable()
    {
        // The delegates are kept in fields because OnDisable has to remove the same instances that
        // were registered here.
        _onPop ??= _ => PopItem();
        _onMatch ??= OnMatchItem;
        _onIdleHint ??= PlayAnimHintForPoppedItem;
        this.RegisterEvent(TypeGameEvent.PopRandomItem, _onPop);
        this.RegisterEvent(TypeGameEvent.MatchItemWithTarget, _onMatch);
        ControllerHint.OnEndTimer += _onIdleHint;
    }

    protected override void OnDisable()
    {
        this.RemoveEvent(TypeGameEvent.PopRandomItem, _onPop!);
        this.RemoveEvent(TypeGameEvent.MatchItemWithTarget, _onMatch!);
        ControllerHint.OnEndTimer -= _onIdleHint;
        // Update no longer steps the pops once this is disabled, so items still in flight are
        // ended here.
        foreach (var item in _listItemPopped)
            if (item != null) item.EndPop();
    }

    protected override void OnDestroy()
    {
        if (_boxContainVisual != null) DestroyImmediate(_boxContainVisual.GameObject);
    }

    /// <summary>
    /// Restarts the box from listItem: counters, phases and popped items are all rebuilt, so
    /// listItem must be filled beforehand.
    /// </summary>
    public void Init()
    {
        _gameConfig = SpecialExtensionGame.GetRemoteGameConfig();
        _countPopItem = 0;
        _maxItem = listItem.Count;
        _dictItemPhase.Clear();
        // Phase 0 exists even without items, so the lookup that ends this method cannot fail.
        _dictItemPhase[0] = new List<ItemDragDropEntity>();
        // Stable sort by pop order; unnumbered items (0) go last.
        var sorted = listItem.Select((item, i) => (item, i))
            .OrderBy(p => p.item.index == 0 ? int.MaxValue : p.item.index).ThenBy(p => p.i).Select(p => p.item);
        foreach (var item in sorted)
        {
            var key = PhaseKeyOf(item);
            if (!_dictItemPhase.TryGetValue(key, out var list)) _dictItemPhase[key] = list = new List<ItemDragDropEntity>();
            list.Add(item);
        }
        _listItemPopped.Clear();
        // Room for every item, so no pop grows the list while the player plays.
        _listItemPopped.Capacity = Math.Max(_listItemPopped.Capacity, _maxItem);
        _listItemInteract = _dictItemPhase[0];
    }

    /// <summary>
    /// Phase 0 takes every index of zero or less. Above that, a phase number in the object's name
    /// wins, and without one the key is the index plus one: phaseIndex 1 gives key 2.
    /// UnlockNextPhase must be called with these keys.
    /// </summary>
    private static int PhaseKeyOf(ItemDragDropEntity item)
    {
        if (item.phaseIndex <= 0) return 0;
        return EntityIdGrammar.PhaseNumberOf(item.GameObject.Name) ?? item.phaseIndex + 1;
    }

    /// <summary>Makes the box picture at its anchor, hidden, ahead of <see cref="SpawnBoxContainVisual"/>.</summary>
    public void PrepareVisual(Transform posContainBox)
    {
        // Spawning calls this again, so a picture prepared earlier is reused and not made twice.
        if (_boxContainVisual != null) return;
        var go = ControllerSpawner.Instance.Spawn(VisualKey, false, false, posContainBox);
        if (go is null) return;
        go.SetActive(false);
        _boxContainVisual = go.GetComponent<BoxContainVisual>();
        StageRoomBuilder.PrepareTextures(go);
        World.Current.Rendering.Prepare(_boxContainVisual?.spriteOpen);
    }

    public void SpawnBoxContainVisual(Transform posContainBox)
    {
        PrepareVisual(posContainBox);
        if (_boxContainVisual == null) return;
        var t = _boxContainVisual.Transform;
        if (t.Parent != posContainBox) t.SetParent(posContainBox, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        // Since the local position has just been zeroed, this is (0, -10, 0): the box starts there
        // and rises to its anchor.
        _initPosBoxContain = t.LocalPosition - new Vector3(0, 10, 0);
        t.LocalPosition = _initPosBoxContain;
        t.LocalEulerAngles = Vector3.Zero;
        PlayAnimAppearOfBoxContain();
    }

    /// <summary>
    /// An unknown phase is reported through ShowError, not thrown, and the current offer stays as
    /// it was.
    /// </summary>
    public void UnlockNextPhase(int phaseId)
    {
        if (_dictItemPhase.TryGetValue(phaseId, out var list)) { _listItemInteract = list; return; }
        new InvalidOperationException($"The box has no items for phase {phaseId}.").ShowError();
    }

    public void BoxContainMoveNextPhase(Transform parentNew)
    {
        if (_boxContainVisual == null) return;
        // Keeping the world position lets the box glide from its old place to the new anchor
        // instead of jumping.
        _boxContainVisual.Transform.SetParent(parentNew, true);
        PlayAnimAppearOfBoxContain();
    }

    private void PlayAnimAppearOfBoxContain()
    {
        if (_boxContainVisual == null) return;
        var t = _boxContainVisual.Transform;
        var anchor = t.Parent?.Position ?? Vector3.Zero;
        foreach (var item in _listItemInteract) item.Transform.Position = anchor;
        _boxContainVisual.Refresh();
        _boxContainVisual.GameObject.SetActive(true);
        // A sinking move from the previous phase may still be running and would pull against the
        // rise.
        Tweens.Kill(t);
        t.DoMove(anchor, 0.5f).SetEase(Ease.OutQuad);
    }

    // The emptied box waits this long (scaled time), then sinks away unless a new phase offered it items meanwhile.
    private const float DisappearDelay = 0.5f;
    /// <summary>
    /// Seconds left before the box sinks; zero or less means no countdown is running.
    /// </summary>
    private float _disappearIn;
    private Action? _onSunk;

    // Counted down in Update rather than awaited, so the pop that empties the box allocates no wait.
    private void PlayAnimDisappearOfBoxContain()
    {
        if (_boxContainVisual == null) return;
        _disappearIn = DisappearDelay;
    }

    /// <summary>
    /// Emptying the box leads to a 0.5 s wait and then a 0.5 s sink, so it is hidden after about
    /// one second.
    /// </summary>
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _listItemPopped.Count; i++)
            if (_listItemPopped[i] is { } item && item != null) item.StepPop(dt);
        if (_disappearIn <= 0) return;
        _disappearIn -= dt;
        if (_disappearIn > 0) return;
        _disappearIn = 0;
        if (_boxContainVisual == null || _listItemInteract.Count > 0) return;
        // The offer is checked again when the sink ends, because a phase unlocked during those 0.5
        // s must not have its box hidden.
        _onSunk ??= () => { if (_boxContainVisual != null && _listItemInteract.Count == 0) _boxContainVisual.GameObject.SetActive(false); };
        _ = _boxContainVisual.Transform.DoLocalMove(_initPosBoxContain, 0.5f).SetEase(Ease.OutQuad).OnComplete(_onSunk);
    }

    public Vector3 GetPosPopItem() => AnchorPosition + new Vector3(0, StageConsts.POS_POP_ITEM_DISTANCE, 0);

    /// <summary>
    /// Uses the anchor and not the picture, so pop positions do not shift while the box itself is
    /// moving. Falls back to this entity when there is no picture or parent.
    /// </summary>
    private Vector3 AnchorPosition => _boxContainVisual?.Transform.Parent?.Position ?? Transform.Position;

    /// <summary>
    /// Only popped items count here; items still in the box do not hold the answer back.
    /// </summary>
    public bool IsCanNextPhase() => _listItemPopped.Count == 0;

    /// <summary>
    /// Starts a drag on the newest popped item, or returns null if there is none. The item stays in
    /// the popped list until its match event arrives.
    /// </summary>
    public ItemDragDropEntity? ForceCheatMatchItem()
    {
        if (_listItemPopped.Count == 0) return null;
        var item = _listItemPopped[^1];
        item.OnStartDrag();
        return item;
    }

    /// <summary>
    /// Builds a new list of the numbered items only, ordered by index. From here on, pops no longer
    /// shrink the phase's list in the dictionary.
    /// </summary>
    public void SortListForTutorial()
    {
        var sorted = _listItemInteract.Where(i => i.index != 0).OrderBy(i => i.index).ToList();
        foreach (var i in sorted) Log.Debug($"Sort: {i.index} - {i.GameObject.Name}");
        _listItemInteract = sorted;
    }

    private void PopItem()
    {
        if (_listItemInteract.Count == 0) return;
        // A limit of zero or less means no limit. With a limit of 3 and three items unplaced, a
        // tap only shows the toast and the offer is unchanged.
        if (_gameConfig.max_item_pop > 0 && _listItemPopped.Count >= _gameConfig.max_item_pop)
        {
            Links.Get<ICoreScreens>().ShowToast(StageConsts.ToastMaxPop);
            return;
        }
        ControllerAudio.Instance.PlaySfx(AudioKey.Click);
        var item = _listItemInteract[0];
        // The count is passed before it is raised, so the first item after Init gets 0.
        item.PopItemFromBoxContain(AnchorPosition, GetPosPopItem(), _countPopItem, true);
        _countPopItem += 1;
        _listItemInteract.RemoveAt(0);
        if (_listItemInteract.Count == 0) PlayAnimDisappearOfBoxContain();
        _listItemPopped.Add(item);
        ControllerHint.Instance.Restart();
        SpecialExtensionVfx.ActiveEffectVibration();
    }

    /// <summary>
    /// Compares ids rather than references, so the event may carry another entity with the same id.
    /// One match removes one popped item, even if several share that id.
    /// </summary>
    private void OnMatchItem(object? data)
    {
        if (data is not ItemDragDropEntity target) return;
        for (var i = 0; i < _listItemPopped.Count; i++)
        {
            if (!string.Equals(_listItemPopped[i].EntityId, target.EntityId, StringComparison.Ordinal)) continue;
            _listItemPopped.RemoveAt(i);
            break;
        }
        if (_listItemPopped.Count == 0) ControllerHint.Instance.StopTimer();
    }

    /// <summary>The idle wiggle of the most recently popped item still unplaced, then the countdown again.</summary>
    private void PlayAnimHintForPoppedItem() => WiggleLastPopped().Forget("idle hint");

    /// <summary>
    /// Three rounds of five 0.1 s turns take 1.5 s and end at zero rotation. With nothing popped it
    /// returns without restarting the timer; the next pop does that.
    /// </summary>
    private async Task WiggleLastPopped()
    {
        if (_listItemPopped.Count == 0) return;
        var item = _listItemPopped[^1];
        var t = item.Transform;
        var seq = Tweens.Sequence(t);
        for (var i = 0; i < 3; i++)
        {
            _ = seq.Append(t.DoLocalRotate(new Vector3(0, 0, 10), 0.1f))
               .Append(t.DoLocalRotate(new Vector3(0, 0, -10), 0.1f))
               .Append(t.DoLocalRotate(new Vector3(0, 0, 10), 0.1f))
               .Append(t.DoLocalRotate(new Vector3(0, 0, -10), 0.1f))
               .Append(t.DoLocalRotate(Vector3.Zero, 0.1f));
        }
        _ = seq.OnComplete(() => { if (item != null) item.OnEndDrag(); });
        SpecialExtensionVfx.ActiveVfxHint(t);
        // The delay counts from the start of the wiggle, as the sequence is not awaited.
        // Destroying the entity cancels it, so the timer is not restarted for a box that is gone.
        await Wait.Delay(SpecialExtensionGame.GetRemoteGameConfig().time_hint * 1000, false, DestroyCancellationToken);
        ControllerHint.Instance.Restart();
    }
}
