using System.Diagnostics;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// The content's pictures as baked pages, ready to upload. The bake lives in the cache folder under the hash
/// of its sources (<c>art/HASH</c>): changed art gets a new bake, and a bake that is missing, stale, damaged
/// or unreadable is made again. Only the few newest bakes are kept (builds of other versions may share the cache).
/// </summary>
internal sealed class BakedArt
{
    private const int KeptOtherBakes = 2;

    private readonly byte[]?[] _strips;

    private BakedArt(ArtIndex index, string folder, byte[]?[] strips, string contentRoot)
    {
        Index = index;
        Folder = folder;
        _strips = strips;
        ContentRoot = contentRoot;
    }

    public ArtIndex Index { get; }

    /// <summary>Made by this run (not found in the cache).</summary>
    public bool Fresh { get; private init; }
    public string Folder { get; }
    public string ContentRoot { get; }

    /// <summary>Hands over one strip of a page once (rows strip × <see cref="ArtIndex.StripHeight"/> on); dropped after upload.</summary>
    public byte[] TakeStrip(int page, int strip)
    {
        var k = page * Index.Strips + strip;
        var px = _strips[k] ?? throw new InvalidOperationException($"strip {strip} of page {page} was already taken");
        _strips[k] = null;
        return px;
    }

    /// <summary>Reads a picture that has a file of its own (a room background).</summary>
    public byte[] ReadOwn(in ArtPlace place)
    {
        var (name, w, h) = (place.File!, place.Width, place.Height);
        var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4);
        try
        {
            Parallel.For(0, ArtIndex.StripsOf(h), s =>
                RawPng.ReadInto(Path.Combine(Folder, ArtIndex.OwnFile(name, s)), w, ArtIndex.StripRows(h, s), pixels, s * ArtIndex.StripHeight * w * 4));
        }
        catch (Exception ex) when (Unwrap(ex) is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The next start finds no index and bakes again.
            Log.Warning($"Baked picture {name} in {Folder} is unreadable ({Unwrap(ex).Message}); the pictures are baked again at the next start.");
            try { File.Delete(Path.Combine(Folder, ArtIndex.FileName)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw Unwrap(ex);
        }
        return pixels;
    }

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
                Log.Info($"Pictures: {cached.Index.PageCount} baked pages loaded in {clock.ElapsedMilliseconds} ms ({folder}).");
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
        if (!File.Exists(Path.Combine(folder, ArtIndex.FileName)))
        {
            // Bakes are moved into place whole, index included: a folder without one is a damaged bake.
            TryDelete(folder);
            return null;
        }
        try
        {
            var index = ArtIndex.Read(Path.Combine(folder, ArtIndex.FileName));
            if (index.Hash != hash) throw new InvalidDataException("its hash is not the sources' hash");
            foreach (var file in index.OwnFiles())
                if (!File.Exists(Path.Combine(folder, file))) throw new InvalidDataException($"{file} is missing");
            var strips = new byte[]?[index.PageCount * index.Strips];
            Parallel.For(0, strips.Length, k => strips[k] = RawPng.Read(Path.Combine(folder, ArtIndex.PageFile(k / index.Strips, k % index.Strips)), index.PageWidth, ArtIndex.StripHeight));
            return new BakedArt(index, folder, strips, contentRoot);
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
        return new BakedArt(baked.Index, folder, baked._strips, contentRoot) { Fresh = true };
    }

    private static void RemoveOthers(string artRoot, string hash)
    {
        var others = Directory.EnumerateDirectories(artRoot)
            .Where(d => Path.GetFileName(d) is var n && n != hash && n.Length == hash.Length && !n.StartsWith('.'))
            .OrderByDescending(Directory.GetLastWriteTimeUtc)
            .Skip(KeptOtherBakes);
        foreach (var dir in others) TryDelete(dir);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot remove {dir}: {ex.Message}"); }
    }

    private static Exception Unwrap(Exception ex) => ex is AggregateException { InnerExceptions.Count: > 0 } a ? a.InnerExceptions[0] : ex;
}
