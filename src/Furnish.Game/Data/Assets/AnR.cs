using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Data;

/// <summary>
/// The game's asset cache over the content folder: resource folders (under "resources/") and labelled or keyed
/// content. Assets are cached under text keys; handles of loads that must be released are remembered.
/// </summary>
public static class AnR
{
    public enum AudioKey { Bgmusic = 0, Click = 1, Correct = 2, Lose = 3, Select = 4, Victory = 5 }

    public enum CommonKey
    {
        BoxContainVisual = 0, ResourceIcon = 1, VfxCombo = 2, VfxHint = 3, VfxMerge = 4, VfxMergeBig = 5,
        VfxMergeNew = 6, VfxMergeSmall = 7, VfxSelection = 8,
    }

    public enum SpriteKey
    {
        BannerRateUs = 0, Cloud = 1, HideMap = 2, Hint = 3, HintPhase2 = 4, HintAva = 5, HintPhase3 = 6, IconLockMap = 7,
        ImgCloud = 8, Line0 = 9, Line1 = 10, Line2 = 11, Line3 = 12, MascotLoading = 13, PedestalStage = 14,
        PedestalStageActive = 15, Banner = 16,
    }

    public enum SpriteStageKey { Atlas = 0, Bg = 1, Bg1 = 2 }
    public enum PrefabStageKey { Stage = 0 }
    public enum CollectionsKey { CollectionGameConfig = 0, CollectionRarities = 1, CollectionTutorial = 2 }
    public enum ManagersKey { ControllerSprite = 0, FactoryGameManager = 1, GameDependencyManager = 2 }

    public const string ResourceRoot = "resources/";

    /// <summary>A load to release later: the content keys (and their asset class) it took a reference on.</summary>
    private sealed class LoadHandle
    {
        public readonly List<(string Key, Type Type)> Loaded = new();
        public Task<object?>? Task;
        public AssetDatabase? Database;
        public Scene? Scene;

        public void Release()
        {
            // A scene handle only lets go of the scene; unloading it is UnloadScene's.
            Scene = null;
            if (Database is null) return;
            foreach (var (key, type) in Loaded) Database.Release(key, type);
            Loaded.Clear();
        }
    }

    // The cache of the current world: a new world starts empty.
    private sealed class Cache
    {
        public readonly Dictionary<string, object?> AddressableAssets = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<object>> AddressableAssetsByLabel = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object?> ResourceAssets = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> ResourceSources = new(StringComparer.Ordinal);
        public readonly Dictionary<object, LoadHandle> Handler = new();
        public AssetDatabase? PreparedDatabase;
    }

    private static Cache C => PerWorld<Cache>.Current;
    private static Dictionary<string, object?> _addressableAssets => C.AddressableAssets;
    private static Dictionary<string, List<object>> _addressableAssetsByLabel => C.AddressableAssetsByLabel;
    private static Dictionary<string, object?> _resourceAssets => C.ResourceAssets;
    private static Dictionary<string, string> _resourceSources => C.ResourceSources;
    private static Dictionary<object, LoadHandle> _handler => C.Handler;
    private static AssetDatabase? _preparedDatabase { get => C.PreparedDatabase; set => C.PreparedDatabase = value; }

    // Keys are asked for on event frames (a sound, a picture); each is made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Enum, string> Keys = new();

    public static string GetKey(Enum id) => Keys.GetOrAdd(id, static e => Enum.GetName(e.GetType(), e)!.PascalToSnake());

    public static SpriteKey GetKeyParse(string key) => Enum.Parse<SpriteKey>(key, false);

    public static T? Get<T>(string key) where T : class
    {
        if (_resourceAssets.TryGetValue(key, out var r)) return r as T;
        if (_addressableAssets.TryGetValue(key, out var a)) return a as T;
        return null;
    }

    public static T? Get<T>(Enum id) where T : class => Get<T>(GetKey(id));

    public static async Task<T?> GetAsync<T>(string key) where T : class => Get<T>(key) ?? await LoadAddressable<T>(key);

    public static Task<T?> GetAsync<T>(Enum id) where T : class => GetAsync<T>(GetKey(id));

    /// <summary>Loads one asset by its content key (or alias); requests of one key share one load.</summary>
    public static async Task<T?> LoadAddressable<T>(string key) where T : class
    {
        if (!_addressableAssets.ContainsKey(key))
        {
            if (!_handler.TryGetValue(key, out var handle) || handle.Task is null)
            {
                handle = new LoadHandle { Database = Db };
                handle.Task = LoadOne<T>(key, handle);
                _handler[key] = handle;
            }
            var asset = await handle.Task;
            _addressableAssets.TryAdd(key, asset);
        }
        return _addressableAssets[key] as T;
    }

    private static async Task<object?> LoadOne<T>(string key, LoadHandle handle) where T : class
    {
        await Wait.NextFrame();
        var asset = Db.Load<T>(key);
        handle.Loaded.Add((key, typeof(T)));
        return asset;
    }

