/*
 * Moves an object through states that are entered, updated and exited, in two ways. StateMachine
 * finds a state by its position in a list and keeps a history stack, so a pushed state can hand
 * control back to the one below it; GameStateMachine looks states up in a dictionary and only
 * switches. In both, AddState has to come before the state is asked for, and Update goes to just
 * the current state.
 */
namespace Furnish.Game.Core;

/// <summary>Arguments handed to a state when it is entered.</summary>
public class ModelStateData { }

public interface IState
{
    void Enter(ModelStateData? model);
    void Update();
    void Exit();
}

public abstract class State<TStateMachine> : IState
{
    /// <summary>
    /// Stays null until Bind runs. AddState does not call Bind, so bind a state before its code
    /// uses the context.
    /// </summary>
    protected TStateMachine _context = default!;

    public void Bind(TStateMachine context) => _context = context;
    public virtual void Enter(ModelStateData? model) { }
    public virtual void Update() { }
    public virtual void Exit() { }
}

public interface IStateMachine
{
    void SetState(Enum state, ModelStateData? model = null);
    void PushState(Enum state, ModelStateData? model = null);
    void PopState(ModelStateData? model = null);
    void Update();
    bool IsState(Enum state);
}

/// <summary>
/// States indexed by the integer value of their enum id, with a history stack whose bottom entry (the first
/// state entered) is a root that is never popped.
/// </summary>
public abstract class StateMachine<TStateMachine, TOwner> : IStateMachine
{
    private readonly TOwner _owner;
    private readonly List<State<TStateMachine>> _states = new();
    private readonly Stack<Enum> _histories = new();
    private State<TStateMachine>? _currentState;

    protected StateMachine(TOwner owner) => _owner = owner;

    public TOwner Owner => _owner;
    public IReadOnlyCollection<Enum> Histories => _histories;
    public State<TStateMachine>? CurrentState => _currentState;

    /// <summary>
    /// The position in the list is the state's id: add states in the order of their enum values,
    /// starting at 0 without gaps, or StateOf returns the wrong one.
    /// </summary>
    public void AddState(State<TStateMachine> state) => _states.Add(state);

    private State<TStateMachine> StateOf(Enum id) => _states[Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>
    /// Unwinds the history from the top, calling Exit on each popped state, and stops when one
    /// entry is left.
    /// </summary>
    public void CleanUp()
    {
        while (_histories.Count > 1) StateOf(_histories.Pop()).Exit();
    }

    public virtual void SetState(Enum state, ModelStateData? model = null)
    {
        // Looked up first, so an id with no state throws before the history or the current state
        // changes.
        var next = StateOf(state);
        CleanUp();
        _histories.Push(state);
        _currentState = next;
        next.Enter(model);
    }

    public virtual void PushState(Enum state, ModelStateData? model = null)
    {
        var next = StateOf(state);
        _currentState?.Exit();
        _currentState = next;
        next.Enter(model);
        _histories.Push(state);
    }

    public virtual void PopState(ModelStateData? model = null)
    {
        // With one entry or none there is nothing to return to, so the call does nothing. With A
        // below B, B exits, then A is entered again with the given model.
        if (IsRoot() || _histories.Count == 0) return;
        _currentState?.Exit();
        _histories.Pop();
        _currentState = StateOf(_histories.Peek());
        _currentState.Enter(model);
    }

    public virtual void Update() => _currentState?.Update();

    public virtual bool IsState(Enum state) => ReferenceEquals(_currentState, StateOf(state));

    public bool IsRoot() => _histories.Count == 1;

    public void Exit() => CleanUp();
}

public interface IGameState<TState> where TState : struct, Enum
{
    GameStateMachine<TState>? Machine { get; }
    void SetMachine(GameStateMachine<TState> machine);
    void Enter();
    void Update();
    void Exit();
}

/// <summary>Switch-only state machine keyed by an enum.</summary>
public sealed class GameStateMachine<TState> where TState : struct, Enum
{
    private readonly Dictionary<TState, IGameState<TState>> states = new();
    private IGameState<TState>? _currentGameState;

    public IGameState<TState>? Current => _currentGameState;

    public void AddState(TState stateType, IGameState<TState> gameState)
    {
        gameState.SetMachine(this);
        states[stateType] = gameState;
    }

    public void SwitchState(TState nextState)
    {
        // An unregistered id is ignored and the current state goes on. Switching to the state
        // already current exits and enters it again.
        if (!states.TryGetValue(nextState, out var next)) return;
        _currentGameState?.Exit();
        _currentGameState = next;
        next.Enter();
    }

    public void Update() => _currentGameState?.Update();
}
