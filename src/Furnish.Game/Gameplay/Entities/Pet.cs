using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Entities;

public enum PetStateType
{
    Idle = 0,
    Move = 1,
    Thinking = 2,
}

/// <summary>A pet of the entity template: a mesh on a pivot, an animator and a three-state machine.</summary>
public sealed class Pet : Entity
{
    /// <summary>The class-wide pet actions of the current world (a new world starts with none).</summary>
    private sealed class Actions
    {
        public Action<Pet>? OnBuy, OnSell, OnMerge, OnLevelUp, OnClick, OnMove;
    }

    private static Actions A => World.Current.State<Actions>();

    public static Action<Pet>? OnBuy { get => A.OnBuy; set => A.OnBuy = value; }
    public static Action<Pet>? OnSell { get => A.OnSell; set => A.OnSell = value; }
    public static Action<Pet>? OnMerge { get => A.OnMerge; set => A.OnMerge = value; }
    public static Action<Pet>? OnLevelUp { get => A.OnLevelUp; set => A.OnLevelUp = value; }
    public static Action<Pet>? OnClick { get => A.OnClick; set => A.OnClick = value; }
    public static Action<Pet>? OnMove { get => A.OnMove; set => A.OnMove = value; }

    public GameObject? _mesh;

    /// <summary>The pet's pivot and mesh (hides the component's own transform for pet code).</summary>
    public new EntityTransform? Transform { get; private set; }
    public EntityAnimation? Animation { get; private set; }
    public PetStateMachine? StateMachine { get; private set; }

    public override void Init(ModelEntity model)
    {
        Transform = new EntityTransform(this);
        Transform.Attach(_mesh);
        Animation = new EntityAnimation(this, _mesh?.GetComponentInChildren<Animator>(true));
        StateMachine = new PetStateMachine(this);
        StateMachine.SetState(PetStateType.Idle);
        Model = model;
    }

    protected override void Update() => StateMachine?.Update();

    public override void Reset()
    {
        Transform?.DetachAll();
        StateMachine?.Exit();
    }

    public void Thinking() => StateMachine?.SetState(PetStateType.Thinking);

    public void ResetPosition() { }

    public void SetColors(int level) { }

    public bool CanMerge(Pet pet) => !ReferenceEquals(pet, this) && Data?.level == pet.Data?.level;

    /// <summary>Colours the mesh's material: main, then the red, green and blue masks (at most four).</summary>
    public void SetColors(IReadOnlyList<Color> colors)
    {
        if (_mesh?.GetComponentInChildren<SkinnedMeshRenderer>(true) is not { } renderer) return;
        string[] properties = ["_Color_Main", "_Color_R", "_Color_G", "_Color_B"];
        for (var i = 0; i < colors.Count && i < properties.Length; i++) renderer.Material.SetColor(properties[i], colors[i]);
    }

    /// <summary>The pet actions are raised by whatever sells, buys and merges pets; the game has none yet.</summary>
    public static void RaiseBuy(Pet pet) => OnBuy?.Invoke(pet);
    public static void RaiseSell(Pet pet) => OnSell?.Invoke(pet);
    public static void RaiseMerge(Pet pet) => OnMerge?.Invoke(pet);
}

/// <summary>The pet's states, one per <see cref="PetStateType"/> in value order, made by the pet-state factory.</summary>
public sealed class PetStateMachine : StateMachine<PetStateMachine, Pet>
{
    public PetStateMachine(Pet owner) : base(owner)
    {
        foreach (var type in Enum.GetValues<PetStateType>())
        {
            var state = FactoryPetState.Get<IState>(type) as State<PetStateMachine>
                        ?? throw new InvalidOperationException($"No pet state is registered for {type}.");
            state.Bind(this);
            AddState(state);
        }
    }
}

/// <summary>Pet states by type; a new state on every request.</summary>
public sealed class FactoryPetState : Factory<PetStateType, IState> { }

[Factory(PetStateType.Idle, false)]
public sealed class PetStateIdle : State<PetStateMachine>
{
    public override void Enter(ModelStateData? model) => _context.Owner.Animation?.Idle();
}

/// <summary>Moving is thinking for now: it hands over to <see cref="PetStateThinking"/> at once.</summary>
[Factory(PetStateType.Move, false)]
public sealed class PetStateScan : State<PetStateMachine>
{
    private CancellationTokenSource? _cts;

    public override void Enter(ModelStateData? model)
    {
        _cts?.Dispose();
        _cts = new CancellationTokenSource();
        _context.SetState(PetStateType.Thinking);
    }

    public override void Exit() => _cts?.Cancel();
}

/// <summary>Idles, then every second moves on with an even chance.</summary>
[Factory(PetStateType.Thinking, false)]
public sealed class PetStateThinking : State<PetStateMachine>
{
    public const int ThinkMilliseconds = 1000;

    private sealed class ChanceSource { public Random Random = new(); }

    /// <summary>The chance source of the current world; tests may seed it.</summary>
    public static Random Chance { get => PerWorld<ChanceSource>.Current.Random; set => PerWorld<ChanceSource>.Current.Random = value; }

    private CancellationTokenSource? _cts;

    public override void Enter(ModelStateData? model) => Think().Forget("pet thinking");

    private async Task Think()
    {
        while (true)
        {
            _context.Owner.Animation?.Idle();
            _cts?.Dispose();
            _cts = new CancellationTokenSource();
            try { await Wait.Delay(ThinkMilliseconds, false, _cts.Token); }
            catch (OperationCanceledException) { return; }
            if (Chance.Next(100) < 50)
            {
                _context.SetState(PetStateType.Move);
                return;
            }
        }
    }

    public override void Exit() => _cts?.Cancel();
}

/// <summary>A one-second ticker in scaled time that does nothing yet; nothing starts it.</summary>
public static class ControllerAutomation
{
    private sealed class Ticker
    {
        public CancellationTokenSource? Cts;
    }

    private static CancellationTokenSource? _cts
    {
        get => World.Current.State<Ticker>().Cts;
        set => World.Current.State<Ticker>().Cts = value;
    }

    public static bool IsRunning => _cts is { IsCancellationRequested: false };

    public static void Start()
    {
        Stop();
        _cts = new CancellationTokenSource();
        Tick(_cts.Token).Forget("automation");
    }

    public static void Stop()
    {
        _cts?.Cancel();
        _cts = null;
    }

    private static async Task Tick(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try { await Wait.Delay(1000, false, ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    public static void AutoBuyFreePet() { }

    public static void AutoSpeedUp() { }
}
