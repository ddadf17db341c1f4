using Furnish.Engine;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Plays a list of stages one after another with the bot, inside whatever frame loop drives the world
/// (the window or the headless runner), and keeps one result per stage.
/// </summary>
public sealed class StageAutoplayRun : Component
{
    private readonly Queue<int> _levels = new();
    private readonly List<AutoplayResult> _results = new();
    private StagePlaySession _session = null!;
    private StageAutoplayBot? _bot;
    private Task? _opening;
    private int _level;
    private int _maxFramesPerStage;

    public IReadOnlyList<AutoplayResult> Results => _results;
    public bool IsDone { get; private set; }
    public bool AllWon => IsDone && _results.Count > 0 && _results.TrueForAll(static r => r.Won);

    /// <summary>Raised after each stage with its result (the desktop prints one line per stage).</summary>
    public event Action<AutoplayResult>? StageFinished;

    public static StageAutoplayRun Start(StagePlaySession session, IEnumerable<int> levels, int maxFramesPerStage = 60 * 60 * 10)
    {
        var run = new GameObject("StageAutoplayRun").AddComponent<StageAutoplayRun>();
        run._session = session;
        run._maxFramesPerStage = maxFramesPerStage;
        foreach (var l in levels) run._levels.Enqueue(l);
        return run;
    }

    protected override void Update()
    {
        if (IsDone) return;
        if (_bot is null)
        {
            if (!_levels.TryDequeue(out _level)) { IsDone = true; return; }
            _opening = _session.OpenStage(_level);
            _bot = StageAutoplayBot.Attach(World.Current, _maxFramesPerStage);
            return;
        }
        if (_opening is { IsFaulted: true })
        {
            Record(new AutoplayResult(_level, 0, 0, _bot.Frames, _bot.GameSeconds, false, _opening.Exception!.GetBaseException().Message));
            return;
        }
        if (!_bot.IsDone) return;
        var room = _session.Room;
        Record(new AutoplayResult(_level, room?.BoxContain?.MaxItem ?? 0, room?.MaxPhase ?? 0, _bot.Frames, _bot.GameSeconds, _bot.Won, _bot.Message));
    }

    private void Record(AutoplayResult result)
    {
        _results.Add(result);
        _bot?.Detach();
        _bot = null;
        _opening = null;
        StageFinished?.Invoke(result);
    }
}
