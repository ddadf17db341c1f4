/*
 * Packs many random sizes with ShelfPacker and compares the resulting places pair by pair, then
 * checks the size limit.
 */
using Furnish.Engine.MonoGame.Rendering;

namespace Furnish.Engine.MonoGame.Tests.Rendering;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Places_never_overlap_and_stay_inside_their_page()
    {
        var packer = new ShelfPacker(256);
        // The fixed seed repeats the same sizes on each run. Next excludes its upper bound, so
        // sides stay at 127 or less, below the half page of 128.
        var rng = new Random(3);
        var placed = new List<(int Page, int X, int Y, int W, int H)>();
        for (var i = 0; i < 200; i++)
        {
            int w = rng.Next(1, 128), h = rng.Next(1, 128);
            var (page, x, y) = packer.Place(w, h);
            // The apron is part of the place.
            placed.Add((page, x, y, w + 2 * ShelfPacker.Apron, h + 2 * ShelfPacker.Apron));
        }
        Assert.True(packer.PageCount > 1);
        for (var i = 0; i < placed.Count; i++)
        {
            var a = placed[i];
            Assert.InRange(a.X + a.W, 1, 256);
            Assert.InRange(a.Y + a.H, 1, 256);
            for (var j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j];
                // Strict comparisons let places touch: one ending at x = 40 and another starting
                // there do not overlap.
                Assert.False(a.Page == b.Page && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void A_picture_larger_than_half_a_page_is_refused()
    {
        // Half of 256 is 128, so a width of 129 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ShelfPacker(256).Place(129, 10));
    }
}
