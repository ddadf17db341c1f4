/*
 * Keeps a table of named build callbacks and the list of loaded scenes, and tracks which scene new
 * root objects join. Load makes its new scene active before running the callback, because
 * AdoptRoot files a root under ActiveScene; that is how built objects land in the scene being
 * loaded. Unload destroys a scene's roots and chooses another active scene, so there is one to
 * adopt into. Single-mode loads and Unload pass over the persistent scene, while UnloadAll
 * destroys its roots too.
 */
namespace Furnish.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Scenes are named loaders (usually "instantiate this template"); loading one in single mode
/// destroys every loaded scene except the persistent one.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, Action<Scene>> _definitions = new(StringComparer.Ordinal);

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(PersistentSceneName);
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
        _loaded.Add(Persistent);
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public void Define(string name, Action<Scene> build) => _definitions[name] = build;

    /// <summary>Defines a scene as one instantiated template.</summary>
    public void DefineFromTemplate(string name, string templateKey) =>
        Define(name, _ => _world.Templates.Instantiate(templateKey));

    public bool IsDefined(string name) => _definitions.ContainsKey(name);

    public Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes as
        // they were.
        if (!_definitions.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"Scene '{name}' is not defined.");
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray())
                if (s != Persistent) Unload(s);

        var scene = new Scene(name);
        // Goes just before Persistent, which keeps that scene last: [Untitled, Persistent] becomes
        // [Untitled, name, Persistent].
        _loaded.Insert(Math.Max(0, _loaded.IndexOf(Persistent)), scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        // A failed build is logged, not rethrown: the scene stays loaded with the roots made so
        // far, and SceneLoaded is still raised.
        try { build(scene); }
        catch (Exception ex) { Log.Exception(ex, $"building scene '{name}'"); }
        // An additive load only borrows the active role while building; the loaded check covers a
        // callback that unloaded the previous scene.
        if (mode == LoadSceneMode.Additive && previous.IsLoaded) ActiveScene = previous;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads on the next frame, like a platform's asynchronous scene load.</summary>
    public async Task<Scene> LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        await Wait.NextFrame();
        return Load(name, mode);
    }

    public Scene ReloadActive() => Load(ActiveScene.Name);

    public void Unload(string name)
    {
        foreach (var s in _loaded.ToArray())
            if (s.Name == name && s != Persistent) Unload(s);
    }

    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) return;
        // Walks a copy, so roots may leave RootList while they are destroyed.
        foreach (var root in scene.RootList.ToArray()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            // With no ordinary scene left, an empty placeholder takes over and is put first in the
            // list.
            ActiveScene = _loaded.FirstOrDefault(s => s != Persistent) ?? new Scene("Untitled");
            if (!_loaded.Contains(ActiveScene)) _loaded.Insert(0, ActiveScene);
        }
    }

    public void SetActive(Scene scene)
    {
        if (scene.IsLoaded && scene != Persistent) ActiveScene = scene;
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray())
        {
            foreach (var root in s.RootList.ToArray()) _world.DestroyNow(root);
        }
    }

    internal void AdoptRoot(GameObject go)
    {
        // A root that already has a scene keeps it; DetachRoot must clear it before the root can
        // be adopted again.
        if (go.RootScene is not null) return;
        go.RootScene = ActiveScene;
        ActiveScene.RootList.Add(go);
    }

    internal void DetachRoot(GameObject go)
    {
        go.RootScene?.RootList.Remove(go);
        go.RootScene = null;
    }

    internal int RootIndexOf(GameObject go) => go.RootScene?.RootList.IndexOf(go) ?? -1;

    internal void MoveToPersistent(GameObject go)
    {
        // Moves the whole tree: given a child, its topmost ancestor changes scene.
        var root = go.Transform.Root.GameObject;
        if (root.RootScene == Persistent) return;
        DetachRoot(root);
        root.RootScene = Persistent;
        Persistent.RootList.Add(root);
    }
}
