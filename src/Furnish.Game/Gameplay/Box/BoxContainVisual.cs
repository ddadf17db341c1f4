using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>Two named bool parameters driving the box picture, in place of an animator.</summary>
public sealed class BoxAnimState : Component
{
    // Sized for the box's two parameters, so the first press of a new box does not grow the table.
    private readonly Dictionary<string, bool> _bools = new(2, StringComparer.Ordinal);

    public event Action<string, bool>? Changed;

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        Changed?.Invoke(name, value);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}

/// <summary>The picture of the item box: closed, or open while the player presses it.</summary>
public sealed class BoxContainVisual : Component
{
    public const string ANIM_POP_ITEM = "pop_item";
    public const string ANIM_OPEN_BOX = "box_open";

    public BoxAnimState? anim;
    public SpriteRenderer? picture;
    public Sprite? spriteClosed;
    public Sprite? spriteOpen;

    private Action<object?>? _onPlayAnim;

    protected override void Awake()
    {
        anim ??= GetComponent<BoxAnimState>() ?? AddComponent<BoxAnimState>();
        anim.Changed += OnAnimChanged;
    }

    protected override void OnEnable()
    {
        _onPlayAnim ??= data => { if (data is bool open) anim?.SetBool(ANIM_OPEN_BOX, open); };
        this.RegisterEvent(TypeGameEvent.PlayBoxContainAnim, _onPlayAnim);
    }

    protected override void OnDisable() => this.RemoveEvent(TypeGameEvent.PlayBoxContainAnim, _onPlayAnim!);

    public void Refresh() => anim?.SetBool(ANIM_POP_ITEM, false);

    private void OnAnimChanged(string name, bool value)
    {
        if (name != ANIM_OPEN_BOX || picture is null) return;
        var sprite = value ? spriteOpen : spriteClosed;
        if (sprite is not null) picture.Sprite = sprite;
    }
}
