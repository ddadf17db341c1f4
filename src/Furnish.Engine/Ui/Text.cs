using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>Where content sits in a rectangle (text inside its box, children inside a layout group).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label in the rectangle: font size in canvas units, colour, alignment, word wrapping and the
/// <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> markup. The layout (lines and colour runs) is measured with the
/// world's font metrics and cached until the text, size or box changes. It is drawn as one Text command per
/// colour run and line, each left-aligned at its own position: the command's Transform maps the run's text
/// space (origin at the run's top-left, 1 unit = 1 canvas unit) to the canvas and its Source is empty.
/// Text does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    // Room for one run from the start: a label first laid out with text in play (a time shown at a win) then grows nothing.
    private readonly List<Run> _runs = new(1);
    private readonly List<RichText.Run> _parsed = new(1);
    private string _text = "";
    private float _fontSize = 48f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wordWrap = true;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private bool _layoutDirty = true;
    private Vector2 _layoutSize;
    private IFontMetrics? _layoutMetrics;
    private Vector2 _textSize;
    private Vector2 _caretPosition;

    public Text() => RaycastTarget = false;

    public string Value { get => _text; set { value ??= ""; if (!ReferenceEquals(value, _text) && value != _text) { _text = value; _layoutDirty = true; } } }

    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; _layoutDirty = true; } } }
    public TextAnchor Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; _layoutDirty = true; } } }

    /// <summary>Break lines at spaces to fit the width (lines always break at '\n').</summary>
    public bool WordWrap { get => _wordWrap; set { if (value != _wordWrap) { _wordWrap = value; _layoutDirty = true; } } }

    /// <summary>Read colour tags; off shows the text exactly as written (input fields).</summary>
    public bool RichText { get => _richText; set { if (value != _richText) { _richText = value; _layoutDirty = true; } } }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _layoutDirty = true; } } }

    /// <summary>Width and height of the laid-out text.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _textSize; } }

    /// <summary>Size the text needs on one line per '\n' (no wrapping), tags excluded.</summary>
    public Vector2 PreferredSize => Metrics.Measure(_richText ? global::Furnish.Engine.RichText.Strip(_text) : _text, _fontSize);

    /// <summary>
    /// Lays this label out and has the font measure and make its glyphs, and those of <paramref name="later"/> (what
    /// it will show after a change, side by side as it will stand: the font keeps the spacing of each pair of
    /// characters), for its layout and at the size it is drawn where it stands now, scaled from
    /// <paramref name="minScale"/> to <paramref name="maxScale"/> (a pop-in): its first layout in its final box and
    /// its first frames on screen then make nothing.
    /// </summary>
    public void WarmGlyphs(string? later = null, float minScale = 1f, float maxScale = 1f)
    {
        if (_fontSize <= 0) return;
        var metrics = Metrics;
        EnsureLayout();
        if (!string.IsNullOrEmpty(later)) metrics.Measure(later, _fontSize);
        var shown = _richText ? global::Furnish.Engine.RichText.Strip(_text) : _text;
        var size = _fontSize * MathF.Sqrt(MathF.Abs(RectTransform.CanvasMatrix.GetDeterminant()));
        if (size <= 0) return;
        if (shown.Length > 0) metrics.Warm(shown, size, minScale, maxScale);
        if (!string.IsNullOrEmpty(later)) metrics.Warm(later, size, minScale, maxScale);
    }

    /// <summary>A caret drawn after the last character (used by input fields while focused).</summary>
    internal bool ShowCaret;
    internal Color CaretColor = Color.White;

    private static IFontMetrics Metrics => World.Current.Rendering.FontMetrics;

    internal override void Emit(DrawList list, in UiDrawContext ctx)
    {
        var baseColor = DrawColor(ctx.Alpha);
        if (baseColor.A <= 0f) return;
        var rt = RectTransform;
        var r = rt.Rect;
        EnsureLayout();
        var m = rt.CanvasMatrix;
        var identity = m.IsIdentity;
        if (Culled(ctx, identity ? r : RectTransform.BoundsOf(r, m))) return;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var color = run.Color is { } c ? c.WithAlpha(c.A * baseColor.A) : baseColor;
            if (color.A <= 0f) continue;
            var cmd = Command(DrawKind.Text, ctx);
            cmd.Text = run.Text;
            cmd.FontSize = _fontSize;
            cmd.Align = TextAlign.Left;
            cmd.Color = color;
            var place = Matrix3x2.CreateTranslation(r.X + run.Offset.X, r.Y + run.Offset.Y);
            cmd.Transform = identity ? place : place * m;
            list.Add(cmd);
        }
        if (ShowCaret)
        {
            var cmd = Command(DrawKind.Sprite, ctx);
            cmd.Sprite = Sprite.White;
            cmd.Source = new Rect(0, 0, Sprite.White.PixelWidth, Sprite.White.PixelHeight);
            var h = LineHeight;
            var caret = Matrix3x2.CreateScale(MathF.Max(2f, _fontSize * 0.06f), h) *
                        Matrix3x2.CreateTranslation(r.X + _caretPosition.X, r.Y + _caretPosition.Y);
            cmd.Transform = identity ? caret : caret * m;
            cmd.Color = CaretColor.WithAlpha(CaretColor.A * ctx.Alpha);
            list.Add(cmd);
        }
    }

    /// <summary>The colour runs of the current layout (for tests and tools).</summary>
    public IReadOnlyList<Run> Runs { get { EnsureLayout(); return _runs; } }

    /// <summary>One piece of a line in one colour, at its offset from the rectangle's top-left.</summary>
    public readonly record struct Run(string Text, Vector2 Offset, Color? Color, float Width);

    private float LineHeight => Metrics.Measure("Ag", _fontSize).Y * _lineSpacing;

    private void EnsureLayout()
    {
        var size = RectTransform.Rect.Size;
        var metrics = Metrics;
        if (!_layoutDirty && MathF.Abs(size.X - _layoutSize.X) < 0.01f && MathF.Abs(size.Y - _layoutSize.Y) < 0.01f && ReferenceEquals(metrics, _layoutMetrics)) return;
        _layoutDirty = false;
        _layoutSize = size;
        _layoutMetrics = metrics;
        TextLayout.Build(this, metrics, size);
    }

    /// <summary>Greedy line breaking over colour runs; runs only on a change, so it may allocate.</summary>
    private static class TextLayout
    {
        private struct Piece
        {
            public int Start, Length;
            public Color? Color;
            public float Width;
            public bool IsSpace, IsBreak;
        }

        [ThreadStatic] private static List<Piece>? _pieces;
        [ThreadStatic] private static List<int>? _lineEnds;

        public static void Build(Text t, IFontMetrics metrics, Vector2 box)
        {
            t._runs.Clear();
            var text = t._text;
            var lineHeight = metrics.Measure("Ag", t._fontSize).Y * t._lineSpacing;
            t._caretPosition = Vector2.Zero;
            if (text.Length == 0)
            {
                t._textSize = new Vector2(0, lineHeight);
                t._caretPosition = new Vector2(AlignX(t._alignment) * box.X, AlignY(t._alignment) * (box.Y - lineHeight));
                return;
            }

            var pieces = _pieces ??= new List<Piece>();
            pieces.Clear();
            t._parsed.Clear();
            if (t._richText && global::Furnish.Engine.RichText.HasTags(text)) global::Furnish.Engine.RichText.Parse(text, t._parsed);
            else t._parsed.Add(new RichText.Run(0, text.Length, null));
            foreach (var run in t._parsed) Split(text, run, metrics, t._fontSize, pieces);

            // Break into lines: a line is a range of pieces.
            var lineEnds = _lineEnds ??= new List<int>();
            lineEnds.Clear();
            var wrap = t._wordWrap && box.X > 0;
            var width = 0f;
            var pendingSpace = 0f;
            for (var i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i];
                if (p.IsBreak) { lineEnds.Add(i); width = 0; pendingSpace = 0; continue; }
                if (p.IsSpace) { pendingSpace += p.Width; continue; }
                if (wrap && width > 0 && width + pendingSpace + p.Width > box.X + 0.01f)
                {
                    lineEnds.Add(i - 1);
                    width = p.Width;
                }
                else width += pendingSpace + p.Width;
                pendingSpace = 0;
            }
            lineEnds.Add(pieces.Count - 1);

            var lines = lineEnds.Count;
            var totalHeight = lines * lineHeight;
            var y0 = AlignY(t._alignment) * (box.Y - totalHeight);
            var maxWidth = 0f;
            var start = 0;
            for (var line = 0; line < lines; line++)
            {
                var end = lineEnds[line];
                // Trailing spaces take no room at the end of a line.
                var last = end;
                while (last >= start && (pieces[last].IsSpace || pieces[last].IsBreak)) last--;
                var lineWidth = 0f;
                for (var i = start; i <= last; i++) lineWidth += pieces[i].Width;
                maxWidth = MathF.Max(maxWidth, lineWidth);
                var x = AlignX(t._alignment) * (box.X - lineWidth);
                var y = y0 + line * lineHeight;
                var i0 = start;
                while (i0 <= last)
                {
                    var color = pieces[i0].Color;
                    var i1 = i0;
                    var w = 0f;
                    var contiguous = true;
                    var length = 0;
                    while (i1 <= last && pieces[i1].Color == color)
                    {
                        if (i1 > i0 && pieces[i1].Start != pieces[i1 - 1].Start + pieces[i1 - 1].Length) contiguous = false;
                        length += pieces[i1].Length;
                        w += pieces[i1].Width;
                        i1++;
                    }
                    if (length > 0) t._runs.Add(new Run(RunText(text, pieces, i0, i1, contiguous), new Vector2(x, y), color, w));
                    x += w;
                    i0 = i1;
                }
                if (line == lines - 1) t._caretPosition = new Vector2(x, y);
                start = end + 1;
            }
            t._textSize = new Vector2(maxWidth, totalHeight);
        }

        // A run that is the whole text (a plain one-line label, such as a countdown) reuses it instead of copying.
        private static string RunText(string text, List<Piece> pieces, int from, int to, bool contiguous)
        {
            var start = pieces[from].Start;
            var end = pieces[to - 1].Start + pieces[to - 1].Length;
            if (contiguous) return start == 0 && end == text.Length ? text : text.Substring(start, end - start);
            var sb = new System.Text.StringBuilder();
            for (var i = from; i < to; i++) sb.Append(text, pieces[i].Start, pieces[i].Length);
            return sb.ToString();
        }

        private static void Split(string text, RichText.Run run, IFontMetrics metrics, float fontSize, List<Piece> pieces)
        {
            var end = run.Start + run.Length;
            var i = run.Start;
            while (i < end)
            {
                var ch = text[i];
                if (ch == '\n')
                {
                    pieces.Add(new Piece { Start = i, Length = 0, Color = run.Color, IsBreak = true });
                    i++;
                    continue;
                }
                var space = ch == ' ';
                var j = i;
                while (j < end && text[j] != '\n' && (text[j] == ' ') == space) j++;
                var w = metrics.Measure(text.AsSpan(i, j - i), fontSize).X;
                pieces.Add(new Piece { Start = i, Length = j - i, Color = run.Color, Width = w, IsSpace = space });
                i = j;
            }
        }

        private static float AlignX(TextAnchor a) => a switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };

        private static float AlignY(TextAnchor a) => a switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };

        internal static (float X, float Y) Factors(TextAnchor a) => (AlignX(a), AlignY(a));
    }

    internal static (float X, float Y) AlignmentFactors(TextAnchor a) => TextLayout.Factors(a);
}
