using System.Numerics;
using Furnish.Engine.MonoGame.Rendering;

namespace Furnish.Engine.MonoGame.Tests.Rendering;

/// <summary>Which glyph sizes a text is drawn with, and which ones a warm-up makes ahead.</summary>
public sealed class TextDrawerTests
{
    public static TheoryData<float, float> Labels => new()
    {
        // canvas font size, canvas to viewport scale (0.5: a 1080x1920 canvas in a 540x960 window)
        { 90, 0.5f }, { 64, 0.5f }, { 48, 0.5f }, { 30, 0.5f }, { 66, 1f }, { 150, 1f }, { 52, 0.7375f }, { 36, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_warm_up_over_a_pop_in_makes_every_glyph_size_its_frames_draw_and_the_pop_takes_several(float fontSize, float canvasScale)
    {
        const float from = 0.85f;
        var peak = 1f;
        for (var i = 0; i <= 1000; i++) peak = MathF.Max(peak, from + (1 - from) * Easing.Evaluate(Ease.OutBack, i / 1000f));
        var warmed = new List<int>();
        TextDrawer.PixelSizesBetween(fontSize * from * canvasScale, fontSize * peak * canvasScale, warmed);

        // The label sits off the popup's centre, which the pop scales about; the canvas then maps to the viewport.
        var place = Matrix3x2.CreateTranslation(-310.4f, 233.7f);
        var toViewport = Matrix3x2.CreateScale(canvasScale);
        var drawn = new HashSet<int>();
        for (var i = 0; i <= 1000; i++)
        {
            var s = from + (1 - from) * Easing.Evaluate(Ease.OutBack, i / 1000f);
            var pop = Matrix3x2.CreateTranslation(-540, -960) * Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(540, 960);
            drawn.Add(TextDrawer.PixelSize(fontSize, place * pop * toViewport));
        }

        Assert.True(drawn.Count > 1, "the pop should pass through several glyph sizes");
        Assert.Subset(warmed.ToHashSet(), drawn);
        Assert.Equal(warmed.Count, warmed.Distinct().Count());
        // At rest it is the size a still label is drawn with.
        Assert.Contains(TextDrawer.PixelSize(fontSize, place * toViewport), warmed);
    }
}
