using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;

namespace Furnish.Game.Boot;

/// <summary>
/// The command line's development paths in one call: "--stage LEVEL" opens a stage, "--autoplay" plays it
/// (or "--stages A-B" each in turn) with the bot. The caller keeps stepping the world until
/// <see cref="StageAutoplayRun.IsDone"/> and exits with 0 when <see cref="StageAutoplayRun.AllWon"/>.
/// A won stage is saved as the end of a stage saves it (best stars, the next stage current), so an
/// autoplayed session keeps its progress like a played one. In a window, the real mouse must not be fed to
/// the world while the bot plays.
/// </summary>
public static class StageDevLaunch
{
    /// <param name="printLine">Gets one line per finished stage (level, items, phases, frames, game seconds).</param>
    /// <returns>The autoplay run, or null when only a stage is opened.</returns>
    public static StageAutoplayRun? Start(World world, int firstLevel, int lastLevel, bool autoplay, Action<string>? printLine = null)
    {
        // The factories, the storages from the world's data folder and the configuration, as the start-up has them;
        // the session starts at the saved current stage level.
        FactoryHelper.Setup();
        _ = DBM.Config;
        var session = StagePlaySession.Boot(world, FactoryStorage.Get<StorageStageLevel>()?.Get()?.currentStageLv ?? 1);
        CompositionRoot.StartAudio();
        if (!autoplay)
        {
            session.OpenStage(firstLevel).Forget("opening the stage");
            return null;
        }
        var levels = new List<int>();
        for (var l = firstLevel; l <= Math.Max(firstLevel, lastLevel); l++) levels.Add(l);
        var run = StageAutoplayRun.Start(session, levels);
        run.StageFinished += SaveWin;
        if (printLine is not null) run.StageFinished += r => printLine(r.ToLine());
        return run;
    }

    /// <summary>The stars come from the game seconds the bot took against the stage's time limit.</summary>
    private static void SaveWin(AutoplayResult result)
    {
        if (!result.Won) return;
        var storage = FactoryStorage.Get<StorageStageLevel>();
        if (storage?.Get() is not { } model) return;
        var stages = DBM.Config.stageConfig;
        var limit = stages.GetStageConfigByLevel(result.Level)?.time ?? 0;
        model.AdvancePastWon(result.Level, stages.stages.Count);
        model.UpdateStar(result.Level, DBM.Config.generalConfig.CalculateStarBasedTime((int)Math.Ceiling(result.GameSeconds), limit));
        storage.Save();
    }
}