    /// <summary>Loads every asset of class T carrying any of the labels, cached under its own name.</summary>
    public static async Task LoadAddressableByLabels<T>(IReadOnlyList<string> labels, bool manualReleaseHandle) where T : class
    {
        if (labels.Count == 0) return;
        var handle = new LoadHandle { Database = Db };
        if (manualReleaseHandle) _handler.Add(labels, handle);
        await Wait.NextFrame();
        var db = Db;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var label in labels)
            foreach (var key in db.KeysWithLabel(label))
            {
                if (AssetKinds.NameOf(key).Contains('.') || !seen.Add(key) || !AssetKinds.Matches(typeof(T), db.PathOf(key))) continue;
                var asset = db.Load<T>(key);
                handle.Loaded.Add((key, typeof(T)));
                _addressableAssets[AssetKinds.NameOf(key)] = asset;
                if (!_addressableAssetsByLabel.TryGetValue(labels[0], out var list))
                    _addressableAssetsByLabel[labels[0]] = list = new List<object>();
                list.Add(asset);
            }
    }

    public static List<T>? GetAllAssetsByLabel<T>(string label) where T : class =>
        _addressableAssetsByLabel.TryGetValue(label, out var list) ? list.OfType<T>().ToList() : null;

    /// <summary>Loads one asset of the resources ("resources/" + path), cached under its file name.</summary>
    public static async Task<T?> LoadResource<T>(string path) where T : class
    {
        var name = AssetKinds.NameOf(path);
        if (!_resourceAssets.ContainsKey(name))
        {
            await Wait.NextFrame();
            var key = ResourceRoot + path;
            var asset = Db.Exists(key) ? Db.Load<T>(key) : null;
            if (!_resourceAssets.TryAdd(name, asset)) throw new ArgumentException($"An asset named '{name}' is already cached.");
            _resourceSources[name] = key;
        }
        return _resourceAssets[name] as T;
    }

    /// <summary>
    /// Caches every asset of class T in the resource folders under its file name. Loading a folder again is
    /// harmless; two different assets with one file name fail at the second.
    /// </summary>
    public static void LoadResourceByFolder<T>(IReadOnlyList<string> paths) where T : class
    {
        var db = Db;
        foreach (var path in paths)
            foreach (var key in db.KeysInFolder(ResourceRoot + path))
            {
                // The folder lists each file twice (with and without its ending); take the bare key.
                if (AssetKinds.NameOf(key).Contains('.') || !AssetKinds.Matches(typeof(T), db.PathOf(key))) continue;
                var name = AssetKinds.NameOf(key);
                if (_resourceSources.TryGetValue(name, out var source))
                {
                    if (source == key) continue;
                    throw new ArgumentException($"Two resources are named '{name}': {source} and {key}.");
                }
                _resourceAssets.Add(name, db.Load<T>(key));
                _resourceSources[name] = key;
            }
    }

    /// <summary>The asset of a sprite key given by its member name, loaded on a miss.</summary>
    public static Task<T?> CheckAssetIsAvailable<T>(string key) where T : class => GetAsync<T>(GetKeyParse(key));

    /// <summary>Loads the scene <paramref name="key"/> (activated on load) and remembers it for <see cref="UnloadScene"/>.</summary>
    public static async Task<Scene> LoadScene(string key, LoadSceneMode mode)
    {
        var scene = await World.Current.Scenes.LoadAsync(key, mode);
        _handler[key] = new LoadHandle { Scene = scene };
        return scene;
    }

    /// <summary>Unloads a scene loaded by <see cref="LoadScene"/>; nothing for any other key.</summary>
    public static void UnloadScene(string key)
    {
        if (!_handler.TryGetValue(key, out var handle) || handle.Scene is null) return;
        World.Current.Scenes.Unload(handle.Scene);
        _handler.Remove(key);
    }

    /// <summary>Releases every remembered handle, then forgets them and the resource assets.</summary>
    public static void ReleaseAll()
    {
        foreach (var h in _handler.Values) h.Release();
        _handler.Clear();
        foreach (var (name, key) in _resourceSources)
            if (_resourceAssets.TryGetValue(name, out var asset) && asset is not null && _preparedDatabase is not null)
                _preparedDatabase.Release(key, asset.GetType());
        _resourceAssets.Clear();
        _resourceSources.Clear();
    }

    public static void Clear()
    {
        _addressableAssets.Clear();
        _resourceAssets.Clear();
        _resourceSources.Clear();
    }

    /// <summary>Forgets everything (a content reload).</summary>
    public static void Reset()
    {
        _handler.Clear();
        _addressableAssetsByLabel.Clear();
        Clear();
        _preparedDatabase = null;
    }

    public static int ResourceCount => _resourceAssets.Count;
    public static int HandleCount => _handler.Count;

    private static AssetDatabase Db
    {
        get
        {
            var db = World.Current.Assets;
            if (ReferenceEquals(db, _preparedDatabase)) return db;
            // A new world (a test, a second host) starts with an empty cache.
            if (_preparedDatabase is not null) Reset();
            db.RegisterLoader((key, _) => new ObjectTemplate(key));
            _preparedDatabase = db;
            return db;
        }
    }
}

/// <summary>Loads an effect's graphic by path.</summary>
public interface IVfxAssetLoader
{
    Task<ObjectTemplate?> LoadVfx(string? path);
}

/// <summary>Asset loader service of the effect manager.</summary>
public abstract class AssetLoader : IVfxAssetLoader
{
    public abstract Task<Sprite?> LoadSprite(string? path);
    public abstract Task<ObjectTemplate?> LoadVfx(string? path);
}

public sealed class ResourceAssetLoader : AssetLoader
{
    public override async Task<Sprite?> LoadSprite(string? path) =>
        string.IsNullOrEmpty(path) ? null : await AnR.LoadResource<Sprite>(path);

    public override async Task<ObjectTemplate?> LoadVfx(string? path) =>
        string.IsNullOrEmpty(path) ? null : await AnR.LoadResource<ObjectTemplate>(path);
}
