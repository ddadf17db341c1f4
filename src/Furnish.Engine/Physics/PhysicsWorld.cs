using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// 2D overlap queries. Results come in the order the colliders were first enabled, so a query
/// answers the same way every run.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<BoxCollider2D> _colliders = new();
    private long _nextOrder;
    private bool _dirty;

    public const int AllLayers = -1;

    /// <summary>Makes room for <paramref name="more"/> colliders beyond those registered, so enabling them later does not grow the list.</summary>
    public void Reserve(int more) => _colliders.EnsureCapacity(_colliders.Count + more);

    internal void Register(BoxCollider2D c)
    {
        if (c.Order != 0) return;
        c.Order = ++_nextOrder;
        _colliders.Add(c);
    }

    internal void Unregister(BoxCollider2D c)
    {
        _colliders.Remove(c);
        _dirty = true;
    }

    private void Prune()
    {
        if (!_dirty) return;
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _dirty = false;
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the circle; answers the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<BoxCollider2D> results, int layerMask = AllLayers, string? tag = null)
    {
        Prune();
        results.Clear();
        foreach (var c in _colliders)
            if (Accepts(c, layerMask, tag) && c.OverlapCircle(center, radius)) results.Add(c);
        return results.Count;
    }

    /// <summary>The first collider containing the point, or null.</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, string? tag = null)
    {
        Prune();
        foreach (var c in _colliders)
            if (Accepts(c, layerMask, tag) && c.OverlapPoint(point)) return c;
        return null;
    }

    public int OverlapPointAll(Vector2 point, List<BoxCollider2D> results, int layerMask = AllLayers)
    {
        Prune();
        results.Clear();
        foreach (var c in _colliders)
            if (Accepts(c, layerMask, null) && c.OverlapPoint(point)) results.Add(c);
        return results.Count;
    }

    private static bool Accepts(BoxCollider2D c, int layerMask, string? tag) =>
        !c.IsDestroyed && c.IsQueryable && (layerMask & (1 << c.GameObject.Layer)) != 0 &&
        (tag is null || c.GameObject.CompareTag(tag));
}

/// <summary>Queries of the current world's physics.</summary>
public static class Physics2D
{
    private static PhysicsWorld P => World.Current.Physics;

    public static int OverlapCircle(Vector2 center, float radius, List<BoxCollider2D> results, int layerMask = PhysicsWorld.AllLayers) =>
        P.OverlapCircle(center, radius, results, layerMask);

    public static BoxCollider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsWorld.AllLayers) => P.OverlapPoint(point, layerMask);

    public static int LayerMask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
