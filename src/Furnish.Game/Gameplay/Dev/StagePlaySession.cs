using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>What one autoplayed stage took.</summary>
public sealed record AutoplayResult(int Level, int Items, int Phases, int Frames, double GameSeconds, bool Won, string Message)
{
    public string ToLine() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"stage {Level}: {(Won ? "won" : "FAILED")} items={Items} phases={Phases} frames={Frames} seconds={GameSeconds:0.00}{(Won ? "" : " " + Message)}");
}

/// <summary>
/// Boots what a stage needs on a world (room templates, the main camera with its drag controller, the
/// stage, game, hint, audio and pool controllers, the pointer controller) so a stage can be opened directly.
/// </summary>
public sealed class StagePlaySession
{
    private StagePlaySession(World world) => World = world;

    public World World { get; }
    public Camera MainCamera { get; private set; } = null!;
    public IReadOnlyList<int> StageIds { get; private set; } = [];

    /// <summary>The level the session plays; the puzzle reads it as the saved current stage level unless a storage is wired.</summary>
    public int Level { get; set; } = 1;

    /// <param name="level">The level the session starts at (the saved current level when the storages are loaded).
    /// Opening a stage never writes the saved progress.</param>
    public static StagePlaySession Boot(World world, int level = 1)
    {
        var s = new StagePlaySession(world) { Level = level };
        s.StageIds = StageTemplates.RegisterRooms(world);
        LoadCommon();
        Links.Set<IGameplayProgress>(new SessionProgress(s));

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        s.MainCamera = camGo.AddComponent<Camera>();
        s.MainCamera.OrthographicSize = 9.6f;
        s.MainCamera.BackgroundColor = new Color(0.96f, 0.92f, 0.86f, 1);
        camGo.AddComponent<ControllerDragCamera>();

        _ = CameraManager.Instance;
        _ = ControllerSpawner.Instance;
        _ = ControllerAudio.Instance;
        _ = ControllerHint.Instance;
        ControllerGame.Instance.Init();
        var stage = ControllerStage.Instance;
        stage.containerStage ??= new GameObject("ContainerStage");
        new GameObject("StageInput").AddComponent<ControlDragDropPlaceItem>();
        return s;
    }

    /// <summary>The common templates (box picture, effects) into the asset cache, as the game's start-up loads them (again is harmless).</summary>
    public static void LoadCommon() => AnR.LoadResourceByFolder<ObjectTemplate>(["Common"]);

    /// <summary>Opens a stage by level (stage id = 20000 + level); the room prepares itself on the next frames.</summary>
    public Task OpenStage(int level)
    {
        Level = level;
        return ControllerStage.Instance.LoadStage(StageConsts.StageIdBase + level);
    }

    public StageEntity? Room => ControllerStage.Instance.CurrentStage;

    /// <summary>The puzzle reads the session's level as the saved current stage level.</summary>
    private sealed class SessionProgress(StagePlaySession session) : StoredGameplayProgress
    {
        public override int? CurrentStageLevel() => session.Level;
    }

    /// <summary>Plays one stage with the bot on a headless host and answers what it took.</summary>
    public static AutoplayResult Autoplay(HeadlessHost host, StagePlaySession session, int level, int maxFrames = 60 * 60 * 10)
    {
        var open = session.OpenStage(level);
        var bot = StageAutoplayBot.Attach(host.World, maxFrames);
        host.RunUntil(() => bot.IsDone, maxFrames + 10);
        if (open.IsFaulted) return new AutoplayResult(level, 0, 0, bot.Frames, bot.GameSeconds, false, open.Exception!.GetBaseException().Message);
        var room = session.Room;
        var result = new AutoplayResult(level, room?.BoxContain?.MaxItem ?? 0, room?.MaxPhase ?? 0, bot.Frames, bot.GameSeconds,
            bot.Won, bot.IsDone ? bot.Message : "the bot did not finish");
        bot.Detach();
        return result;
    }
}
