using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Component made from the template "Managers/" + class name and kept across scene loads.</summary>
public abstract class SingletonMonoDontDestroy<T> : Component where T : SingletonMonoDontDestroy<T>
{
    private static readonly object Lock = new();
    private static T? _instance;
    private static bool _applicationIsQuitting;
    private string? className = null;

    public static T? Instance
    {
        get
        {
            lock (Lock)
            {
                if (_applicationIsQuitting) return null;
                if (_instance != null) return _instance;
                _instance = World.Current.FindFirstActive<T>();
                if (_instance != null) return _instance;
                var key = "Managers/" + typeof(T).Name;
                if (!World.Current.Templates.Contains(key)) return null;
                var go = World.Current.Templates.Instantiate(key);
                _instance = go.GetComponent<T>();
                go.Name = "(singleton) " + typeof(T).Name;
                DontDestroyOnLoad(go);
                return _instance;
            }
        }
    }

    public string? GetClassName() => className;

    protected override void OnDestroy() => _applicationIsQuitting = true;
}
