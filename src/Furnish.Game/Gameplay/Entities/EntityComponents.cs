using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Entities;

public sealed class AttackComponent
{
    public void BattleRefresh() { }
    public void DoAttack() { }
}

public sealed class MoveComponent
{
    public void BattleRefresh() { }
    public void DoAttack() { }
}

public enum Attribute
{
    CurrentHP = 0,
}

/// <summary>A value that tells its listener when it changes (and only then).</summary>
public sealed class EntityAttribute(float initValue)
{
    private float currentValue = initValue;
    public Action<float>? onValueChanged;

    public float CurrentValue
    {
        get => currentValue;
        set
        {
            if (currentValue.Equals(value)) return;
            currentValue = value;
            onValueChanged?.Invoke(value);
        }
    }
}

public sealed class EntityAttributeComponent
{
    public readonly Dictionary<Attribute, EntityAttribute> attributes = new();

    public void AddAttribute(Attribute attribute, float initValue) => attributes[attribute] = new EntityAttribute(initValue);

    public EntityAttribute GetAttribute(Attribute attribute) =>
        attributes.TryGetValue(attribute, out var a) ? a : throw new KeyNotFoundException($"The entity has no attribute {attribute}.");
}

public sealed class EntityGraphicComponentData
{
    public string baseSpritePath = "";
}

/// <summary>Shows an entity's picture, loaded through the game's asset loader.</summary>
public sealed class EntityGraphicComponent
{
    public SpriteRenderer? baseSpriteRender;
    public bool isInitialized;

    public async Task ApplyData(EntityGraphicComponentData data, AssetLoader loader)
    {
        var sprite = await loader.LoadSprite(data.baseSpritePath);
        if (baseSpriteRender is null) throw new InvalidOperationException("Graphic is not initialize the right way");
        baseSpriteRender.Sprite = sprite;
        isInitialized = true;
    }
}

/// <summary>Drives an entity's animator with the "Idle" and "Move" triggers.</summary>
public sealed class EntityAnimation
{
    public enum Animation
    {
        Idle = 0,
        Move = 1,
    }

    private readonly Entity _owner;
    private Animator? _animator;

    public EntityAnimation(Entity owner, Animator? animator = null)
    {
        _owner = owner;
        _animator = animator ?? owner.GetComponent<Animator>();
    }

    public Animator? Animator => _animator;

    public void Init(Animator? animator) => _animator = animator;

    public void Idle() => _animator?.SetTrigger(nameof(Animation.Idle));

    public void Move() => _animator?.SetTrigger(nameof(Animation.Move));
}

/// <summary>Counts a pet's time down in frame time and says when it is up; it removes itself when disabled.</summary>
public sealed class EntityTimer : Component
{
    private sealed class TimeUp
    {
        public Action<Pet>? Callback;
    }

    /// <summary>Called with the pet whose time is up (per world).</summary>
    public static Action<Pet>? OnTimeUp
    {
        get => World.Current.State<TimeUp>().Callback;
        set => World.Current.State<TimeUp>().Callback = value;
    }

    private Pet? _pet;
    private float _duration;

    public float Duration => _duration;

    protected override void Awake() => _pet = GetComponent<Pet>();

    public void SetDuration(float seconds) => _duration = seconds;

    protected override void Update()
    {
        if (_duration <= 0) return;
        _duration -= Time.DeltaTime;
        if (_duration > 0) return;
        _duration = 0;
        if (_pet is not null) OnTimeUp?.Invoke(_pet);
    }

    protected override void OnDisable() => Destroy(this);
}

/// <summary>An entity's turning pivot (its first direct child named "Pivot") that carries its mesh.</summary>
public sealed class EntityTransform
{
    public const string PivotName = "Pivot";

    private readonly Transform? _pivot;
    private readonly Entity _owner;

    public EntityTransform(Entity owner)
    {
        _owner = owner;
        foreach (var child in owner.Transform.Children)
            if (child.GameObject.Name == PivotName) { _pivot = child; break; }
    }

    public Transform? Pivot => _pivot;

    public void Attach(GameObject? mesh)
    {
        if (_pivot is null || mesh is null) return;
        var t = mesh.Transform;
        t.SetParent(_pivot, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
        _pivot.LocalEulerAngles = Vector3.Zero;
    }

    public void DetachAll() { }

    /// <summary>Faces the pivot along a grid step (x, y on the board are x, z in the room), turned 45° for the board's diagonal view.</summary>
    public void LookAt(Vector2 from, Vector2 to)
    {
        if (_pivot is null) return;
        var dx = to.X - from.X;
        var dz = to.Y - from.Y;
        if (dx == 0 && dz == 0) return;
        var yaw = MathF.Atan2(dx, dz) * 180f / MathF.PI;
        _pivot.LocalEulerAngles = new Vector3(0, yaw + 45f, 0);
    }
}
