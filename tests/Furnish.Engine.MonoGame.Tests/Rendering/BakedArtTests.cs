/*
 * Runs BakedArt against real files: a test gets a temporary root with a content folder of small
 * SVGs and a cache folder, and opens the bake through a helper that turns a null result into a
 * test failure. The first open writes a folder with an index, page strips and separate files for
 * large pictures. A later open of the same root either reuses that folder (Fresh is false) or
 * bakes again (Fresh is true). The tests therefore change sources or damage files between two
 * opens, then compare Fresh, Folder and the pixels read back.
 */
using Furnish.Engine.MonoGame.Rendering;

namespace Furnish.Engine.MonoGame.Tests.Rendering;

/// <summary>The baked pictures: made once, found again by the sources' hash, made again when stale or damaged.</summary>
public sealed class BakedArtTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("furnish-bake-").FullName;
    private string Content => Path.Combine(_root, "content");
    private string Cache => Path.Combine(_root, "cache");

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one starts with these three
    /// sources and no cache folder.
    /// </summary>
    public BakedArtTests()
    {
        WriteSvg("art/items/box.svg", 40, 30, "#c8553d");
        WriteSvg("art/items/lamp.svg", 20, 50, "#3d8bc8");
        // Larger than a page packs: a file of its own, like a room background.
        WriteSvg("art/rooms/wide_bg.svg", 1100, 40, "#88aa44");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void WriteSvg(string rel, int w, int h, string fill)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The rectangle is inset by 2 on each side: a 40 by 30 picture holds a 36 by 26 fill
        // inside a transparent edge.
        File.WriteAllText(path, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}"><rect x="2" y="2" width="{w - 4}" height="{h - 4}" fill="{fill}"/></svg>""");
    }

    private BakedArt Open() => BakedArt.Open(Content, Cache) ?? throw new Xunit.Sdk.XunitException("no bake");

    [Fact]
    public void First_open_bakes_every_material_and_the_next_open_reads_the_same_bake()
    {
        var first = Open();
        Assert.True(first.Fresh);
        foreach (var m in Enum.GetValues<SpriteMaterial>())
        {
            Assert.True(first.Index.TryFind("art/items/box.svg", m, out var place));
            Assert.True(place.OnPage);
            // A baked place includes the material's pad on both sides, so a pad of 4 would turn 40
            // by 30 into 48 by 38.
            var pad = SpriteTextures.PadOf(m);
            Assert.Equal((40 + 2 * pad, 30 + 2 * pad), (place.Width, place.Height));
        }
        Assert.True(first.Index.TryFind("art/rooms/wide_bg.svg", SpriteMaterial.Normal, out var own));
        Assert.False(own.OnPage);
        // The picture with its own file is indexed for Normal but not for Outline, so a lookup by
        // material can fail even though the picture was baked.
        Assert.False(first.Index.TryFind("art/rooms/wide_bg.svg", SpriteMaterial.Outline, out _));

        var again = Open();
        Assert.False(again.Fresh);
        Assert.Equal(first.Folder, again.Folder);
        Assert.Equal(first.Index.Count, again.Index.Count);
    }

    [Fact]
    public void Baked_pixels_are_the_rasterised_picture_with_its_border_repeated_into_the_apron()
    {
        var art = Open();
        Assert.True(art.Index.TryFind("art/items/box.svg", SpriteMaterial.Normal, out var p));
        // Three small pictures and their variants fit in the first strip.
        Assert.Equal((4096, 512, 1), (art.Index.PageWidth, art.Index.PageHeight, art.Index.PageCount));
        var page = art.TakeStrip(p.Page, 0);
        var expected = SpritePixels.Load(Sprite.FromFile("box", Path.Combine(Content, "art/items/box.svg"))).Pixels;
        int size = art.Index.PageWidth;
        // Reads the four bytes of one pixel, counted from the picture's corner on the page; x = -1
        // reaches into the apron left of it. p.Y works as a row here because strip 0 starts at the
        // top of the page.
        byte[] At(int x, int y) => page.AsSpan(((p.Y + y) * size + p.X + x) * 4, 4).ToArray();
        // Pixel (20, 15) of the 40 pixel wide source is number 15 * 40 + 20 = 620, at byte 2480.
        Assert.Equal(expected.AsSpan((15 * 40 + 20) * 4, 4).ToArray(), At(20, 15));
        Assert.Equal(At(0, 10), At(-1, 10));
        Assert.Equal(At(39, 29), At(40, 30));
        var own = art.ReadOwn(art.Index.TryFind("art/rooms/wide_bg.svg", SpriteMaterial.Normal, out var o) ? o : default);
        Assert.Equal(1100 * 40 * 4, own.Length);
    }

    [Fact]
    public void A_changed_source_gets_a_new_bake_and_only_the_newest_older_bakes_are_kept()
    {
        var first = Open();
        var folders = new List<string> { first.Folder };
        // Each width changes the source's contents, hence the hash and the folder name. With the
        // first bake that makes four folders, listed oldest first.
        for (var width = 41; width <= 43; width++)
        {
            WriteSvg("art/items/box.svg", width, 30, "#000000");
            var after = Open();
            Assert.True(after.Fresh);
            Assert.True(after.Index.TryFind("art/items/box.svg", SpriteMaterial.Normal, out var p));
            Assert.Equal(width, p.Width);
            folders.Add(after.Folder);
        }
        Assert.Equal(4, folders.Distinct().Count());
        // Another build may still use the previous bakes; the oldest goes.
        Assert.Equal([false, true, true, true], folders.Select(Directory.Exists));
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case would leave the bake
    /// whole, and the test would fail on Fresh.
    /// </summary>
    public static TheoryData<string> Damage => new() { "truncated page", "garbage index", "missing page", "missing own file", "index of other sources", "empty index" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bake_is_made_again(string damage)
    {
        var folder = Open().Folder;
        var index = Path.Combine(folder, ArtIndex.FileName);
        var page = Path.Combine(folder, ArtIndex.PageFile(0, 0));
        switch (damage)
        {
            case "truncated page": File.WriteAllBytes(page, File.ReadAllBytes(page)[..100]); break;
            // Keeps the leading tag and the current format version, so the damage lies in what
            // follows them.
            case "garbage index": File.WriteAllText(index, $"furnish-art\t{ArtIndex.FormatVersion}\tx\t4096\t512\t1\nnot\ta\tline"); break;
            case "missing page": File.Delete(page); break;
            case "missing own file": File.Delete(Path.Combine(folder, ArtIndex.OwnFile("own-0", 0))); break;
            // The folder's name is also written in the index. Swapping it for another string of 64
            // characters leaves the layout intact but no longer matches the folder.
            case "index of other sources": File.WriteAllText(index, File.ReadAllText(index).Replace(Path.GetFileName(folder), new string('0', 64))); break;
            case "empty index": File.WriteAllText(index, ""); break;
        }
        var again = Open();
        Assert.True(again.Fresh);
        // The sources did not change, so their hash leads to the same folder and the damaged bake
        // is replaced in place.
        Assert.Equal(folder, again.Folder);
        Assert.True(again.Index.TryFind("art/items/lamp.svg", SpriteMaterial.WhiteSilhouette, out _));
        Assert.Equal(4096 * ArtIndex.StripHeight * 4, again.TakeStrip(0, 0).Length);
    }

    [Fact]
    public void A_damaged_own_file_found_while_drawing_makes_the_next_start_bake_again()
    {
        var art = Open();
        Assert.True(art.Index.TryFind("art/rooms/wide_bg.svg", SpriteMaterial.Normal, out var own));
        // Damaged only after opening, so the check made by Open cannot notice it and the read has
        // to.
        File.WriteAllBytes(Path.Combine(art.Folder, ArtIndex.OwnFile(own.File!, 0)), [0x89, 0x50, 0x4e, 0x47]);
        Assert.ThrowsAny<InvalidDataException>(() => art.ReadOwn(own));
        var next = Open();
        Assert.True(next.Fresh);
        // The place found in the old index still serves, because unchanged sources are baked to
        // the same layout.
        Assert.Equal(1100 * 40 * 4, next.ReadOwn(own).Length);
    }

    // Four large pictures in four materials fill a page of several strips.
    private BakedArt OpenTallPage()
    {
        string[] fills = ["#c8553d", "#3d8bc8", "#88aa44", "#aa44aa"];
        for (var i = 0; i < fills.Length; i++) WriteSvg($"art/items/big{i}.svg", 900, 880 - i * 40, fills[i]);
        var art = Open();
        // With fewer strips than this the buffers might never be reused, and the tests built on
        // this page would prove nothing.
        Assert.True(art.Index.Strips > BakedArt.StripBuffers + 1, $"{art.Index.Strips} strips");
        return art;
    }

    [Fact]
    public void Strips_taken_in_order_through_the_reused_buffers_hold_each_strips_own_pixels()
    {
        var art = OpenTallPage();
        var index = art.Index;
        // Compares arrays by identity, so the set counts buffers, not distinct contents.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        for (var s = 0; s < index.Strips; s++)
        {
            var rows = art.TakeStrip(0, s);
            // Reads the strip's file directly, giving pixels that never passed through the shared
            // buffers.
            var expected = RawPng.Read(Path.Combine(art.Folder, ArtIndex.PageFile(0, s)), index.PageWidth, ArtIndex.StripHeight);
            Assert.True(expected.AsSpan().SequenceEqual(rows), $"strip {s}");
            buffers.Add(rows);
            // Comes after the comparison, since a returned buffer may be refilled with a later
            // strip.
            art.ReturnStrip(rows);
        }
        Assert.InRange(buffers.Count, 1, BakedArt.StripBuffers);
        // Strips go forwards only: once the last is taken, asking for strip 0 again throws.
        Assert.Throws<InvalidOperationException>(() => art.TakeStrip(0, 0));
    }

    [Fact]
    public void A_strip_damaged_after_opening_is_drawn_empty_and_the_next_start_bakes_again()
    {
        var art = OpenTallPage();
        var last = art.Index.Strips - 1;
        File.WriteAllBytes(Path.Combine(art.Folder, ArtIndex.PageFile(0, last)), [0x89, 0x50, 0x4e, 0x47]);
        var rows = art.TakeStrip(0, last);
        Assert.Equal(art.Index.PageWidth * ArtIndex.StripHeight * 4, rows.Length);
        Assert.DoesNotContain(rows, b => b != 0);
        // Taking the damaged strip removed the index file, which is how the next open learns that
        // it must bake again.
        Assert.False(File.Exists(Path.Combine(art.Folder, ArtIndex.FileName)));
        Assert.True(Open().Fresh);
    }

    [Fact]
    public void A_broken_picture_is_left_out_and_the_rest_is_baked()
    {
        // The markup breaks off inside a tag, so it cannot be parsed; one bad source must not cost
        // the others their bake.
        File.WriteAllText(Path.Combine(Content, "art/items/broken.svg"), "<svg width=");
        var art = Open();
        Assert.False(art.Index.Contains("art/items/broken.svg"));
        Assert.True(art.Index.Contains("art/items/box.svg"));
    }

    [Fact]
    public void An_unwritable_cache_gives_no_bake_rather_than_an_error()
    {
        // A file already holds the folder's name, so the folder cannot be created. The test calls
        // BakedArt.Open directly because the helper would throw on the null expected here.
        File.WriteAllText(Cache, "a file where the cache folder should be");
        Assert.Null(BakedArt.Open(Content, Cache));
    }
}
