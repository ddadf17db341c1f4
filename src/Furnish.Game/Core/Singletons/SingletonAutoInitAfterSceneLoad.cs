using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Component made from the template "Managers/" + class name on first use and kept across scene loads.</summary>
public abstract class SingletonAutoInitAfterSceneLoad<T> : Component where T : SingletonAutoInitAfterSceneLoad<T>
{
    public const string DEFAULT_FOLDER_LOAD_PATH = "Managers/";

    // The instance belongs to the current world.
    private sealed class Slot { public T? Instance; }

    public static T? Instance
    {
        get
        {
            var slot = PerWorld<Slot>.Current;
            if (slot.Instance == null) slot.Instance = World.Current.FindFirstActive<T>();
            if (slot.Instance != null) return slot.Instance;
            var key = DEFAULT_FOLDER_LOAD_PATH + typeof(T).Name;
            GameObject? go = null;
            try { if (World.Current.Templates.Contains(key)) go = World.Current.Templates.Instantiate(key); }
            catch (TemplateException ex) { Log.Warning(ex.Message); }
            if (go == null)
            {
                Log.Error($"Can not load {typeof(T).Name} in to Scene");
                return slot.Instance;
            }
            slot.Instance = go.GetComponent<T>();
            go.Name = "(singleton_auto_init) " + typeof(T).Name;
            DontDestroyOnLoad(go);
            return slot.Instance;
        }
    }

    /// <summary>Declared for the after-first-scene wave; the generic base is never in the start-up list.</summary>
    public static void InitAfterSceneLoad() => Log.Info($"{Instance}");

    public virtual void Init() { }

    protected override void Start() => Init();
}
