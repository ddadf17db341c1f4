using System.Diagnostics;
using System.Globalization;
using Furnish.Engine;
using Furnish.Engine.MonoGame;
using Furnish.Game.Boot;
using Furnish.Game.Gameplay;

namespace Furnish.Desktop.Bench;

/// <summary>
/// "--bench --stage N": the whole game plays stage N through its screens, opened as the stage list opens it
/// (through the loading window, which readies the room), with the countdown running and the bot dragging items
/// through the pointer, and then shows the victory panel. Reports the room's build time, the opening (from the
/// request to the first frame that drew the room moving in), and frame times and allocations per frame in the
/// loading window, on the opening frame, while the room slides in, while it is played, while an item is dragged,
/// and under the end-of-stage popup.
/// </summary>
internal sealed class PlayBench(int level) : IGameBoot, IBenchSession
{
    private const int PopupFrames = 240;

    private enum Phase { Warmup, Opening, SlidingIn, Playing, Dragging, Popup }

    private readonly Dictionary<Phase, List<FrameStats>> _frames = new()
    {
        [Phase.Warmup] = new(), [Phase.Opening] = new(), [Phase.SlidingIn] = new(), [Phase.Playing] = new(), [Phase.Dragging] = new(), [Phase.Popup] = new(),
    };
    // Frames over either bar (16.7 ms or 1 KB), with what the frame held, so a report says which frame it was.
    private readonly List<(Phase Phase, int Index, FrameStats Stats, string What)> _overBar = new();
    private const int OverBarShown = 10;
    private bool _wonSeen;
    private FrameStats? _winFrame;
    private ScreensAutoplay? _autoplay;
    private double _buildColdMs, _buildWarmMs;
    private int _items;
    private long _doneFrame;
    private int _gcStart0, _gcStart1, _gcStart2;
    private double _openMs = -1, _firstSlideMs = -1;
    private long _openFrame;
    private bool _gcTaken;

    public bool QuitWhenMeasured { get; set; } = true;
    public bool Supports(DevelopmentPath path) => path == DevelopmentPath.Stage;
    public bool OwnsPointer => _autoplay is { IsDone: false };
    public int? ExitCode => _autoplay is { Won: true } ? 0 : 1;
    public string? ExitMessage => _autoplay is { Won: true } ? null : "Furnish bench: the stage was not won: " + _autoplay?.Message;

    public void Start(World world, LaunchOptions options)
    {
        CompositionRoot.StartGame(world);
        MeasureRoomBuild(world);
        _autoplay = ScreensAutoplay.Start(level, level, throughLoadingWindow: true);
    }

    // Template to object tree, once cold (first sprite loads and code paths) and once warm.
    private void MeasureRoomBuild(World world)
    {
        var key = (20000 + level).ToString(CultureInfo.InvariantCulture) + "_stage";
        if (!world.Templates.Contains(key)) return;
        for (var i = 0; i < 2; i++)
        {
            var clock = Stopwatch.StartNew();
            var room = world.Templates.Instantiate(key);
            var ms = clock.Elapsed.TotalMilliseconds;
            if (i == 0) { _buildColdMs = ms; _items = room.GetComponentInChildren<BoxContainEntity>(true)?.listItem.Count ?? 0; }
            else _buildWarmMs = ms;
            EngineObject.DestroyImmediate(room);
        }
    }

