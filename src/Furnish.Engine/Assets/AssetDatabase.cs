/*
 * Maps string keys to files below a content root and hands out loaded assets that are shared and
 * counted. The constructor registers the built-in loaders and scans the folder once, so files
 * added later are not seen. Load resolves a key to a path, runs the loader registered for the
 * requested type and caches the result; Release undoes one Load and drops the asset at zero.
 * LoadAsync wraps the same count in an AssetHandle, whose disposal calls back into Release.
 */
using Newtonsoft.Json;

namespace Furnish.Engine;

/// <summary>Raised when content is asked for that does not exist.</summary>
public sealed class AssetNotFoundException(string message) : Exception(message);

/// <summary>
/// The game's content folder. Every file has a key: its path relative to the content root without the
/// extension, with "/" separators ("art/items/lamp"). <c>manifest.json</c> at the root adds labels
/// (groups loaded together) and aliases. Loaded assets are cached and reference-counted.
/// </summary>
public sealed class AssetDatabase
{
    private sealed record Manifest(Dictionary<string, List<string>>? Labels, Dictionary<string, string>? Aliases);

    /// <summary>
    /// Holds two keys per file, with and without extension, plus the aliases, all mapping to the
    /// path on disk.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _labels = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by requested key and type, so one file loaded as two types, or through an alias and
    /// its real key, gives separate entries with separate counts.
    /// </summary>
    private readonly Dictionary<(string, Type), Entry> _cache = new();
    private readonly Dictionary<Type, Func<string, string, object>> _loaders = new();

    private sealed class Entry(object asset) { public object Asset = asset; public int RefCount; }

    public AssetDatabase(string root)
    {
        Root = root;
        RegisterLoader<TextAsset>((key, path) => new TextAsset(key, BoundedFile.ReadAllText(path)));
        RegisterLoader<Sprite>((key, path) => Sprite.FromFile(key, path));
        RegisterLoader<AudioClip>((key, path) => new AudioClip(key, path));
        Index();
    }

    public string Root { get; }
    public IEnumerable<string> Keys => _files.Keys;

    /// <summary>Lets a backend decode a type of asset (textures, sounds) its own way.</summary>
    public void RegisterLoader<T>(Func<string, string, T> load) where T : class => _loaders[typeof(T)] = (k, p) => load(k, p);

    public bool Exists(string key) => _files.ContainsKey(Normalize(key));

    public string PathOf(string key) =>
        _files.TryGetValue(Normalize(key), out var p) ? p : throw new AssetNotFoundException($"Asset '{key}' is not in the content folder {Root}.");

    /// <summary>Loads (or takes from the cache) and counts one reference.</summary>
    public T Load<T>(string key) where T : class
    {
        key = Normalize(key);
        if (!_cache.TryGetValue((key, typeof(T)), out var e))
        {
            var path = PathOf(key);
            if (!_loaders.TryGetValue(typeof(T), out var loader))
                throw new InvalidOperationException($"No loader for {typeof(T).Name} assets (asked for '{key}').");
            object asset;
            try { asset = loader(key, path); }
            catch (Exception ex) when (ex is not AssetNotFoundException)
            {
                throw new InvalidDataException($"Asset '{key}' ({path}) could not be read: {ex.Message}", ex);
            }
            e = new Entry(asset);
            _cache[(key, typeof(T))] = e;
        }
        e.RefCount++;
        return (T)e.Asset;
    }

    /// <summary>Loads on the main thread one frame later, like an asynchronous platform load.</summary>
    public async Task<AssetHandle<T>> LoadAsync<T>(string key) where T : class
    {
        // Nothing is loaded or counted until the next frame, and a failed load surfaces through
        // the returned task.
        await Wait.NextFrame();
        return new AssetHandle<T>(this, Normalize(key), Load<T>(key));
    }

    /// <summary>
    /// Null means only that the key is unknown; a file that exists but fails to load still throws.
    /// A result counts one reference, as with Load.
    /// </summary>
    public T? TryLoad<T>(string key) where T : class => Exists(key) ? Load<T>(key) : null;

    public IReadOnlyList<string> KeysWithLabel(string label) =>
        _labels.TryGetValue(label, out var keys) ? keys : Array.Empty<string>();

