using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>
/// The room of a stage. Reads the puzzle from the names of the children of <see cref="posContainResult"/>
/// (targets, phases, foreground, part objects), counts matches, opens phase after phase and posts the win.
/// </summary>
public sealed class StageEntity : Entity
{
    public ItemStagePosEntity? itemStagePos;
    public TypeEntity typeEntity = TypeEntity.Stage;
    public int totalItem;
    public List<GameObject> listObjForeGround = new();
    public List<GameObject> listObjPart = new();
    public Transform? posContainResult;

    private readonly Dictionary<int, List<ItemDragDropEntity>> _dictItemPhase = new();
    private readonly Dictionary<int, List<GameObject>> _dictForegroundPhase = new();
    private readonly Dictionary<string, List<GameObject>> _dictObjItemPart = new(StringComparer.Ordinal);
    private int _currentMatchItem;
    private int _currentPhaseIndex;
    private int _phaseId;
    private BoxContainEntity? _boxContainEntity;
    private StageEntityHint? _stageEntityHint;
    private readonly Dictionary<string, ItemDragDropEntity> _dictItemMatched = new(StringComparer.Ordinal);
    private bool _isWon;
    private bool _hasSlidIn;
    private bool _isPrepared;
    private Transform? _boxAnchor;
    private Action<object?>? _onMatch;

    public int MaxPhase => _dictItemPhase.Count;
    public int PhaseId => _phaseId;
    public int CurrentPhaseIndex => _currentPhaseIndex;
    public int CurrentMatchItem => _currentMatchItem;
    public bool IsWon => _isWon;
    public bool HasSlidIn => _hasSlidIn;
    public BoxContainEntity? BoxContain => _boxContainEntity;

    /// <summary>The targets of the open phase still to fill.</summary>
    public IReadOnlyList<ItemDragDropEntity> OpenTargets =>
        _dictItemPhase.TryGetValue(_phaseId, out var list) ? list : Array.Empty<ItemDragDropEntity>();

    /// <summary>Whether a first ";" piece is in the matched set.</summary>
    public bool IsMatched(string keyPiece) => _dictItemMatched.ContainsKey(keyPiece);

    /// <summary>The room's extent in the world: the union of its background pictures; null when it has none.</summary>
    public Rect? BackgroundBounds()
    {
        Rect? bounds = null;
        foreach (var sr in GameObject.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (sr.SortingLayerName != Furnish.Game.Data.Rooms.RoomSortingLayers.Background || !sr.IsActiveAndEnabled) continue;
            var r = sr.Bounds;
            bounds = bounds is { } b
                ? Rect.FromMinMax(Vector2.Min(new Vector2(b.XMin, b.YMin), new Vector2(r.XMin, r.YMin)), Vector2.Max(new Vector2(b.XMax, b.YMax), new Vector2(r.XMax, r.YMax)))
                : r;
        }
        return bounds;
    }

    protected override void OnEnable()
    {
        _onMatch ??= OnMatchItemWithTarget;
        this.RegisterEvent(TypeGameEvent.MatchItemWithTarget, _onMatch);
    }

    protected override void OnDisable() => this.RemoveEvent(TypeGameEvent.MatchItemWithTarget, _onMatch!);

    /// <summary>
    /// Sorts the room into its phases, hides the later ones and readies the box picture, without starting
    /// anything: a room opened later is prepared while it is still hidden, so its opening frame only starts it.
    /// </summary>
    public void Prepare()
    {
        _currentMatchItem = 0;
        _dictItemMatched.Clear();
        _currentPhaseIndex = 0;
        _phaseId = 0;
        _phaseBoxIn = 0;
        _isWon = false;
        _hasSlidIn = false;
        _stageEntityHint = GetComponent<StageEntityHint>();
        _boxContainEntity = GameObject.GetComponentInChildren<BoxContainEntity>(true);
        _boxContainEntity?.Init();
        LoadPhases();
        HideLaterPhases();
        _dictItemMatched.EnsureCapacity(totalItem + (posContainResult?.Children.Count ?? 0));
        _boxAnchor = _boxContainEntity is null ? null : itemStagePos?.GetPosBoxContainBasedPhaseIndex(0);
        if (_boxAnchor is not null) _boxContainEntity!.PrepareVisual(_boxAnchor);
        _isPrepared = true;
    }

    /// <summary>Prepares the room (unless <see cref="Prepare"/> already did) and starts it; the slide-in and the rest run on later frames.</summary>
    public void SetData()
    {
        var ct = DestroyCancellationToken;
        if (!_isPrepared) Prepare();
        _isPrepared = false;
        itemStagePos?.FocusPhaseIndex(0);
        if (posContainResult is null) return;
        // The room slides in first and the first phase's places flash while the player starts: flashing the
        // room in place and then snapping it away to slide it in would show it twice, with no box for seconds.
        posContainResult.LocalPosition = new Vector3(StageConsts.AXIS_X_FROM_RIGHT_SIDE, 0, 0);
        _ = posContainResult.DoLocalMove(Vector3.Zero, 0.375f).OnComplete(() =>
        {
            if (this == null) return;
            _hasSlidIn = true;
            this.PostEvent(TypeGameEvent.NextPhase);
            SetHintForPhase(ct).Forget("phase-start hint");
        });
        if (_boxContainEntity is not null && _boxAnchor is not null) _boxContainEntity.SpawnBoxContainVisual(_boxAnchor);
    }

