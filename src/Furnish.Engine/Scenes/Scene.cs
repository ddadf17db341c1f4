/*
 * Pairs a scene name with the list of root objects that SceneManager fills, empties and destroys
 * on unload.
 */
namespace Furnish.Engine;

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => RootList;
    public override string ToString() => Name;
}
