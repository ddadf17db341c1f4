/*
 * Checks that colour tags are cut out of a text while malformed or unknown tags stay in it as
 * plain characters.
 */
using Furnish.Engine;

namespace Furnish.Engine.Tests.Rendering;

public sealed class RichTextTests
{
    [Fact]
    public void Colour_tags_split_runs_nest_and_take_no_room()
    {
        var runs = new List<RichText.Run>();
        const string text = "a<color=#FF0000>bc<color=#00ff00>d</color>e</color>f";
        RichText.Parse(text, runs);

        // Runs point into the tagged source by start and length, so the tags are the gaps between
        // them.
        Assert.Equal(["a", "bc", "d", "e", "f"], runs.Select(r => text.Substring(r.Start, r.Length)));
        Assert.Null(runs[0].Color);
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);
        Assert.Equal(new Color(0, 1, 0), runs[2].Color);
        // Closing the inner tag returns to the outer red, not to no colour.
        Assert.Equal(new Color(1, 0, 0), runs[3].Color);
        Assert.Null(runs[4].Color);
        Assert.Equal("abcdef", RichText.Strip(text));
        var metrics = new EstimatedFontMetrics();
        Assert.Equal(metrics.Measure("abcdef", 10), metrics.Measure(text, 10));
    }

    /// <summary>
    /// Bad hex digits, an unfinished closing tag and a colour name are left alone.
    /// </summary>
    [Theory]
    [InlineData("1 < 2 <b>bold</b>")]
    [InlineData("<color=#GG0000>x</color")]
    [InlineData("<color=red>x")]
    public void Text_that_is_not_a_tag_stays_as_written(string text)
    {
        Assert.Equal(text, RichText.Strip(text));
        Assert.False(RichText.HasTags(text));
    }
}
