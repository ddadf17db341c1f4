using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.MonoGame;
using Furnish.Engine.UI;
using Furnish.Game.Boot;
using Furnish.Game.Data;
using Furnish.Game.Ui;

namespace Furnish.Desktop.Bench;

/// <summary>
/// "--bench --scroll [N]": the home screen's stage list flung up and down through the pointer, over the shipped
/// stages or over N stages (later ones reuse the shipped rooms). Reports frame times and allocations per frame
/// while the list is dragged and coasting, and how many row objects the list made.
/// </summary>
internal sealed class ScrollBench(int? stages) : IGameBoot, IBenchSession
{
    private const double WarmupSeconds = 3.0;
    private const int MeasuredFrames = 900;

    private readonly List<FrameStats> _moving = new(MeasuredFrames);
    private readonly List<FrameStats> _resting = new(MeasuredFrames);
    private ListFlinger? _flinger;
    private double _elapsed;
    private int _gc0, _gc1, _gc2;
    private bool _measuring;
    private int _rows, _rowsMade;

    public bool QuitWhenMeasured { get; set; } = true;
    public bool Supports(DevelopmentPath path) => false;
    public bool OwnsPointer => true;
    public int? ExitCode => null;
    public string? ExitMessage => null;

    public void Start(World world, LaunchOptions options)
    {
        var screens = CompositionRoot.StartGame(world);
        var main = screens.GetView<MainWindow>(ViewNames.Main)!;
        if (stages is { } n)
        {
            SyntheticStageList(n);
            main.panelSelectStage.LoadData();
        }
        _flinger = new GameObject("ListFlinger").AddComponent<ListFlinger>();
        _flinger.List = main.panelSelectStage.scrollerOffer.scroller;
    }

    // The shipped stages repeated: every stage keeps a room, a picture and a time limit.
    private static void SyntheticStageList(int count)
    {
        var shipped = DBM.Config.stages;
        var list = new List<DataItemStageConfig>(count);
        for (var level = 1; level <= count; level++)
        {
            var room = shipped[(level - 1) % shipped.Count];
            list.Add(new DataItemStageConfig { stage_level = level, stage_id = room.stage_id, time = room.time, phase_number = room.phase_number, key_ava_final = room.key_ava_final });
        }
        DBM.Config.stageConfig.InitData(list);
    }

    public void Record(World world, FrameStats stats)
    {
        if (_flinger?.List is not { } list) return;
        _elapsed += world.Time.UnscaledDeltaTime;
        if (_elapsed < WarmupSeconds) return;
        if (!_measuring) { _measuring = true; (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)); }
        // Taken while the list lives: the window's world is gone by the time the report is written.
        _rows = list.NumberOfCells;
        _rowsMade = list.ScrollRect.Content?.Transform.ChildCount ?? 0;
        var moving = world.Input.PointerHeld || list.ScrollRect.Velocity != Vector2.Zero;
        (moving ? _moving : _resting).Add(stats);
        if (QuitWhenMeasured && _moving.Count + _resting.Count >= MeasuredFrames) world.Quit();
    }

    public void Report(string mode, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Furnish scroll bench ({mode}): {_rows} rows of {GameConsts.STAGE_PER_CELL} stages, {_flinger?.Flings ?? 0} flings, {_flinger?.Turns ?? 0} turns at an end"));
        output.WriteLine(string.Create(inv, $"row objects made: {_rowsMade}"));
        Line(output, "flinging (drag, coast)", _moving);
        Line(output, "at rest", _resting);
        if (_measuring)
            output.WriteLine(string.Create(inv, $"GC collections while measuring: gen0 {GC.CollectionCount(0) - _gc0}  gen1 {GC.CollectionCount(1) - _gc1}  gen2 {GC.CollectionCount(2) - _gc2}"));
    }

    private static void Line(TextWriter output, string label, List<FrameStats> frames)
    {
        if (frames.Count == 0) return;
        var work = frames.Select(f => f.WorkSeconds * 1000).Order().ToArray();
        var wall = frames.Select(f => f.Seconds * 1000).Order().ToArray();
        static double At(double[] a, double q) => a[Math.Min(a.Length - 1, Math.Max(0, (int)Math.Ceiling(q * a.Length) - 1))];
        var zero = frames.Count(f => f.LoopBytes == 0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-24} {frames.Count,5} frames  frame ms p50 {At(wall, 0.5):0.000} p99 {At(wall, 0.99):0.000}  loop ms p50 {At(work, 0.5):0.000} p99 {At(work, 0.99):0.000} max {work[^1]:0.000}  bytes/frame mean {frames.Average(f => f.LoopBytes):0} max {frames.Max(f => f.LoopBytes)}  zero-alloc frames {zero}/{frames.Count}"));
    }
}

/// <summary>Flings a list through the pointer: a quick upward swipe, a coast, again; the other way at an end.</summary>
internal sealed class ListFlinger : Component
{
    private const int SwipeFrames = 6;
    private const int CoastFrames = 45;
    private const float SwipeLength = 700f;

    public RecyclingList? List;
    public int Flings { get; private set; }
    public int Turns { get; private set; }

    private int _frame;
    private int _direction = 1;

    protected override void Update()
    {
        if (List is null) return;
        var input = World.Current.Input;
        var view = List.ScrollRect.Viewport.CanvasBounds;
        var x = view.X + view.Width / 2;
        var bottom = view.Y + view.Height * 0.85f;
        var top = view.Y + view.Height * 0.15f;
        var step = _frame % (SwipeFrames + 1 + CoastFrames);
        if (step == 0)
        {
            if (_direction > 0 && List.ScrollPosition >= List.ScrollSize - 1) { _direction = -1; Turns++; }
            else if (_direction < 0 && List.ScrollPosition <= 1) { _direction = 1; Turns++; }
            Flings++;
        }
        if (step <= SwipeFrames)
        {
            // Down the list: the finger moves up, from near the bottom of the list's view.
            var from = _direction > 0 ? bottom : top;
            var y = from - _direction * SwipeLength * step / SwipeFrames;
            input.SetPointerPosition(Canvas.CanvasToScreen(new Vector2(x, y)));
            input.SetPointerButton(step < SwipeFrames);
        }
        _frame++;
    }
}
