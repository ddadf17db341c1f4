using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Tutorial;

/// <summary>
/// The first-stage lesson: until the first stage has been won, the place of the item being dragged lights up.
/// Sits on the room root beside <see cref="StageEntity"/>; rooms without it teach nothing.
/// </summary>
public sealed class TutorialStageEntity : Component
{
    /// <summary>Frames to wait for the room to prepare its phases before marking their places.</summary>
    public const int FramesBeforeMarking = 5;

    private StageEntity? _stageEntity;
    private TutorialItemEntity? _currItem;
    private Action<object?>? _onStartDrag, _onEndDrag;
    private bool _listening;

    /// <summary>Whether this room teaches (the tutorial was not passed when it was enabled).</summary>
    public bool IsTeaching => _listening;

    public TutorialItemEntity? LitItem => _currItem;

    protected override void OnEnable()
    {
        if (FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo)?.Get() is { isPassTutorial: true }) return;
        _stageEntity = GetComponent<StageEntity>();
        StartTeaching(DestroyCancellationToken).Forget("first-stage tutorial");
    }

    private async Task StartTeaching(CancellationToken ct)
    {
        await Wait.Frames(FramesBeforeMarking, ct);
        if (!IsActiveAndEnabled || _stageEntity is null) return;
        _stageEntity.ProcessForTutorial();
        _onStartDrag ??= OnStartDragItem;
        _onEndDrag ??= OnEndDragItem;
        this.RegisterEvent(TypeGameEvent.OnStartDragItem, _onStartDrag);
        this.RegisterEvent(TypeGameEvent.OnEndDragItem, _onEndDrag);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        this.RemoveEvent(TypeGameEvent.OnStartDragItem, _onStartDrag!);
        this.RemoveEvent(TypeGameEvent.OnEndDragItem, _onEndDrag!);
        _listening = false;
    }

    private void OnStartDragItem(object? data)
    {
        if (_stageEntity is null || data is not ItemDragDropEntity item) return;
        _currItem = _stageEntity.GetTutItem(item.entityId);
        _currItem?.ActiveTutorial();
    }

    private void OnEndDragItem(object? data)
    {
        if (_stageEntity is null || _currItem is null) return;
        _currItem.DeActiveTutorial();
        _currItem = null;
    }
}

/// <summary>The light on one place of the first-stage room: the tutorial look, and back to its own.</summary>
public sealed class TutorialItemEntity : Component
{
    private SpriteRenderer? _spriteRenderer;
    private Color _initColor;
    private SpriteMaterial _initMat;

    public bool IsLit { get; private set; }

    protected override void OnEnable()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer is null) return;
        _initColor = _spriteRenderer.Color;
        _initMat = _spriteRenderer.Material;
    }

    public void ActiveTutorial()
    {
        if (_spriteRenderer is null) return;
        _spriteRenderer.Material = GameMaterials.Parse(DBM.Config.visualConfig.materialConfig.matStage.matFadeTutorial);
        _spriteRenderer.Color = Color.White;
        IsLit = true;
    }

    public void DeActiveTutorial()
    {
        if (_spriteRenderer is null) return;
        _spriteRenderer.Material = _initMat;
        _spriteRenderer.Color = _initColor;
        IsLit = false;
    }
}