    /// <summary>Keys directly or deeply inside a folder ("resources/Common").</summary>
    public IReadOnlyList<string> KeysInFolder(string folder)
    {
        // The closing slash keeps "art/item" from matching "art/items/lamp".
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        return _files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    public void Release(string key, Type type)
    {
        key = Normalize(key);
        if (!_cache.TryGetValue((key, type), out var e)) return;
        // After two loads the first release leaves 1 and returns; the second reaches 0, so the
        // entry is removed and disposed.
        if (--e.RefCount > 0) return;
        _cache.Remove((key, type));
        (e.Asset as IDisposable)?.Dispose();
    }

    public void ReleaseAll()
    {
        // Disposes regardless of outstanding counts, so assets still held by callers become
        // unusable if they are disposable.
        foreach (var e in _cache.Values) (e.Asset as IDisposable)?.Dispose();
        _cache.Clear();
    }

    public int LoadedCount => _cache.Count;

    private static string Normalize(string key) => key.Replace('\\', '/').TrimStart('/');

    private void Index()
    {
        if (!Directory.Exists(Root))
        {
            Log.Warning($"Content folder {Root} does not exist; no assets can be loaded.");
            return;
        }
        // Sorting makes the winner of a shared key predictable: with "a/lamp.json" and
        // "a/lamp.png", "a/lamp" means the JSON file, while the PNG stays reachable by its full
        // name.
        foreach (var path in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, path).Replace('\\', '/');
            var key = StripExtension(rel);
            _files.TryAdd(key, path);
            _files.TryAdd(rel, path);
        }
        var manifestPath = Path.Combine(Root, "manifest.json");
        if (!File.Exists(manifestPath)) return;
        try
        {
            var m = JsonConvert.DeserializeObject<Manifest>(BoundedFile.ReadAllText(manifestPath));
            // Labels expand before aliases are added, so folder patterns never pick up an alias.
            foreach (var (label, keys) in m?.Labels ?? new())
                _labels[label] = keys.SelectMany(ExpandPattern).Distinct().ToList();
            foreach (var (alias, key) in m?.Aliases ?? new())
                if (_files.TryGetValue(key, out var p)) _files[alias] = p;
                else Log.Warning($"manifest.json: alias '{alias}' points at missing asset '{key}'.");
        }
        catch (JsonException ex)
        {
            Log.Error($"Content manifest {manifestPath} is malformed: {ex.Message}");
        }
    }

    // "art/items/*" selects every key in that folder.
    private IEnumerable<string> ExpandPattern(string pattern)
    {
        if (!pattern.EndsWith("/*", StringComparison.Ordinal)) return [Normalize(pattern)];
        // Files are indexed twice, so keys with an extension are dropped to avoid listing a file
        // under both names.
        return KeysInFolder(pattern[..^2]).Where(k => !Path.HasExtension(k));
    }

    private static string StripExtension(string rel)
    {
        // "rooms/20001.json" -> "rooms/20001"; "sprites/a.template.json" -> "sprites/a"
        var name = rel;
        if (name.EndsWith(".template.json", StringComparison.Ordinal)) return name[..^".template.json".Length];
        var dot = name.LastIndexOf('.');
        var slash = name.LastIndexOf('/');
        // A dot in a folder name is not an extension: in "v1.2/lamp" the last dot precedes the
        // slash, so the name stays whole.
        return dot > slash ? name[..dot] : name;
    }
}

/// <summary>A counted reference to a loaded asset; release it when done.</summary>
public sealed class AssetHandle<T>(AssetDatabase db, string key, T asset) : IDisposable where T : class
{
    private bool _released;
    public string Key { get; } = key;
    public T Asset { get; } = asset;

    public void Release()
    {
        // Repeated calls must not lower the count again, since that would take away another
        // holder's reference.
        if (_released) return;
        _released = true;
        db.Release(Key, typeof(T));
    }

    public void Dispose() => Release();
}

/// <summary>Text content (JSON, term tables).</summary>
public sealed class TextAsset(string key, string text)
{
    public string Key { get; } = key;
    public string Text { get; } = text;
}
