namespace Furnish.Engine;

/// <summary>
/// Components visited by one hook each frame. Additions during a pass wait for the next pass;
/// removals leave a hole that is compacted after the pass, so nothing allocates while iterating.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> _items = new(64);
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        var i = _items.IndexOf(c);
        if (i < 0) return;
        _items[i] = null;
        _holes++;
    }

    public void ForEach(Action<Component> action)
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is null || c.IsDestroyed) continue;
            try { action(c); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name} on '{c.Name}'"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        _items.RemoveAll(static c => c is null);
        _holes = 0;
    }
}
