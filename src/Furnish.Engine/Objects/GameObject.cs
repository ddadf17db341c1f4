/*
 * Builds scene objects and answers questions about them: what components they carry, whether they
 * are active, and what sits above or below them. The tree itself is held by Transform, so activity
 * checks and the child and parent searches walk Transform.Parent and Transform.Children. Changes
 * that affect running components are passed on to World, through ComponentAdded and
 * HierarchyActivationChanged. An object made without a parent is handed to the world's scenes as a
 * root.
 */
namespace Furnish.Engine;

/// <summary>A node of the scene graph: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, World.Current, parent) { }

    /// <summary>
    /// World and Transform must be set before the last step, because SetParent reads both through
    /// this object. The transform goes into the list directly, without ComponentAdded, and so comes
    /// first among the components.
    /// </summary>
    internal GameObject(string name, World world, Transform? parent)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        _components.Add(Transform);
        Transform.Attach(this);
        Transform.Awoken = true;
        if (parent is not null) Transform.SetParent(parent, false);
        else world.Scenes.AdoptRoot(this);
    }

    internal World World { get; }

    public Transform Transform { get; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics/camera layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;
    internal Scene? RootScene { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            // With all flags on, an object that has neither a scene nor a parent still counts as
            // inactive, as happens during construction.
            return RootScene is not null || Transform.Parent is not null;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Compared before and after, so World hears only of a real change: switching a child off
        // under an inactive parent goes from false to false and sends nothing.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) World.HierarchyActivationChanged(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its own.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        // Attached first, since Component.GameObject throws until then and code reached through
        // ComponentAdded could not use it.
        c.Attach(this);
        _components.Add(c);
        World.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins; T may be an interface.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets CollectInChildren gather a whole subtree in one
        // list.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Below an inactive object everything is inactive: an active-only search does not walk it. Index loops,
        // so searching (a singleton's lookup each frame) allocates nothing.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Depth first: a match deep under the first child beats one on the second child
            // itself.
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and does not look at active flags, so an inactive ancestor can
        // answer.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active component of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static T? FindFirstActive<T>() where T : class => World.Current.FindFirstActive<T>();

    /// <summary>The first active object with that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);
}