    private void LoadPhases()
    {
        _dictItemPhase.Clear();
        _dictItemPhase[0] = new List<ItemDragDropEntity>();
        if (posContainResult is not null)
            foreach (var child in posContainResult.Children)
            {
                var name = child.GameObject.Name;
                if (!IsTargetName(name)) continue;
                var key = name.Contains("phase", StringComparison.Ordinal) ? PhaseNumber(name) : 0;
                if (!_dictItemPhase.TryGetValue(key, out var list)) _dictItemPhase[key] = list = new List<ItemDragDropEntity>();
                if (child.GameObject.GetComponent<ItemDragDropEntity>() is { } item) list.Add(item);
            }
        _dictForegroundPhase.Clear();
        foreach (var fg in listObjForeGround)
        {
            if (!fg.Name.Contains("phase", StringComparison.Ordinal)) continue;
            var key = PhaseNumber(fg.Name);
            if (!_dictForegroundPhase.TryGetValue(key, out var list)) _dictForegroundPhase[key] = list = new List<GameObject>();
            list.Add(fg);
        }
        _dictObjItemPart.Clear();
        foreach (var part in listObjPart)
        {
            var link = EntityIdGrammar.PartLinkOf(part.Name);
            if (!_dictObjItemPart.TryGetValue(link, out var list)) _dictObjItemPart[link] = list = new List<GameObject>();
            list.Add(part);
        }
        foreach (var part in listObjPart) part.SetActive(false);
    }

    /// <summary>Targets are the children that are neither foreground, background nor part objects.</summary>
    public static bool IsTargetName(string name) =>
        !name.Contains("fg", StringComparison.Ordinal) && !name.Contains("bg", StringComparison.Ordinal) &&
        !name.StartsWith("part", StringComparison.Ordinal);

    private static int PhaseNumber(string name) =>
        EntityIdGrammar.PhaseNumberOf(name) ?? throw new InvalidDataException($"'{name}' is marked \"phase\" but its second piece is not a phase number.");

    private void HideLaterPhases()
    {
        foreach (var (key, list) in _dictForegroundPhase)
            if (key != 0) foreach (var go in list) go.SetActive(false);
        foreach (var (key, list) in _dictItemPhase)
            if (key != 0) foreach (var item in list) item.GameObject.SetActive(false);
    }

    private async Task SetHintForPhase(CancellationToken ct)
    {
        var level = Links.Get<IGameplayProgress>().CurrentStageLevel();
        if (level == 1 || _stageEntityHint is null) return;
        if (_dictItemPhase.TryGetValue(_phaseId, out var list)) await _stageEntityHint.SetData(list, ct);
    }

    private void OnMatchItemWithTarget(object? data)
    {
        if (data is not ItemDragDropEntity target || _isWon) return;
        _currentMatchItem += 1;
        _dictItemMatched.TryAdd(target.KeyItemId, target);
        if (_dictItemPhase.TryGetValue(_phaseId, out var list))
        {
            var at = IndexOfEntity(list, target.EntityId);
            if (at >= 0)
            {
                list.RemoveAt(at);
                // The stage is won when the last phase's last target is filled, never earlier.
                if (list.Count == 0)
                {
                    if (_currentPhaseIndex + 1 >= MaxPhase) PostWin();
                    else NextPhase();
                }
            }
        }
        RevealParts(target);
    }

