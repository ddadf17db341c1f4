using System.Numerics;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Text through FontStashSharp: glyphs are rasterised at the size they appear on screen and laid out line by
/// line with each line aligned; <c>&lt;color&gt;</c> runs change the colour. Also the real font metrics for layout.
/// </summary>
internal sealed class TextDrawer : IFontMetrics
{
    private const int MinPixelSize = 4;
    private const int MaxPixelSize = 256;

    private readonly FontSystem _fonts;
    private readonly StringBuilder _scratch = new(256);
    private readonly Dictionary<string, RichText.Run[]> _runCache = new(StringComparer.Ordinal);
    private readonly List<RichText.Run> _parse = new();

    /// <param name="page">A texture whose free part (outside <paramref name="used"/>) takes the first glyphs.</param>
    public TextDrawer(byte[] ttf, Microsoft.Xna.Framework.Graphics.Texture2D? page = null, Microsoft.Xna.Framework.Rectangle used = default)
    {
        var settings = new FontSystemSettings { PremultiplyAlpha = true };
        if (page is not null)
        {
            settings.TextureWidth = page.Width;
            settings.TextureHeight = page.Height;
            settings.ExistingTexture = page;
            settings.ExistingTextureUsedSpace = used;
        }
        _fonts = new FontSystem(settings);
        _fonts.AddFont(ttf);
    }

