using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Creates scene objects from templates by key and keeps a name-keyed pool of reusable ones: a pooled object is
/// free while it is inactive. Templates come from the asset cache (the resource folder "Common" and loaded
/// assets); keys the cache does not hold are looked up in the world's template library (the stage rooms).
/// </summary>
public sealed class ControllerSpawner : Singleton<ControllerSpawner>
{
    private readonly List<GameObject> _pool = new();

    public int PoolCount => _pool.Count;

    public GameObject? Spawn(string key, bool isPool = false, bool isAutoDisable = false, Transform? parent = null) =>
        SpawnCore(key, isPool, isAutoDisable, parent, "Spawn");

    /// <summary>As <see cref="Spawn"/>; a template the cache lacks is first loaded by its key.</summary>
    public async Task<GameObject?> SpawnAsync(string key, bool isPool = false, bool isAutoDisable = false, Transform? parent = null)
    {
        var free = TakeFree(key);
        if (free is not null) return free;
        // A template of the world's library (a stage room) is made at once; only a load from the content waits.
        if (AnR.Get<ObjectTemplate>(key) is null && !World.Current.Templates.Contains(key))
        {
            if (World.Current.Assets.Exists(key)) await AnR.LoadAddressable<ObjectTemplate>(key);
            else await Wait.NextFrame();
        }
        return SpawnCore(key, isPool, isAutoDisable, parent, "SpawnAsync");
    }

    /// <summary>The texture of a background by key: from the asset cache, else loaded.</summary>
    public async Task<Sprite?> SpawnBackground(string key) => AnR.Get<Sprite>(key) ?? await AnR.LoadAddressable<Sprite>(key);

    public void Prepool(string key, int count) => PrePool(key, count, null);

    public void PrePool(string key, int count, Transform? parent)
    {
        for (var i = 0; i < count; i++)
        {
            var go = Instantiate(key, true, false, parent, "PrePool");
            go?.SetActive(false);
        }
    }

    /// <summary>Pools objects of a key until <paramref name="count"/> are free, their pictures made; answers how many it made.</summary>
    public int EnsureFree(string key, int count)
    {
        var free = 0;
        foreach (var go in _pool)
            if (go != null && !go.ActiveSelf && go.Name == key) free++;
        var made = 0;
        for (; free < count; free++, made++)
        {
            var go = Instantiate(key, true, false, null, "EnsureFree");
            if (go is null) break;
            go.SetActive(false);
            StageRoomBuilder.PrepareTextures(go);
        }
        return made;
    }

    public void Return(GameObject instance) { if (instance != null) instance.SetActive(false); }

    public void ReleaseAll()
    {
        foreach (var go in _pool)
            if (go != null) EngineObject.DestroyImmediate(go);
        _pool.Clear();
    }

    private GameObject? SpawnCore(string key, bool isPool, bool isAutoDisable, Transform? parent, string op) =>
        TakeFree(key) ?? Instantiate(key, isPool, isAutoDisable, parent, op);

    private GameObject? TakeFree(string key)
    {
        // Objects destroyed with their room (or elsewhere) leave the pool here instead of piling up.
        var pruned = false;
        GameObject? found = null;
        foreach (var go in _pool)
        {
            if (go == null) { pruned = true; continue; }
            if (found is null && !go.ActiveSelf && go.Name == key) found = go;
        }
        if (pruned) _pool.RemoveAll(static g => g == null);
        return found;
    }

    private GameObject? Instantiate(string key, bool isPool, bool isAutoDisable, Transform? parent, string op)
    {
        var template = AnR.Get<ObjectTemplate>(key);
        var templates = World.Current.Templates;
        if (template is null && !templates.Contains(key))
        {
            Log.Error($"[ControllerSpawner] {op}: {key} is not found");
            return null;
        }
        var go = template?.Instantiate(parent ?? Transform) ?? templates.Instantiate(key, parent ?? Transform);
        go.Name = key;
        if (isPool) _pool.Add(go);
        if (isAutoDisable && go.GetComponent<AutoDisableByTimer>() is null) go.AddComponent<AutoDisableByTimer>();
        return go;
    }
}

/// <summary>Returns a finished effect to the pool by deactivating its object after its play time.</summary>
public sealed class AutoDisableByTimer : Component
{
    public float duration = 0.6f;
    private float _left;

    protected override void OnEnable() => _left = duration;

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0) GameObject.SetActive(false);
    }
}
