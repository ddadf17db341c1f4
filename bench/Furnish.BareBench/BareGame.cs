/*
 * Draws a fixed, seeded scene without a frame cap and gathers per-frame timings, allocated bytes
 * and collection counts. LoadContent reads the baked page index, builds the item arrays and starts
 * the clock. From then on Draw does the work of a frame and hands its figures to Record, which
 * keeps them once the warm-up is over and decides when to exit. Animation is computed from the
 * clock alone, so only counters and samples carry over between frames. Report turns the samples
 * into percentiles and belongs after Run has returned.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Furnish.BareBench;

/// <summary>
/// The bench scene with nothing in between: sprites animated by closed-form curves, drawn in one
/// SpriteBatch (deferred, premultiplied alpha) into a 540x960 window, uncapped. Frame figures are taken the
/// way the game takes them: a warm-up of at least 120 frames and 3 s, then 480 measured frames.
/// </summary>
internal sealed class BareGame : Game
{
    private const int MeasuredFrames = 480, WarmupFrames = 120;
    private const double WarmupSeconds = 3.0;
    private const float PixelsPerUnit = 50f; // 960 px for the camera's 19.2 units
    private const float UiScale = 0.5f;      // 540x960 for the 1080x1920 canvas
    private const int Width = 540, Height = 960;

    private static readonly string[] Art =
    [
        "armchair", "sofa", "floor_lamp", "plant_tall", "side_table", "bookshelf", "teddy", "vase",
        "globe", "guitar", "cat", "kettle", "wall_clock", "cushion", "ball", "desk",
    ];

    private enum Motion { Move, Spin, Fade }

    /// <summary>
    /// Start and Delta are in camera units with y up, while Source is in page pixels. Duration is
    /// the seconds of one pass: a Move or Fade item needs two passes to return to where it began, a
    /// Spin item one for a full turn. Delta stays zero except for Move.
    /// </summary>
    private struct Item
    {
        public int Art;
        public Rectangle Source;
        public Vector2 Start, Delta;
        public float Scale, Duration;
        public Motion Motion;
        public SpriteEffects Flip;
    }

    private readonly BareOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    /// <summary>
    /// Seconds per measured frame; Record appends to these three and to _bytes together, so the
    /// four lists have equal length. The capacity is well above the 480 frames of a plain run, so
    /// the lists do not grow while such a run is measured.
    /// </summary>
    private readonly List<double> _frames = new(4096), _work = new(4096), _cpu = new(4096);
    private readonly List<long> _bytes = new(4096);
    private Texture2D[] _pages = [];
    private int _pageWidth, _pageHeight;
    private Texture2D _white = null!, _gradient = null!;
    private Item[] _items = [];
    /// <summary>
    /// Runs parallel to _items: the page at an index belongs to the item at the same index, so the
    /// two must be reordered together.
    /// </summary>
    private Texture2D[] _itemPages = [];
    private SpriteBatch _batch = null!;
    private DynamicSpriteFont _worldFont = null!, _labelFont = null!, _captionFont = null!;
    /// <summary>
    /// Clock reading at the end of the previous Draw. It starts at zero, so the first interval runs
    /// from the start of the clock.
    /// </summary>
    private double _lastEnd;
    private long _frame, _warmupEnd;
    private int _gc0, _gc1, _gc2, _gcEnd0, _gcEnd1, _gcEnd2;
    private double _firstFrameMs, _firstFrameJitMs;
    /// <summary>
    /// Built once so that drawing creates no strings, which would show up in the allocated bytes.
    /// Even entries have three runs and odd ones a single run: i = 2 gives "Room 3: ", "6", " items
    /// left", and i = 1 gives "Stage 2" with two empty parts.
    /// </summary>
    private readonly (string A, string B, string C)[] _texts = Enumerable.Range(0, 12)
        .Select(i => i % 2 == 0 ? ($"Room {i + 1}: ", (i * 3).ToString(CultureInfo.InvariantCulture), " items left") : ($"Stage {i + 1}", "", "")).ToArray();
    private readonly string[] _labels = Enumerable.Range(1, 16).Select(i => $"B{i}").ToArray();

    public BareGame(BareOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Together with the disabled vertical retrace this lets frames follow one another at once;
        // a fixed step would make MonoGame wait for its target time, and the intervals would show
        // that wait.
        IsFixedTimeStep = false;
        Window.Title = "Furnish bare bench";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
        _gradient = Gradient(new Color(0.95f, 0.9f, 0.8f), new Color(0.6f, 0.7f, 0.85f));
        var places = ReadIndex(Path.Combine(_options.Art, "index.txt"));
        // Glyphs must be premultiplied like the page pixels, because they go through the same
        // AlphaBlend batch.
        var fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        fonts.AddFont(File.ReadAllBytes(Path.Combine(_options.Content, "fonts", "DejaVuSans.ttf")));
        _worldFont = fonts.GetFont(20);
        _labelFont = fonts.GetFont(24);
        _captionFont = fonts.GetFont(28);
        BuildScene(places);
        // Started last, so loading counts neither towards the warm-up seconds nor towards the
        // animation time.
        _clock.Start();
    }

    private Texture2D Gradient(Color top, Color bottom)
    {
        var tex = new Texture2D(GraphicsDevice, 1, 256);
        var px = new Color[256];
        // Dividing by 255 rather than 256 makes the last texel exactly the bottom colour. The
        // one-pixel-wide strip is stretched over the window when drawn.
        for (var i = 0; i < px.Length; i++) px[i] = Color.Lerp(top, bottom, i / 255f);
        tex.SetData(px);
        return tex;
    }

    // The bake's table: picture path and material -> page and rectangle. Pages load as they are needed.
    private Dictionary<(string, string), (int Page, Rectangle Rect)> ReadIndex(string file)
    {
        var places = new Dictionary<(string, string), (int, Rectangle)>();
        var lines = File.ReadAllLines(file);
        // The header row carries the page width, page height and page count in its fields 3, 4 and
        // 5, all tab-separated.
        var head = lines[0].Split('\t');
        (_pageWidth, _pageHeight) = (int.Parse(head[3], CultureInfo.InvariantCulture), int.Parse(head[4], CultureInfo.InvariantCulture));
        _pages = new Texture2D[int.Parse(head[5], CultureInfo.InvariantCulture)];
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('\t');
            int I(int k) => int.Parse(f[k], CultureInfo.InvariantCulture);
            // A row is path, material, page, x, y, width, height. Rows with a negative page are
            // left out, so asking for such a picture in BuildScene throws. If a key occurs twice,
            // the later row wins.
            if (I(2) >= 0) places[(f[0], f[1])] = (I(2), new Rectangle(I(3), I(4), I(5), I(6)));
        }
        return places;
    }

    /// <summary>
    /// Loads a page on its first request and returns the cached texture after that, so items on the
    /// same page share one texture.
    /// </summary>
    private Texture2D Page(int page)
    {
        if (_pages[page] is { } t) return t;
        // Stored as strips of 512 rows holding premultiplied pixels already.
        t = new Texture2D(GraphicsDevice, _pageWidth, _pageHeight);
        // The strip count is the page height divided by 512, rounded up: a height of 1300 reads
        // strips 0, 1 and 2, placed at rows 0, 512 and 1024. The last strip's image must be no
        // taller than the rows left, here 276, since its own height sets the target rectangle.
        for (var strip = 0; strip * 512 < _pageHeight; strip++)
        {
            using var fs = File.OpenRead(Path.Combine(_options.Art, $"page-{page}-{strip}.png"));
            var image = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            t.SetData(0, new Rectangle(0, strip * 512, image.Width, image.Height), image.Data, 0, image.Data.Length);
        }
        return _pages[page] = t;
    }

    // The same seeded layout as the game's bench scene.
    private void BuildScene(Dictionary<(string, string), (int Page, Rectangle Rect)> places)
    {
        // The fixed seed makes runs repeatable, but only while the calls to rng keep their order
        // and number. An extra draw for one item shifts the values of the items after it.
        var rng = new Random(7);
        var items = new List<(Item Item, int Layer, int Order, int Index)>();
        _itemPages = new Texture2D[_options.Sprites];
        for (var i = 0; i < _options.Sprites; i++)
        {
            // Gives x from -5 up to 5 and y from -9 up to 9, in camera units around the centre of
            // the window.
            var start = new Vector2(rng.NextSingle() * 10f - 5f, rng.NextSingle() * 18f - 9f);
            var scale = 0.35f + rng.NextSingle() * 0.4f;
            // Of each 25 items in a row, one uses the outlined picture and one the white
            // silhouette. These are separate baked pictures, so the material is part of the lookup
            // key and needs no shader change.
            var material = i % 25 == 0 ? "Outline" : i % 25 == 1 ? "WhiteSilhouette" : "Normal";
            var (page, rect) = places[($"art/items/{Art[i % Art.Length]}.svg", material)];
            var item = new Item { Art = i % Art.Length, Source = rect, Start = start, Scale = scale, Flip = i % 4 == 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None };
            switch (i % 3)
            {
                // Move takes two random values and the other cases one, so changing an item's
                // motion also changes the layout after it.
                case 0: item.Motion = Motion.Move; item.Delta = new Vector2(rng.NextSingle() * 2 - 1, 1.5f); item.Duration = 0.8f + rng.NextSingle(); break;
                case 1: item.Motion = Motion.Spin; item.Duration = 2f + rng.NextSingle() * 2; break;
                default: item.Motion = Motion.Fade; item.Duration = 1f + rng.NextSingle(); break;
            }
            _itemPages[i] = Page(page);
            // Moving items go to layer 1 and are therefore drawn over the spinning and fading
            // ones. The creation index settles ties and later finds the item's page.
            items.Add((item, i % 3 == 0 ? 1 : 0, i % 10, i));
        }
        // Drawn in the game's sorting order (layer, order, then creation), sorted once.
        var sorted = items.OrderBy(e => e.Layer).ThenBy(e => e.Order).ThenBy(e => e.Index).ToArray();
        _items = sorted.Select(e => e.Item).ToArray();
        // The lambda reads the pages still in creation order; ToArray finishes before the field is
        // replaced, so the old array serves as the source throughout.
        _itemPages = sorted.Select(e => _itemPages[e.Index]).ToArray();
    }

    protected override void Draw(GameTime gameTime)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = ThreadClock.Seconds();
        // One clock reading serves both as the animation time and as the start of the work
        // interval.
        var now = _clock.Elapsed.TotalSeconds;
        var t = (float)now;
        GraphicsDevice.Clear(new Color(0.2f, 0.2f, 0.25f));
        // Deferred mode keeps the call order, which the sorted items and the UI on top of them
        // rely on.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_gradient, new Rectangle(0, 0, Width, Height), Color.White);
        DrawItems(t);
        DrawTexts(t);
        DrawUi(t);
        _batch.End();
        // CPU time, bytes and end time are read before Record runs, so its bookkeeping is not
        // charged to this frame's work.
        var cpu = ThreadClock.Seconds() - cpuBefore;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var end = _clock.Elapsed.TotalSeconds;
        // The first value runs from the end of one Draw to the end of the next and so includes
        // presenting and the framework's loop; the second covers only the body of this Draw.
        Record(end - _lastEnd, end - now, cpu, bytes, now);
        _lastEnd = end;
        base.Draw(gameTime);
    }

    private void DrawItems(float t)
    {
        for (var i = 0; i < _items.Length; i++)
        {
            // A read-only reference avoids copying the whole struct for each sprite.
            ref readonly var it = ref _items[i];
            var pos = it.Start;
            float angle = 0, alpha = 1;
            switch (it.Motion)
            {
                case Motion.Move: pos += it.Delta * InOutQuad(PingPong(t / it.Duration)); break;
                case Motion.Spin: angle = MathF.Tau * Fraction(t / it.Duration); break;
                // Opacity goes from 1 down to 0.3 and back, following a quarter sine wave in each
                // direction.
                default: alpha = 1 - 0.7f * MathF.Sin(PingPong(t / it.Duration) * MathF.PI / 2); break;
            }
            // Scene y points up and screen y down, hence the minus sign: (0, 0) lands at (270,
            // 480) and (1, 1.5) at (320, 405). For the same reason the angle is negated in the
            // draw call.
            var screen = new Vector2(Width / 2f + pos.X * PixelsPerUnit, Height / 2f - pos.Y * PixelsPerUnit);
            var origin = new Vector2(it.Source.Width / 2f, it.Source.Height / 2f);
            // Multiplying the colour scales red, green and blue along with alpha, as premultiplied
            // blending requires.
            _batch.Draw(_itemPages[i], screen, it.Source, Color.White * alpha, -angle, origin, it.Scale * 0.5f, it.Flip, 0);
        }
    }

    private void DrawTexts(float t)
    {
        // Swings between 1 and 1.15, with a full cycle of 1.4 seconds.
        var pulse = 1 + 0.15f * OutQuad(PingPong(t / 0.7f));
        for (var i = 0; i < 12; i++)
        {
            // Rows are 75 pixels apart, from y = 55 for the first to y = 880 for the last. This is
            // the top edge of the text, so the pulse grows it downwards.
            var y = Height / 2f - (8.5f - i * 1.5f) * PixelsPerUnit;
            var ink = new Color(0.2f, 0.15f, 0.15f);
            var scale = new Vector2(pulse);
            if (i % 2 == 0)
            {
                // "Room N: <coloured count> items left" as three runs.
                var (a, b, c) = _texts[i];
                // Widths are measured unscaled, so each offset below is multiplied by pulse;
                // otherwise the runs would overlap or drift off centre as the text grows.
                var wa = _worldFont.MeasureString(a).X; var wb = _worldFont.MeasureString(b).X; var wc = _worldFont.MeasureString(c).X;
                var x = Width / 2f - (wa + wb + wc) * pulse / 2;
                _batch.DrawString(_worldFont, a, new Vector2(x, y), ink, 0, Vector2.Zero, scale);
                _batch.DrawString(_worldFont, b, new Vector2(x + wa * pulse, y), new Color(0xC8, 0x55, 0x3D), 0, Vector2.Zero, scale);
                _batch.DrawString(_worldFont, c, new Vector2(x + (wa + wb) * pulse, y), ink, 0, Vector2.Zero, scale);
            }
            else
            {
                var s = _texts[i].A;
                _batch.DrawString(_worldFont, s, new Vector2(Width / 2f - _worldFont.MeasureString(s).X * pulse / 2, y), ink, 0, Vector2.Zero, scale);
            }
        }
    }

    private void DrawUi(float t)
    {
        _batch.Draw(_white, new Rectangle(0, Height - (int)(420 * UiScale), Width, (int)(420 * UiScale)), Color.White * 0.6f);
        var pulse = 1 + 0.1f * OutQuad(PingPong(t / 0.6f));
        for (var i = 0; i < 16; i++)
        {
            // The white texture is one pixel, so the scale is the size in pixels: 60, with every
            // fourth button swelling to 66.
            var size = 120 * UiScale * (i % 4 == 0 ? pulse : 1);
            // Integer division picks the row and the remainder the column. Button 0 is centred at
            // (45, 910) and button 8 at (45, 840), so the second row sits above the first.
            var centre = new Vector2((30 + (i % 8) * 130 + 60) * UiScale, Height - (40 + (i / 8) * 140 + 60) * UiScale);
            _batch.Draw(_white, centre, null, new Color(0.25f + i * 0.03f, 0.55f, 0.5f), 0, new Vector2(0.5f), size, SpriteEffects.None, 0);
            var label = _labels[i];
            _batch.DrawString(_labelFont, label, centre - _labelFont.MeasureString(label) / 2, Color.Black);
        }
        for (var i = 0; i < 8; i++)
        {
            // Centres start at x = 42.5 and are 65 pixels apart, at y = 787.5; the squares turn
            // once in 3 seconds.
            var centre = new Vector2((40 + i * 130 + 45) * UiScale, (1530 + 45) * UiScale);
            _batch.Draw(_white, centre, null, new Color(0.9f, 0.6f - i * 0.05f, 0.3f), -MathF.Tau * Fraction(t / 3f), new Vector2(0.5f), 90 * UiScale, SpriteEffects.None, 0);
        }
        const string bench = "Bench ", ui = "UI";
        // The caption is two runs in different colours, so their summed width is needed to centre
        // them as one line.
        var w = _captionFont.MeasureString(bench).X + _captionFont.MeasureString(ui).X;
        var at = new Vector2(Width / 2f - w / 2, 40 * UiScale + 10);
        _batch.DrawString(_captionFont, bench, at, Color.Black);
        _batch.DrawString(_captionFont, ui, at + new Vector2(_captionFont.MeasureString(bench).X, 0), new Color(0xC8, 0x55, 0x3D));
    }

    /// <summary>
    /// Triangle wave from 0 to 1 and back with a period of 2: 0.5 gives 0.5, 1 gives 1 and 1.5
    /// gives 0.5 again.
    /// </summary>
    private static float PingPong(float x) { var f = Fraction(x / 2) * 2; return f <= 1 ? f : 2 - f; }
    private static float Fraction(float x) => x - MathF.Floor(x);
    /// <summary>
    /// Two parabolas that meet at 0.5: 0.25 gives 0.125 and 0.75 gives 0.875. The input must lie
    /// between 0 and 1, which PingPong provides.
    /// </summary>
    private static float InOutQuad(float x) => x < 0.5f ? 2 * x * x : 1 - (-2 * x + 2) * (-2 * x + 2) / 2;
    private static float OutQuad(float x) => 1 - (1 - x) * (1 - x);

    /// <summary>
    /// Passes through three stages: warm-up, measuring, exit. With a frame count set, the run ends
    /// at that frame whatever the stage, and that last frame is not sampled.
    /// </summary>
    private void Record(double frame, double work, double cpu, long bytes, double now)
    {
        _frame++;
        if (_frame == 1)
        {
            _firstFrameMs = ProcessClock.SinceStart();
            _firstFrameJitMs = System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds;
        }
        if (_options.Frames > 0 && _frame >= _options.Frames) { Screenshot(); Exit(); return; }
        // Zero means the warm-up is still running; the stored frame number is at least 120, so it
        // cannot be mistaken for that.
        if (_warmupEnd == 0)
        {
            // Both limits must be passed. At 1000 frames per second the 3 seconds decide, at 20
            // the 120 frames do.
            if (_frame < WarmupFrames || now < WarmupSeconds) return;
            _warmupEnd = _frame;
            (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            return;
        }
        _frames.Add(frame);
        _work.Add(work);
        _cpu.Add(cpu);
        _bytes.Add(bytes);
        (_gcEnd0, _gcEnd1, _gcEnd2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        if (_options.Frames == 0 && _frames.Count >= MeasuredFrames) Exit();
    }

    /// <summary>
    /// Called from within Draw after the batch has ended, so the back buffer already holds the
    /// finished frame.
    /// </summary>
    private void Screenshot()
    {
        if (_options.Screenshot is not { } path) return;
        var px = new Color[Width * Height];
        GraphicsDevice.GetBackBufferData(px);
        // Blending can leave alpha below 255 in the back buffer, which would make parts of the PNG
        // see-through.
        for (var i = 0; i < px.Length; i++) px[i].A = 255;
        using var tex = new Texture2D(GraphicsDevice, Width, Height);
        tex.SetData(px);
        using var fs = File.Create(path);
        tex.SaveAsPng(fs, Width, Height);
    }

    public void Report(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"first frame: {_firstFrameMs:0} ms after the process started (JIT on the main thread {_firstFrameJitMs:0} ms)"));
        output.WriteLine(string.Create(inv, $"scene: {_options.Sprites} sprites, 12 texts, 41 UI quads"));
        var n = _frames.Count;
        if (n > 0)
        {
            var f = _frames.Order().ToArray();
            var w = _work.Order().ToArray();
            // Nearest-rank percentile over an ascending array, converted from seconds to
            // milliseconds. With n = 480, p99 is the ceiling of 475.2, which is 476, so index 475.
            // The clamps keep the index valid for small n.
            double P(double[] a, double q) => a[Math.Min(n - 1, Math.Max(0, (int)Math.Ceiling(q * n) - 1))] * 1000;
            output.WriteLine(string.Create(inv, $"frame time ms: p50 {P(f, 0.50):0.000}  p95 {P(f, 0.95):0.000}  p99 {P(f, 0.99):0.000}  max {f[^1] * 1000:0.000}"));
            output.WriteLine(string.Create(inv, $"engine loop ms (update, issuing draws): p50 {P(w, 0.50):0.000}  p95 {P(w, 0.95):0.000}  p99 {P(w, 0.99):0.000}"));
            var c = _cpu.Order().ToArray();
            output.WriteLine(string.Create(inv, $"engine loop CPU ms (main thread): p50 {P(c, 0.50):0.000}  p95 {P(c, 0.95):0.000}  p99 {P(c, 0.99):0.000}"));
            output.WriteLine(string.Create(inv, $"allocated bytes per frame: mean {_bytes.Average():0.0}  max {_bytes.Max()}"));
            output.WriteLine(string.Create(inv, $"GC collections while measuring: gen0 {_gcEnd0 - _gc0}  gen1 {_gcEnd1 - _gc1}  gen2 {_gcEnd2 - _gc2}"));
        }
        output.WriteLine(string.Create(inv, $"peak memory: {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MB"));
    }
}
