using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// Measures ahead, at their sizes, the glyphs a screen's labels will show, so a label that changes in play (the
/// countdown, the phase counter, the victory's time) finds its glyphs already measured instead of making them on
/// that frame.
/// </summary>
public static class TextWarmup
{
    /// <summary>What counters and times are written with.</summary>
    public const string Numbers = "0123456789:/()+-., ";

    public static void Warm(GameObject root)
    {
        var metrics = World.Current.Rendering.FontMetrics;
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.FontSize <= 0) continue;
            metrics.Measure(text.Value, text.FontSize);
            metrics.Measure(Numbers, text.FontSize);
        }
    }
}
