using Furnish.Game.Core;

namespace Furnish.Game.Gameplay.Entities;

public enum TypeGameState
{
    None = 0,
    Battle = 1,
    End = 2,
    GameOver = 3,
}

/// <summary>A state of the battle flow; the game has no battle, so every state does nothing of its own.</summary>
public class GameGameState : IGameState<TypeGameState>
{
    public virtual GameStateMachine<TypeGameState>? Machine { get; private set; }
    public virtual void SetMachine(GameStateMachine<TypeGameState> machine) => Machine = machine;
    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void Update() { }
}

public sealed class BattleGameState : GameGameState { }

public sealed class EndGameState : GameGameState { }

public sealed class GameGameOverState : GameGameState { }
