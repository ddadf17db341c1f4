using System.Collections.Concurrent;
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

    // Strips decoded at a time. A page is 59 MB decoded: holding all its strips next to the GL copy being filled
    // set the process's peak memory, so strips pass through a few reused buffers, decoded ahead on other threads.
    internal const int StripBuffers = 3;

    private readonly Task<byte[]>?[] _decoding;
    private readonly bool[] _taken;
    private readonly Stack<byte[]> _free = new();
    private int _nextToDecode;

    private BakedArt(ArtIndex index, string folder, IEnumerable<byte[]> buffers, string contentRoot)
    {
        Index = index;
        Folder = folder;
        ContentRoot = contentRoot;
        _decoding = new Task<byte[]>?[index.PageCount * index.Strips];
        _taken = new bool[_decoding.Length];
        foreach (var b in buffers) _free.Push(b);
        lock (_free) DecodeAhead();
    }

    public ArtIndex Index { get; }

    /// <summary>Made by this run (not found in the cache).</summary>
    public bool Fresh { get; private set; }
    public string Folder { get; }
    public string ContentRoot { get; }

    /// <summary>
    /// Hands over one strip of a page once (rows strip × <see cref="ArtIndex.StripHeight"/> on). Strips are taken
    /// in order; give each back with <see cref="ReturnStrip"/> once uploaded, so the strips after it reuse its buffer.
    /// </summary>
    public byte[] TakeStrip(int page, int strip)
    {
        var k = page * Index.Strips + strip;
        Task<byte[]>? decoding;
        lock (_free)
        {
            if (_taken[k]) throw new InvalidOperationException($"strip {strip} of page {page} was already taken");
            _taken[k] = true;
            decoding = _decoding[k];
            _decoding[k] = null;
        }
        try
        {
            // Taken out of order, or with no buffer given back: decoded now into a buffer of its own.
            return decoding is null ? DecodeStrip(Folder, Index, k, NewStrip(Index)) : decoding.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Checked when the bake was opened, so only a file changed since then lands here: drawn empty this run.
            Log.Warning($"Baked strip {strip} of page {page} in {Folder} is unreadable ({ex.Message}); the pictures are baked again at the next start.");
            ForgetIndex();
            return new byte[Index.PageWidth * ArtIndex.StripHeight * 4];
        }
    }

    /// <summary>Gives a strip's buffer back once its pixels are uploaded; a later strip is decoded into it.</summary>
    public void ReturnStrip(byte[] rows)
    {
        lock (_free)
        {
            _free.Push(rows);
            DecodeAhead();
        }
    }

    // Under the lock: starts the next strips not yet decoding, one per free buffer.
    private void DecodeAhead()
    {
        while (_free.Count > 0 && _nextToDecode < _decoding.Length)
        {
            var k = _nextToDecode++;
            if (_taken[k]) continue;
            var buffer = _free.Pop();
            _decoding[k] = Task.Run(() => DecodeStrip(Folder, Index, k, buffer));
        }
    }

    private static byte[] NewStrip(ArtIndex index) => GC.AllocateUninitializedArray<byte>(index.PageWidth * ArtIndex.StripHeight * 4);

    // Strip k counts the strips of all pages in order.
    private static byte[] DecodeStrip(string folder, ArtIndex index, int k, byte[] into)
    {
        RawPng.ReadInto(Path.Combine(folder, ArtIndex.PageFile(k / index.Strips, k % index.Strips)), index.PageWidth, ArtIndex.StripHeight, into, 0);
        return into;
    }

    private void ForgetIndex()
    {
        try { File.Delete(Path.Combine(Folder, ArtIndex.FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
            ForgetIndex();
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
            // Every strip is decoded once here, so a damaged one is found now and the bake made again; the few
            // buffers this uses are kept for the upload, which decodes the strips again through them.
            var buffers = new ConcurrentBag<byte[]>();
            var strips = index.PageCount * index.Strips;
            Parallel.For(0, strips, new ParallelOptions { MaxDegreeOfParallelism = StripBuffers }, k =>
            {
                if (!buffers.TryTake(out var buffer)) buffer = NewStrip(index);
                buffers.Add(DecodeStrip(folder, index, k, buffer));
            });
            return new BakedArt(index, folder, buffers, contentRoot);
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
        baked.Fresh = true;
        return baked;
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
