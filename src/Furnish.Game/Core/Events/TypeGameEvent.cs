namespace Furnish.Game.Core;

/// <summary>The game's event ids.</summary>
public enum TypeGameEvent
{
    Load = 0,
    GameStart = 1,
    PopRandomItem = 2,
    StartStage = 3,
    WinStage = 4,
    RetryStage = 5,
    WatchAdsToGetTime = 6,
    MatchItemWithTarget = 7,
    NextPhase = 8,
    PlayBoxContainAnim = 9,
    NextStage = 10,
    OverTime = 11,
    OnStartDragItem = 12,
    OnEndDragItem = 13,
    FocusCamPhaseMap = 14,
}

public enum GameEventLoadType
{
    LoadToGame = 0,
    LoadToMain = 1,
}

/// <summary>Data of <see cref="TypeGameEvent.Load"/>: where the loading window goes and for which stage.</summary>
public sealed class DataEventLoading
{
    public GameEventLoadType type;
    public int stageLevel;
}
