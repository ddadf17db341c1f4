using System.Security.Cryptography;
using System.Text;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Turns the content's SVG pictures into texture pages once: each picture is rasterised at its own size and
/// packed with its silhouette, outline and grayscale variants onto a 4096 px wide page (stored as PNG strips); pictures too large to
/// pack (room backgrounds) get a PNG of their own. The SVG files stay the source; the bake is a cache.
/// </summary>
internal static class ArtBaker
{
    // One wide page holds every small picture of the game and its variants, so a scene draws from one texture.
    public const int PageSize = 4096;
    private const int MaxPacked = 1024;
    private const long MaxSourceBytes = 8 << 20;

    private static readonly SpriteMaterial[] PackedMaterials =
        [SpriteMaterial.Normal, SpriteMaterial.WhiteSilhouette, SpriteMaterial.Outline, SpriteMaterial.Grayscale];

    /// <summary>Every SVG under the content folder, as paths relative to it ("art/items/sofa.svg"), in ordinal order.</summary>
    public static IReadOnlyList<string> Sources(string contentRoot) =>
        !Directory.Exists(contentRoot) ? [] :
        Directory.EnumerateFiles(contentRoot, "*.svg", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(contentRoot, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>The hash a bake is kept under: the bake's own rules and every source's path and bytes.</summary>
    public static string Hash(string contentRoot, IReadOnlyList<string> sources)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes($"v{ArtIndex.FormatVersion} page {PageSize} strip {ArtIndex.StripHeight} pad {SpriteTextures.OutlinePad}\n"));
        foreach (var rel in sources)
        {
            var path = Path.Combine(contentRoot, rel);
            if (new FileInfo(path).Length > MaxSourceBytes) throw new InvalidDataException($"{path} is larger than {MaxSourceBytes} bytes");
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            sha.AppendData(File.ReadAllBytes(path));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private sealed record Picture(string Path, SpriteMaterial Material, byte[] Pixels, int Width, int Height);

    /// <summary>Bakes every source into <paramref name="folder"/> (pages, own files, the index last).</summary>
    public static ArtIndex Bake(string contentRoot, IReadOnlyList<string> sources, string hash, string folder)
    {
        Directory.CreateDirectory(folder);
        var pictures = new List<Picture>[sources.Count];
        var failed = new string?[sources.Count];
        Parallel.For(0, sources.Count, i =>
        {
            try { pictures[i] = Rasterise(contentRoot, sources[i]); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A broken picture is left out; drawing it logs and shows nothing, as before the bake.
                failed[i] = $"{sources[i]}: {ex.Message}";
                pictures[i] = [];
            }
        });
        foreach (var f in failed) if (f is not null) Log.Error($"Picture {f} cannot be baked.");

        var packer = new ShelfPacker(PageSize);
        var placed = new List<(Picture Picture, ArtPlace Place)>();
        var own = 0;
        var all = pictures.SelectMany(p => p).ToList();
        // Tallest first packs shelves tightly; the path keeps the order the same on every machine.
        foreach (var p in all.OrderByDescending(p => p.Height).ThenBy(p => p.Path, StringComparer.Ordinal).ThenBy(p => p.Material))
        {
            if (p.Width > MaxPacked || p.Height > MaxPacked)
            {
                placed.Add((p, new ArtPlace(-1, 0, 0, p.Width, p.Height, $"own-{own++}")));
                continue;
            }
            var (page, x, y) = packer.Place(p.Width, p.Height);
            placed.Add((p, new ArtPlace(page, x + ShelfPacker.Apron, y + ShelfPacker.Apron, p.Width, p.Height, null)));
        }

        // Pages are cut to the rows in use, rounded up to whole strips.
        var height = Math.Max(1, (packer.UsedHeight + ArtIndex.StripHeight - 1) / ArtIndex.StripHeight) * ArtIndex.StripHeight;
        var pages = new byte[packer.PageCount][];
        for (var i = 0; i < pages.Length; i++) pages[i] = new byte[PageSize * height * 4];
        foreach (var (p, at) in placed)
            if (at.OnPage) ShelfPacker.Blit(pages[at.Page], PageSize, at.X - ShelfPacker.Apron, at.Y - ShelfPacker.Apron, p.Pixels, p.Width, p.Height);

        var strips = height / ArtIndex.StripHeight;
        var writes = Enumerable.Range(0, pages.Length * strips).Select(k => (Action)(() =>
                RawPng.Write(Path.Combine(folder, ArtIndex.PageFile(k / strips, k % strips)), pages[k / strips], (k % strips) * ArtIndex.StripHeight * PageSize * 4, PageSize, ArtIndex.StripHeight)))
            .Concat(placed.Where(e => !e.Place.OnPage).SelectMany(e => Enumerable.Range(0, ArtIndex.StripsOf(e.Place.Height)).Select(s => (Action)(() =>
                RawPng.Write(Path.Combine(folder, ArtIndex.OwnFile(e.Place.File!, s)), e.Picture.Pixels, s * ArtIndex.StripHeight * e.Place.Width * 4,
                    e.Place.Width, ArtIndex.StripRows(e.Place.Height, s))))));
        Parallel.Invoke(writes.ToArray());

        var index = new ArtIndex(hash, PageSize, height, pages.Length);
        foreach (var (p, at) in placed) index.Add(p.Path, p.Material, at);
        index.Write(Path.Combine(folder, ArtIndex.FileName));
        return index;
    }

    // The picture at the size its header gives (the size the engine lays it out with) and, when it is small
    // enough to pack, its material variants.
    private static List<Picture> Rasterise(string contentRoot, string rel)
    {
        var sprite = Sprite.FromFile(rel, Path.Combine(contentRoot, rel));
        var (px, w, h) = SpritePixels.Load(sprite);
        var list = new List<Picture> { new(rel, SpriteMaterial.Normal, px, w, h) };
        if (w > MaxPacked || h > MaxPacked) return list;
        foreach (var m in PackedMaterials)
        {
            if (m == SpriteMaterial.Normal) continue;
            var pad = m == SpriteMaterial.Outline ? SpriteTextures.OutlinePad : 0;
            list.Add(new(rel, m, SpriteTextures.Variant(m, px, w, h), w + 2 * pad, h + 2 * pad));
        }
        return list;
    }
}
