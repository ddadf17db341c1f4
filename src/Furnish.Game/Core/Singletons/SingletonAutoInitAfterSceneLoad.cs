using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Component made from the template "Managers/" + class name on first use and kept across scene loads.</summary>
public abstract class SingletonAutoInitAfterSceneLoad<T> : Component where T : SingletonAutoInitAfterSceneLoad<T>
{
    public const string DEFAULT_FOLDER_LOAD_PATH = "Managers/";

    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance == null) _instance = World.Current.FindFirstActive<T>();
            if (_instance != null) return _instance;
            var key = DEFAULT_FOLDER_LOAD_PATH + typeof(T).Name;
            GameObject? go = null;
            try { if (World.Current.Templates.Contains(key)) go = World.Current.Templates.Instantiate(key); }
            catch (TemplateException ex) { Log.Warning(ex.Message); }
            if (go == null)
            {
                Log.Error($"Can not load {typeof(T).Name} in to Scene");
                return _instance;
            }
            _instance = go.GetComponent<T>();
            go.Name = "(singleton_auto_init) " + typeof(T).Name;
            DontDestroyOnLoad(go);
            return _instance;
        }
    }

    /// <summary>Declared for the after-first-scene wave; the generic base is never in the start-up list.</summary>
    public static void InitAfterSceneLoad() => Log.Info($"{Instance}");

    public virtual void Init() { }

    protected override void Start() => Init();
}
