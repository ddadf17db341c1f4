using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;

namespace Furnish.Game.Ui;

/// <summary>
/// The game's start on a fresh world, for the desktop: the start-up waves, then the game scene with the stage
/// controllers and the screens, showing the main window (the boot and login screens come later).
/// </summary>
public static class FurnishGame
{
    /// <summary>Starts the game; with <paramref name="stageLevel"/> it opens straight into that stage.</summary>
    public static UiViewManager Start(World world, int? stageLevel = null)
    {
        GameBootstrap.Start(() => FurnishScreens.Start(world, ViewNames.Main, _ => BuildGameplay(world)));
        var screens = UiViewManager.Current ?? throw new InvalidOperationException("The game scene did not build its screens.");
        if (stageLevel is { } level) OpenStage(level);
        return screens;
    }

    /// <summary>The stage controllers, the camera and the pointer controller, with the screens' ports over them.</summary>
    public static StagePlaySession BuildGameplay(World world)
    {
        var session = StagePlaySession.Boot(world);
        GameplayPorts.Install();
        ServicesPorts.Install();
        GameplayLinks.CurrentStageLevel = static () => UiStageData.CurrentStageLevel;
        return session;
    }

    /// <summary>Opens the in-game window on a stage, as the main window's Play does.</summary>
    public static void OpenStage(int stageLevel)
    {
        ((object?)null).PostEvent(TypeGameEvent.StartStage, stageLevel);
        ((object?)null).SendSignal(UiSignal.UiStartStage);
    }
}
