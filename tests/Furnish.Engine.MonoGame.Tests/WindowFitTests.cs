namespace Furnish.Engine.MonoGame.Tests;

public sealed class WindowFitTests
{
    [Theory]
    // A laptop screen, a desktop screen, a portrait screen: the whole height, centred.
    [InlineData(0, 0, 1366, 768, 0, 467, 0, 432, 768)]
    [InlineData(0, 0, 1920, 1080, 0, 656, 0, 608, 1080)]
    [InlineData(0, 0, 1080, 1920, 0, 0, 0, 1080, 1920)]
    // A top panel of 28 pixels: the work area starts below it.
    [InlineData(0, 28, 1366, 740, 0, 475, 28, 416, 740)]
    // A title bar of 30 pixels above the client area.
    [InlineData(0, 0, 1366, 768, 30, 475, 30, 415, 738)]
    // A portrait screen narrower than 9:16: the width decides.
    [InlineData(0, 0, 600, 1400, 0, 0, 167, 600, 1066)]
    // A second screen to the right of the first.
    [InlineData(1920, 0, 1920, 1080, 0, 2576, 0, 608, 1080)]
    public void The_window_is_the_largest_portrait_that_fits_the_work_area(
        int ax, int ay, int aw, int ah, int titleBar, int x, int y, int w, int h)
    {
        var fit = WindowFit.Within(ax, ay, aw, ah, new WindowFit.Frame(titleBar, 0, 0, 0));
        Assert.Equal(new WindowFit(x, y, w, h), fit);
    }

    [Fact]
    public void A_tiny_work_area_still_gives_a_usable_window_inside_it()
    {
        var fit = WindowFit.Within(0, 0, 200, 200);
        Assert.True(fit.Width is > 0 and <= 200 && fit.Height is > 0 and <= 200);
    }
}