    // A loop, not FindIndex: its lambda would capture the target, a closure on every drop.
    private static int IndexOfEntity(List<ItemDragDropEntity> list, string entityId)
    {
        for (var i = 0; i < list.Count; i++)
            if (string.Equals(list[i].EntityId, entityId, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void RevealParts(ItemDragDropEntity target)
    {
        var name = target.GameObject.Name;
        if (!name.Contains("part", StringComparison.Ordinal)) return;
        if (!_dictObjItemPart.TryGetValue(EntityIdGrammar.TargetLinkOf(name), out var parts)) return;
        foreach (var part in parts)
        {
            if (part.GetComponent<SpriteRenderer>() is { } sr) sr.Color = Color.White;
            part.SetActive(true);
        }
        target.GameObject.SetActive(false);
    }

    private void PostWin()
    {
        if (_isWon) return;
        _isWon = true;
        ControllerHint.Instance.StopTimer();
        this.PostEvent(TypeGameEvent.WinStage);
    }

    public void NextPhase()
    {
        if (_isWon) return;
        _currentPhaseIndex += 1;
        if (_currentPhaseIndex >= MaxPhase)
        {
            PostWin();
            return;
        }
        _phaseId = _phaseId == 0 ? 2 : _phaseId + 1;
        try { itemStagePos?.FocusPhaseIndex(_currentPhaseIndex); }
        catch (Exception ex) { ex.ShowError(); }
        OpenPhase(_phaseId, _currentPhaseIndex);
    }

    // The phase's places and foregrounds show at once; its box comes after a delay in game time, counted in Update:
    // an awaited delay made its routine and its wait on the frame of the drop that finished the phase.
    private void OpenPhase(int key, int phaseIndex)
    {
        // A phase still waiting for its box gets it now, so phases open in order.
        if (_phaseBoxIn > 0) { _phaseBoxIn = 0; BringPhaseBox(); }
        try
        {
            if (_dictItemPhase.TryGetValue(key, out var targets))
                foreach (var t in targets) t.GameObject.SetActive(true);
            if (_dictForegroundPhase.TryGetValue(key, out var fgs))
                foreach (var fg in fgs)
                {
                    var sr = fg.GetComponent<SpriteRenderer>();
                    if (sr is not null) sr.Color = sr.Color.WithAlpha(0);
                    fg.SetActive(true);
                    sr?.DoFade(1, StageConsts.TIME_NEXT_PHASE_APPEAR_FG);
                }
        }
        catch (Exception ex) { Log.Exception(ex, "phase opening"); }
        (_phaseBoxKey, _phaseBoxIndex) = (key, phaseIndex);
        _phaseBoxIn = StageConsts.TIME_FIRST_DELAY_APPEAR_BOX / 1000f;
    }

    private float _phaseBoxIn;
    private int _phaseBoxKey, _phaseBoxIndex;

    protected override void Update()
    {
        if (_phaseBoxIn <= 0) return;
        _phaseBoxIn -= Time.DeltaTime;
        if (_phaseBoxIn <= 0) BringPhaseBox();
    }

    // Not Forget(): its wrapper allocates; the routine reports its own failure.
    private void BringPhaseBox() => _ = BringPhaseBox(_phaseBoxKey, _phaseBoxIndex, DestroyCancellationToken);

    private async Task BringPhaseBox(int key, int phaseIndex, CancellationToken ct)
    {
        try
        {
            await SetHintForPhase(ct);
            if (_boxContainEntity is null) return;
            _boxContainEntity.UnlockNextPhase(key);
            if (itemStagePos?.GetPosBoxContainBasedPhaseIndex(phaseIndex) is { } anchor)
                _boxContainEntity.BoxContainMoveNextPhase(anchor);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) { Log.Exception(ex, "phase opening"); }
    }

    /// <summary>Marks every place of every phase for the first-stage lesson.</summary>
    public void ProcessForTutorial()
    {
        foreach (var list in _dictItemPhase.Values)
            foreach (var target in list)
                if (target.GetComponent<Tutorial.TutorialItemEntity>() is null) target.AddComponent<Tutorial.TutorialItemEntity>();
    }

    /// <summary>The lesson mark of the open phase's place with that entity id, or null.</summary>
    public Tutorial.TutorialItemEntity? GetTutItem(string id)
    {
        if (!_dictItemPhase.TryGetValue(_phaseId, out var list)) return null;
        foreach (var target in list)
            if (string.Equals(target.EntityId, id, StringComparison.Ordinal)) return target.GetComponent<Tutorial.TutorialItemEntity>();
        return null;
    }

    /// <summary>The prerequisite test of a drop; a target without one is recorded in the matched set.</summary>
    public bool ValidateMatchItem(ItemDragDropEntity target)
    {
        var pieces = target.GetArrayEntityId();
        if (pieces.Length >= 2) return _dictItemMatched.ContainsKey(pieces[1]);
        _dictItemMatched.TryAdd(pieces[0], target);
        return true;
    }

    /// <summary>Authoring: stores the fields and sorts the children into foreground and part lists.</summary>
    public void AutoInitField(int totalAsset, Transform contain, ItemStagePosEntity stagePos)
    {
        totalItem = totalAsset;
        posContainResult = contain;
        itemStagePos = stagePos;
        typeEntity = TypeEntity.Stage;
        DetectPart();
    }

    public void DetectPart()
    {
        listObjForeGround.Clear();
        listObjPart.Clear();
        if (posContainResult is null) return;
        foreach (var child in posContainResult.Children)
        {
            var name = child.GameObject.Name;
            if (name.Contains("fg", StringComparison.Ordinal)) listObjForeGround.Add(child.GameObject);
            else if (name.StartsWith("part", StringComparison.Ordinal)) listObjPart.Add(child.GameObject);
        }
    }

    /// <summary>Debugging shortcut: places the last popped item without the prerequisite test.</summary>
    public void CheatMatchItem()
    {
        var item = _boxContainEntity?.ForceCheatMatchItem();
        if (item is null || !_dictItemPhase.TryGetValue(_phaseId, out var list)) return;
        var target = list.Find(t => string.Equals(t.EntityId, item.EntityId, StringComparison.Ordinal));
        if (target?.SpriteRenderer is not { } sr) return;
        target.OffCollider();
        item.ProcessMatchTarget(sr);
    }
}
