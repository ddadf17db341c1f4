using System.Numerics;

namespace Furnish.Engine;

/// <summary>Text sizes for layout; the backend installs real font metrics, headless uses an estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height in the same units as <paramref name="fontSize"/>; rich-text tags take no room.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);

    /// <summary>
    /// Asks for a canvas text's glyphs to be made before it is first drawn, at every size it takes on screen while
    /// its canvas font size is scaled anywhere from <paramref name="minScale"/> to <paramref name="maxScale"/> (a
    /// pop-in that overshoots its rest), so those frames rasterise nothing. Metrics without glyphs ignore it.
    /// </summary>
    void Warm(string text, float canvasFontSize, float minScale = 1f, float maxScale = 1f) { }
}

/// <summary>An average-glyph estimate, good enough for layout without a font (headless runs and tests).</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public const float LineHeight = 1.2f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (RichText.TagLengthAt(text, i) is var tag && tag > 0) { i += tag; continue; }
            if (text[i] == '\n') { lines++; longest = Math.Max(longest, current); current = 0; }
            else current++;
            i++;
        }
        longest = Math.Max(longest, current);
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * LineHeight);
    }
}
