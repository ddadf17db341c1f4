using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// Makes ahead, at their sizes, the glyphs a screen's labels will show, so a label that changes in play (the
/// countdown, the phase counter, the victory's time) finds its glyphs measured and rasterised instead of making
/// them on that frame. Labels that are empty or show digits get every character counters and times use, each
/// next to every other.
/// </summary>
public static class TextWarmup
{
    /// <summary>What counters and times are written with.</summary>
    public const string Numbers = "0123456789:/()+-., ";

    /// <summary>Every pair of <see cref="Numbers"/> side by side.</summary>
    public static readonly string NumberPairs = string.Concat(Numbers.SelectMany(a => Numbers.Select(b => new string([a, b]))));

    /// <param name="minScale">The least the labels are scaled to on screen (a popup's pop-in starts small).</param>
    /// <param name="maxScale">The most they are scaled to (the pop-in's overshoot).</param>
    public static void Warm(GameObject root, float minScale = 1f, float maxScale = 1f)
    {
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            text.WarmGlyphs(ShowsNumbers(text.Value) ? NumberPairs : null, minScale, maxScale);
    }

    private static bool ShowsNumbers(string value) => value.Length == 0 || value.AsSpan().IndexOfAnyInRange('0', '9') >= 0;
}
