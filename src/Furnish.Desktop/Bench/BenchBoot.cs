/*
 * Builds a fixed scene of sprites, texts and UI widgets and turns the frame figures handed to it
 * into a printed summary. Start registers Build as the scene "Bench" and loads it; Build counts
 * the tweens and widgets it makes. Record then receives one FrameStats at a time, drops them until
 * the warm-up ends and appends the rest to the lists. Report sorts copies of those lists for
 * percentiles, so it belongs after the last Record call.
 */
using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.MonoGame;
using Furnish.Engine.UI;

namespace Furnish.Desktop.Bench;

/// <summary>
/// The scripted benchmark session: 300 item sprites under running tweens, world texts, a gradient and a
/// repeating timer. Frame times, allocations and GC counts are taken over the frames after a warm-up.
/// </summary>
internal sealed class BenchBoot(int spriteCount = BenchBoot.DefaultSpriteCount) : IGameBoot, IBenchSession
{
    public const int MeasuredFrames = 480;
    public const int WarmupFrames = 120;

    // Every tween goes through its whole cycle and every text size is rasterised before measuring.
    public const double WarmupSeconds = 3.0;
    public const int DefaultSpriteCount = 300;
    public const int TextCount = 12;
    public const int ButtonCount = 16;
    public const int ImageCount = 8;

    private static readonly string[] Art =
    [
        "art/items/armchair", "art/items/sofa", "art/items/floor_lamp", "art/items/plant_tall", "art/items/side_table",
        "art/items/bookshelf", "art/items/teddy", "art/items/vase", "art/items/globe", "art/items/guitar",
        "art/items/cat", "art/items/kettle", "art/items/wall_clock", "art/items/cushion", "art/items/ball", "art/items/desk",
    ];

    /// <summary>
    /// Record adds one entry to each of these five lists per measured frame, so an index means the
    /// same frame in all of them. The capacity keeps Add from growing an array, and so from
    /// allocating, until 4096 frames have been measured.
    /// </summary>
    private readonly List<double> _seconds = new(4096);
    private readonly List<double> _work = new(4096);
    private readonly List<double> _workCpu = new(4096);
    private readonly List<long> _bytes = new(4096);
    private readonly List<int> _drawCalls = new(4096);
    /// <summary>
    /// Holds the value of the latest measured frame only, unlike the lists.
    /// </summary>
    private int _commands;
    /// <summary>
    /// Zero means the warm-up is still running. Once set it is the number of the last unmeasured
    /// frame, at least WarmupFrames, so it cannot fall back to zero.
    /// </summary>
    private long _warmupEnd;
    /// <summary>
    /// GC.CollectionCount gives totals for the whole process, so a start and an end reading are
    /// kept and Report prints the difference.
    /// </summary>
    private int _gc0, _gc1, _gc2;
    private int _gcEnd0, _gcEnd1, _gcEnd2;
    private int _tweens;
    private int _widgets;
    private long _timerTicks;

    public bool Supports(DevelopmentPath path) => false;
    public int? ExitCode => null;
    public string? ExitMessage => null;

    public void Start(World world, LaunchOptions options)
    {
        world.Scenes.Define("Bench", _ => Build(world));
        world.Scenes.Load("Bench");
    }