    public void Record(World world, FrameStats stats)
    {
        if (_autoplay is null) return;
        if (!_gcTaken) { (_gcStart0, _gcStart1, _gcStart2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)); _gcTaken = true; }
        if (_autoplay.IsDone)
        {
            _doneFrame = _doneFrame == 0 ? stats.Frame : _doneFrame;
            Keep(Phase.Popup, stats, "");
            if (QuitWhenMeasured && stats.Frame - _doneFrame >= PopupFrames) world.Quit();
            return;
        }
        var phase = PhaseOf(world, stats);
        var what = What(world);
        if (what.EndsWith("win", StringComparison.Ordinal)) _winFrame = stats;
        Keep(phase, stats, what);
    }

    private void Keep(Phase phase, FrameStats stats, string what)
    {
        var frames = _frames[phase];
        if (stats.Seconds * 1000 > 16.7 || stats.LoopBytes > 1024) _overBar.Add((phase, frames.Count, stats, what));
        frames.Add(stats);
    }

    // The events of a frame the bot's play makes: a press (tap on the box or pick), a release (drop) and the win.
    private string What(World world)
    {
        var input = world.Input;
        var what = input.PointerDown ? "press" : input.PointerUp ? "release" : "";
        if (!_wonSeen && ControllerStage.Instance.CurrentStage is { IsWon: true })
        {
            _wonSeen = true;
            what = what.Length == 0 ? "win" : what + ", win";
        }
        return what;
    }

    private Phase PhaseOf(World world, FrameStats stats)
    {
        var controller = ControllerStage.Instance;
        var requested = controller.LastOpenRequested;
        if (requested == 0) return Phase.Warmup;
        var stage = controller.CurrentStage;
        if (_openFrame == 0) { _openFrame = stats.Frame; _openMs = controller.LastOpenMilliseconds; }
        // The first frame that drew the room moved from where its slide starts.
        if (_firstSlideMs < 0 && stage?.posContainResult is { } content && content.LocalPosition.X != StageConsts.AXIS_X_FROM_RIGHT_SIDE)
            _firstSlideMs = Stopwatch.GetElapsedTime(requested).TotalMilliseconds;
        if (stats.Frame == _openFrame) return Phase.Opening;
        var input = world.Input;
        return stage is not { HasSlidIn: true } ? Phase.SlidingIn
            : input.PointerHeld && !input.PointerDown && !input.PointerUp ? Phase.Dragging
            : Phase.Playing;
    }

    public void Report(string mode, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Furnish play bench ({mode}): stage {level}, {_items} items; {_autoplay?.Message}"));
        output.WriteLine(string.Create(inv, $"room build (template to objects): first {_buildColdMs:0.00} ms, again {_buildWarmMs:0.00} ms"));
        if (_openMs >= 0)
            output.WriteLine(string.Create(inv, $"room opened: request to room started {_openMs:0.0} ms; request to the end of the first frame that drew it sliding in {_firstSlideMs:0.0} ms"));
        foreach (var (phase, frames) in _frames)
        {
            if (frames.Count == 0) continue;
            var work = frames.Select(f => f.WorkSeconds * 1000).Order().ToArray();
            var wall = frames.Select(f => f.Seconds * 1000).Order().ToArray();
            double P(double q) => At(work, q);
            static double At(double[] a, double q) => a[Math.Min(a.Length - 1, Math.Max(0, (int)Math.Ceiling(q * a.Length) - 1))];
            var zero = frames.Count(f => f.LoopBytes == 0);
            output.WriteLine(string.Create(inv,
                $"{Label(phase),-26} {frames.Count,5} frames  frame ms p50 {At(wall, 0.5):0.000} p99 {At(wall, 0.99):0.000} max {wall[^1]:0.0} (over 16.7: {wall.Count(w => w > 16.7)})  loop ms p50 {P(0.5):0.000} p95 {P(0.95):0.000} p99 {P(0.99):0.000} max {work[^1]:0.000}  bytes/frame mean {frames.Average(f => f.LoopBytes):0} max {frames.Max(f => f.LoopBytes)}  zero-alloc frames {zero}/{frames.Count} (over 1 KB: {frames.Count(f => f.LoopBytes > 1024)})"));
            WriteOverBar(phase, output);
        }
        if (_winFrame is { } win)
            output.WriteLine(string.Create(inv, $"the frame of the win: frame {win.Seconds * 1000:0.0} ms, loop {win.WorkSeconds * 1000:0.0} ms, {win.LoopBytes} B"));
        output.WriteLine(string.Create(inv, $"GC collections during the session: gen0 {GC.CollectionCount(0) - _gcStart0}  gen1 {GC.CollectionCount(1) - _gcStart1}  gen2 {GC.CollectionCount(2) - _gcStart2}"));
    }

    // One line per phase: its worst frames over either bar (longest first), as "#index in the phase: frame ms /
    // loop ms, bytes, event".
    private void WriteOverBar(Phase phase, TextWriter output)
    {
        var over = _overBar.Where(o => o.Phase == phase).OrderByDescending(o => o.Stats.Seconds).ToList();
        if (over.Count == 0) return;
        var inv = CultureInfo.InvariantCulture;
        var shown = over.Take(OverBarShown).Select(o => string.Create(inv,
            $"#{o.Index} {o.Stats.Seconds * 1000:0.0}/{o.Stats.WorkSeconds * 1000:0.0} ms {o.Stats.LoopBytes} B{(o.What.Length > 0 ? " " + o.What : "")}"));
        var more = over.Count > OverBarShown ? string.Create(inv, $"; {over.Count - OverBarShown} more") : "";
        output.WriteLine("    over 16.7 ms or 1 KB (frame/loop ms, bytes): " + string.Join("; ", shown) + more);
    }

    private static string Label(Phase p) => p switch
    {
        Phase.Warmup => "loading window (warm-up)",
        Phase.Opening => "room opening (request)",
        Phase.SlidingIn => "room sliding in",
        Phase.Playing => "playing (countdown)",
        Phase.Dragging => "dragging an item",
        _ => "end-of-stage popup",
    };
}