    public static TextDrawer FromFile(string path, Microsoft.Xna.Framework.Graphics.Texture2D? page = null, Microsoft.Xna.Framework.Rectangle used = default) =>
        new(File.ReadAllBytes(path), page, used);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (fontSize <= 0 || text.IsEmpty) return new Vector2(0, fontSize <= 0 ? 0 : fontSize * EstimatedFontMetrics.LineHeight);
        var size = Math.Clamp(fontSize, MinPixelSize, MaxPixelSize);
        var font = _fonts.GetFont(size);
        var scale = fontSize / size;
        float width = 0;
        var lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            lines++;
            _scratch.Clear();
            AppendVisible(line, _scratch);
            width = MathF.Max(width, _scratch.Length == 0 ? 0 : font.MeasureString(_scratch).X);
        }
        return new Vector2(width * scale, Math.Max(1, lines) * font.LineHeight * scale);
    }

    /// <summary>Draws a text command; <paramref name="toViewport"/> maps its text space to viewport pixels.</summary>
    public void Draw(QuadBatcher batch, in DrawCommand cmd, Matrix3x2 toViewport)
    {
        var text = cmd.Text!;
        var pixelSize = PixelSize(cmd.FontSize, toViewport);
        var font = _fonts.GetFont(pixelSize);
        var toText = cmd.FontSize / pixelSize; // glyph pixels -> text-space pixels
        var runs = RunsOf(text);
        var lineHeight = font.LineHeight;

        var lineCount = 1;
        foreach (var ch in text) if (ch == '\n') lineCount++;
        var blockHeight = lineCount * lineHeight * toText;
        var box = cmd.Source;
        var top = box.Height > 0 ? box.Y + (box.Height - blockHeight) / 2 : box.Y;

        var baseColor = Premultiplied(cmd.Color);
        var lineStart = 0;
        for (var line = 0; line < lineCount; line++)
        {
            var lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            var width = LineWidth(font, text, runs, lineStart, lineEnd) * toText;
            var x = cmd.Align switch
            {
                TextAlign.Center => box.X + (box.Width - width) / 2,
                TextAlign.Right => box.X + box.Width - width,
                _ => box.X,
            };
            var y = top + line * lineHeight * toText;
            batch.TextTransform = Matrix3x2.CreateScale(toText) * Matrix3x2.CreateTranslation(x, y) * toViewport;
            float pen = 0;
            for (var r = 0; r < runs.Length; r++)
            {
                var run = runs[r];
                var (s, e) = (Math.Max(run.Start, lineStart), Math.Min(run.Start + run.Length, lineEnd));
                if (e <= s) continue;
                var color = run.Color is { } c ? Premultiplied(c with { A = c.A * cmd.Color.A }) : baseColor;
                font.DrawText(batch, new StringSegment(text, s, e - s), new XnaVector2(pen, 0), color);
                // The pen moves for the runs after this one only.
                if (r < runs.Length - 1) pen += SegmentWidth(font, text, s, e);
            }
            lineStart = lineEnd + 1;
        }
        batch.TextTransform = Matrix3x2.Identity;
    }

    /// <summary>The glyph size a text of <paramref name="fontSize"/> is drawn with under <paramref name="toViewport"/>.</summary>
    internal static int PixelSize(float fontSize, in Matrix3x2 toViewport) =>
        // Rasterised at the on-screen size so text stays crisp at any window size.
        RasterSize(fontSize * MathF.Sqrt(MathF.Abs(toViewport.GetDeterminant())));

    public void Warm(string text, float canvasFontSize, float minScale = 1f, float maxScale = 1f)
    {
        if (string.IsNullOrEmpty(text) || !(canvasFontSize > 0)) return;
        _warmups.Add(new Warmup(text, canvasFontSize * MathF.Min(minScale, maxScale), canvasFontSize * MathF.Max(minScale, maxScale)));
    }

    private readonly record struct Warmup(string Text, float MinSize, float MaxSize);

    private readonly List<Warmup> _warmups = new();
    private readonly List<int> _warmSizes = new();
    private GlyphMaker? _glyphMaker;

    /// <summary>
    /// Makes the glyphs asked for since the last frame; <paramref name="canvasScale"/> maps canvas units to viewport
    /// pixels this frame. Called before the frame's quads, so the glyph page changes before anything samples it.
    /// </summary>
    public void MakeWarmedGlyphs(GraphicsDevice device, float canvasScale)
    {
        if (_warmups.Count == 0) return;
        _glyphMaker ??= new GlyphMaker(device);
        foreach (var w in _warmups)
        {
            _warmSizes.Clear();
            PixelSizesBetween(w.MinSize * canvasScale, w.MaxSize * canvasScale, _warmSizes);
            foreach (var px in _warmSizes) _fonts.GetFont(px).DrawText(_glyphMaker, w.Text, XnaVector2.Zero, XnaColor.White);
        }
        _warmups.Clear();
    }

    /// <summary>Every glyph size a text takes while its on-screen size goes from <paramref name="min"/> to <paramref name="max"/> pixels.</summary>
    internal static void PixelSizesBetween(float min, float max, List<int> into)
    {
        // A hair of margin: the drawn size comes out of a matrix product and may round to the neighbouring pixel.
        var from = (int)Math.Clamp(MathF.Round(min - 0.01f), MinPixelSize, MaxPixelSize);
        var to = (int)Math.Clamp(MathF.Round(max + 0.01f), MinPixelSize, MaxPixelSize);
        var last = 0;
        for (var px = from; px <= to; px++)
        {
            var size = RasterSize(px);
            if (size != last) into.Add(last = size);
        }
    }

    // Rasterises glyphs onto the font's pages and draws nothing.
    private sealed class GlyphMaker(GraphicsDevice device) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft,
            ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft,
            ref VertexPositionColorTexture bottomRight) { }
    }

    // Sizes are rounded to a few steps, so a text that grows in a tween does not rasterise its glyphs at every size.
    private static int RasterSize(float onScreen)
    {
        var px = (int)Math.Clamp(MathF.Round(onScreen), MinPixelSize, MaxPixelSize);
        return px <= 24 ? px : px <= 64 ? px & ~1 : px & ~3;
    }

    private float LineWidth(DynamicSpriteFont font, string text, RichText.Run[] runs, int start, int end)
    {
        _scratch.Clear();
        foreach (var run in runs)
        {
            var (s, e) = (Math.Max(run.Start, start), Math.Min(run.Start + run.Length, end));
            if (e > s) _scratch.Append(text, s, e - s);
        }
        return _scratch.Length == 0 ? 0 : font.MeasureString(_scratch).X;
    }

    private float SegmentWidth(DynamicSpriteFont font, string text, int start, int end)
    {
        _scratch.Clear();
        _scratch.Append(text, start, end - start);
        return font.MeasureString(_scratch).X;
    }

    private static readonly RichText.Run[] NoRuns = [];

    private readonly RichText.Run[] _plain = new RichText.Run[1];

    // Plain text is one run (no cache, so changing labels cost nothing); tagged text is parsed once per distinct text.
    private RichText.Run[] RunsOf(string text)
    {
        if (!RichText.HasTags(text))
        {
            _plain[0] = new RichText.Run(0, text.Length, null);
            return _plain;
        }
        if (_runCache.TryGetValue(text, out var runs)) return runs;
        _parse.Clear();
        RichText.Parse(text, _parse);
        runs = _parse.Count == 0 ? NoRuns : _parse.ToArray();
        if (_runCache.Count > 4096) _runCache.Clear();
        _runCache[text] = runs;
        return runs;
    }

    private static void AppendVisible(ReadOnlySpan<char> text, StringBuilder sb)
    {
        var i = 0;
        while (i < text.Length)
        {
            var tag = RichText.TagLengthAt(text, i);
            if (tag > 0) { i += tag; continue; }
            sb.Append(text[i++]);
        }
    }

    public static XnaColor Premultiplied(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