    private void Build(World world)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.25f);
        var bg = new GameObject("Backdrop").AddComponent<GradientQuad>();
        bg.TopColor = new Color(0.95f, 0.9f, 0.8f);
        bg.BottomColor = new Color(0.6f, 0.7f, 0.85f);

        var sprites = new Sprite[Art.Length];
        // The fallback colour's red rises by 0.04 per key, from 0.3 to 0.9 for the sixteenth. A
        // nineteenth key would give 1.02, outside the 0 to 1 range that DemoArt scales to a byte.
        for (var i = 0; i < Art.Length; i++) sprites[i] = Demo.DemoArt.Load(world, Art[i], 120, new Color(0.3f + i * 0.04f, 0.5f, 0.7f));

        // The fixed seed repeats the layout and tween durations from run to run, which keeps
        // results comparable. Every sprite draws from this one sequence, so adding or removing a
        // NextSingle call changes all sprites after it.
        var rng = new Random(7);
        for (var i = 0; i < spriteCount; i++)
        {
            var go = new GameObject($"Sprite {i}");
            // Spreads sprites over x from -5 to 5 and y from -9 to 9.
            go.Transform.Position = new Vector3(rng.NextSingle() * 10f - 5f, rng.NextSingle() * 18f - 9f, 0);
            go.Transform.LocalScale = new Vector3(0.35f + rng.NextSingle() * 0.4f);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % sprites.Length];
            r.SortingLayerName = i % 3 == 0 ? "OriginItems" : "Items";
            r.SortingOrder = i % 10;
            r.FlipX = i % 4 == 0;
            // Out of 300 sprites, 12 get the outline (0, 25, 50 and so on) and 12 the silhouette
            // (1, 26, 51); the others keep the renderer's own material.
            if (i % 25 == 0) r.Material = SpriteMaterial.Outline;
            else if (i % 25 == 1) r.Material = SpriteMaterial.WhiteSilhouette;
            // One endless tween per sprite, split evenly: 300 sprites give 100 moves, 100
            // rotations and 100 fades. The remainder is the one that picked the layer, so the
            // movers are exactly the sprites on "OriginItems".
            switch (i % 3)
            {
                // The target is relative to the position assigned above, so that assignment has to
                // come first.
                case 0: go.Transform.DoMove(go.Transform.Position + new Vector3(rng.NextSingle() * 2 - 1, 1.5f, 0), 0.8f + rng.NextSingle()).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo); break;
                case 1: go.Transform.DoRotateZ(360f, 2f + rng.NextSingle() * 2).SetEase(Ease.Linear).SetLoops(-1); break;
                default: r.DoFade(0.3f, 1f + rng.NextSingle()).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo); break;
            }
            _tweens++;
        }

        for (var i = 0; i < TextCount; i++)
        {
            var go = new GameObject($"Text {i}");
            go.Transform.Position = new Vector3(0, 8.5f - i * 1.5f, 0);
            var t = go.AddComponent<TextRenderer>();
            // Even texts carry a colour tag and odd ones are plain, so both kinds of string are
            // drawn.
            t.Text = i % 2 == 0 ? $"Room {i + 1}: <color=#C8553D>{i * 3}</color> items left" : $"Stage {i + 1}";
            t.FontSize = 40;
            t.Color = new Color(0.2f, 0.15f, 0.15f);
            t.SortingLayerName = "Foreground";
            go.Transform.DoScale(1.15f, 0.7f).SetLoops(-1, LoopType.Yoyo);
            _tweens++;
        }
        BuildUi();
        world.Timers.Every(0.25f, () => _timerTicks++);
    }

    // A bar of buttons (image + label each) and icons over the world, some of them pulsing.
    private void BuildUi()
    {
        var canvas = Ui.Canvas("Bench UI", sortOrder: 10);
        var bar = Ui.Panel(canvas, "Bar");
        Ui.Image(bar, "Bar background", null, new Color(1, 1, 1, 0.6f)).At(UiAnchor.Bottom, 0, 0).Sized(1080, 420);
        _widgets++;
        for (var i = 0; i < ButtonCount; i++)
        {
            var b = Ui.Button(bar, $"Button {i}", $"B{i + 1}", null, null, new Color(0.25f + i * 0.03f, 0.55f, 0.5f));
            // Eight buttons to a row, 130 apart: button 9 is column 1, row 1, at x 160 and y -180.
            // The last column ends at 940 + 120 = 1060, within the 1080 wide background.
            b.At(UiAnchor.BottomLeft, 30 + (i % 8) * 130, -40 - (i / 8) * 140).Sized(120, 120);
            // Counts the button's image and its label. With the background, icons and caption the
            // total comes to 1 + 32 + 8 + 1 = 42.
            _widgets += 2;
            if (i % 4 == 0) { b.Transform.DoScale(1.1f, 0.6f).SetLoops(-1, LoopType.Yoyo); _tweens++; }
        }
        for (var i = 0; i < ImageCount; i++)
        {
            var img = Ui.Image(bar, $"Icon {i}", null, new Color(0.9f, 0.6f - i * 0.05f, 0.3f)).At(UiAnchor.TopLeft, 40 + i * 130, 1530).Sized(90, 90);
            img.Transform.DoRotateZ(360f, 3f).SetEase(Ease.Linear).SetLoops(-1);
            _tweens++;
            _widgets++;
        }
        Ui.Text(bar, "Caption", "Bench <color=#C8553D>UI</color>", 56).At(UiAnchor.Top, 0, 40).Sized(800, 100);
        _widgets++;
    }

    /// <summary>Takes one frame's figures; after the measured frames the session quits (unless --frames said otherwise).</summary>
    public void Record(World world, FrameStats stats)
    {
        if (_warmupEnd == 0)
        {
            // Both limits must be reached. At 240 fps frame 120 comes after half a second and the
            // wait goes on to 3 s; at 30 fps 3 s is only frame 90 and the wait goes on to frame
            // 120.
            if (stats.Frame < WarmupFrames || world.Time.UnscaledTime < WarmupSeconds) return;
            // The frame that ends the warm-up is not measured itself; the GC baseline is read on
            // it, so earlier collections are left out.
            _warmupEnd = stats.Frame;
            (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            return;
        }
        _seconds.Add(stats.Seconds);
        _work.Add(stats.WorkSeconds);
        _workCpu.Add(stats.WorkCpuSeconds);
        // Taken every frame so what happens after the last one (a screenshot) is not counted.
        (_gcEnd0, _gcEnd1, _gcEnd2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _bytes.Add(stats.LoopBytes);
        _drawCalls.Add(stats.DrawCalls);
        _commands = stats.Commands;
        if (QuitWhenMeasured && _seconds.Count >= MeasuredFrames) world.Quit();
    }

    /// <summary>Off when the command line fixed the number of frames.</summary>
    public bool QuitWhenMeasured { get; set; } = true;

    public void Report(string mode, TextWriter output)
    {
        var n = _seconds.Count;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Furnish bench ({mode}): {_warmupEnd + n} frames, {_warmupEnd} warm-up (at least {WarmupFrames} frames and {WarmupSeconds:0} s), {n} measured"));
        output.WriteLine(string.Create(inv, $"scene: {spriteCount} sprites, {TextCount} texts, {_widgets} UI widgets, {_tweens} tweens running, {_commands} draw commands per frame"));
        // Average, Max and the [^1] lookups below throw on an empty list.
        if (n == 0)
        {
            output.WriteLine("no frames measured (run more frames than the warm-up)");
            return;
        }
        var sorted = _seconds.ToArray();
        Array.Sort(sorted);
        var work = _work.ToArray();
        Array.Sort(work);
        // Nearest-rank percentile in milliseconds, for an ascending array of length n. With n =
        // 480, p99 is ceil(475.2) - 1 = index 475. The clamps keep the index within the array.
        double P(double[] a, double q) => a[Math.Min(n - 1, Math.Max(0, (int)Math.Ceiling(q * n) - 1))] * 1000;
        var mean = _seconds.Average() * 1000;
        output.WriteLine(string.Create(inv, $"frame time ms: p50 {P(sorted, 0.50):0.000}  p95 {P(sorted, 0.95):0.000}  p99 {P(sorted, 0.99):0.000}  max {sorted[^1] * 1000:0.000}  mean {mean:0.000} ({1000 / mean:0} fps)"));
        output.WriteLine(string.Create(inv, $"engine loop ms (input, step, draw list, issuing draws): p50 {P(work, 0.50):0.000}  p95 {P(work, 0.95):0.000}  p99 {P(work, 0.99):0.000}"));
        var cpu = _workCpu.ToArray();
        Array.Sort(cpu);
        // The array is ascending, so a last entry of zero means no frame had a positive CPU time,
        // and the line is left out.
        if (cpu[^1] > 0) output.WriteLine(string.Create(inv, $"engine loop CPU ms (main thread): p50 {P(cpu, 0.50):0.000}  p95 {P(cpu, 0.95):0.000}  p99 {P(cpu, 0.99):0.000}"));
        output.WriteLine(string.Create(inv, $"allocated bytes per frame (engine loop): mean {_bytes.Average():0.0}  max {_bytes.Max()}  total {_bytes.Sum()}"));
        // The bracketed totals are read now, so they also include start-up, warm-up and anything
        // after the last recorded frame.
        output.WriteLine(string.Create(inv, $"GC collections while measuring: gen0 {_gcEnd0 - _gc0}  gen1 {_gcEnd1 - _gc1}  gen2 {_gcEnd2 - _gc2}  (whole process: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)})"));
        output.WriteLine(string.Create(inv, $"draw calls per frame: mean {_drawCalls.Average():0.0}  max {_drawCalls.Max()}"));
        output.WriteLine(string.Create(inv, $"peak memory: {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MB"));
    }
}
