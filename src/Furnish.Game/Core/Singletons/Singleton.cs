using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>Light find-or-create component base: no lock, no duplicate check.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance == null) _instance = World.Current.FindFirstActive<T>();
            if (_instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                _instance = (T)go.AddComponent(typeof(T));
            }
            return _instance;
        }
    }

    /// <summary>Registers the first component; an override keeps that by calling the base.</summary>
    protected override void Awake()
    {
        if (_instance == null) _instance = (T)this;
    }
}
