using System.Diagnostics;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// The content's pictures as baked pages, ready to upload. The bake lives in the cache folder under the hash
/// of its sources (<c>art/HASH</c>): changed art gets a new bake, and a bake that is missing, stale, damaged
/// or unreadable is made again. Older bakes are removed.
/// </summary>
internal sealed class BakedArt
{
    private byte[]?[] _pages;

    private BakedArt(ArtIndex index, string folder, byte[]?[] pages, string contentRoot)
    {
        Index = index;
        Folder = folder;
        _pages = pages;
        ContentRoot = contentRoot;
    }

    public ArtIndex Index { get; }

    /// <summary>Made by this run (not found in the cache).</summary>
    public bool Fresh { get; private init; }
    public string Folder { get; }
    public string ContentRoot { get; }

    /// <summary>Hands over a page's pixels once (they are dropped after upload).</summary>
    public byte[] TakePage(int page)
    {
        var px = _pages[page] ?? throw new InvalidOperationException($"page {page} was already taken");
        _pages[page] = null;
        return px;
    }

    /// <summary>Reads a picture that has a file of its own (a room background).</summary>
    public byte[] ReadOwn(in ArtPlace place) => RawPng.Read(Path.Combine(Folder, place.File!), place.Width, place.Height);

    /// <summary>The bake for the content folder, made first if needed; null when none can be made (pictures are then rasterised when drawn).</summary>
    public static BakedArt? Open(string contentRoot, string cacheRoot)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var sources = ArtBaker.Sources(contentRoot);
            var hash = ArtBaker.Hash(contentRoot, sources);
            var artRoot = Path.Combine(cacheRoot, "art");
            var folder = Path.Combine(artRoot, hash);
            if (TryLoad(folder, hash, contentRoot) is { } cached)
            {
                Log.Info($"Pictures: {cached.Index.PageCount} baked pages loaded in {clock.ElapsedMilliseconds} ms.");
                return cached;
            }
            var baked = Bake(contentRoot, sources, hash, artRoot, folder);
            RemoveOthers(artRoot, hash);
            Log.Info($"Pictures: {sources.Count} SVG files baked into {baked.Index.PageCount} pages in {clock.ElapsedMilliseconds} ms ({folder}).");
            return baked;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Pictures cannot be baked into {cacheRoot} ({ex.Message}); they are rasterised when first drawn.");
            return null;
        }
    }

    private static BakedArt? TryLoad(string folder, string hash, string contentRoot)
    {
        if (!File.Exists(Path.Combine(folder, ArtIndex.FileName))) return null;
        try
        {
            var index = ArtIndex.Read(Path.Combine(folder, ArtIndex.FileName));
            if (index.Hash != hash) throw new InvalidDataException("its hash is not the sources' hash");
            var pages = new byte[]?[index.PageCount];
            Parallel.For(0, pages.Length, i => pages[i] = RawPng.Read(Path.Combine(folder, ArtIndex.PageFile(i)), index.PageSize, index.PageSize));
            return new BakedArt(index, folder, pages, contentRoot);
        }
        catch (Exception ex) when (Unwrap(ex) is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Baked pictures in {folder} are unreadable ({Unwrap(ex).Message}); baking them again.");
            TryDelete(folder);
            return null;
        }
    }

    // Baked beside the final folder and moved into place, so a half-written bake is never taken for a whole one.
    private static BakedArt Bake(string contentRoot, IReadOnlyList<string> sources, string hash, string artRoot, string folder)
    {
        var temp = Path.Combine(artRoot, $".{hash}.{Environment.ProcessId}.{Guid.NewGuid():N}");
        try
        {
            ArtBaker.Bake(contentRoot, sources, hash, temp);
            try { Directory.Move(temp, folder); }
            catch (IOException) when (Directory.Exists(folder)) { /* another process baked it first */ }
        }
        finally
        {
            TryDelete(temp);
        }
        var baked = TryLoad(folder, hash, contentRoot) ?? throw new InvalidDataException($"the bake in {folder} cannot be read back");
        return new BakedArt(baked.Index, folder, baked._pages, contentRoot) { Fresh = true };
    }

    private static void RemoveOthers(string artRoot, string hash)
    {
        foreach (var dir in Directory.EnumerateDirectories(artRoot))
        {
            var name = Path.GetFileName(dir);
            if (name != hash && name.Length == hash.Length && !name.StartsWith('.')) TryDelete(dir);
        }
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot remove {dir}: {ex.Message}"); }
    }

    private static Exception Unwrap(Exception ex) => ex is AggregateException { InnerExceptions.Count: > 0 } a ? a.InnerExceptions[0] : ex;
}
