namespace Furnish.Engine;

/// <summary>Something that adds draw commands each frame (sprite renderers, text, the UI canvas).</summary>
public interface IDrawable
{
    /// <summary>Adds this frame's commands; must not allocate in steady state.</summary>
    void CollectDraws(DrawList list);
}

/// <summary>Everything that draws registers here; the frame's draw list is built from it.</summary>
public sealed class RenderRegistry
{
    private readonly List<IDrawable> _drawables = new();

    public DrawList DrawList { get; } = new();
    public IFontMetrics FontMetrics { get; set; } = new EstimatedFontMetrics();

    /// <summary>Draw calls the backend issued for the last frame (for the overlay and the benchmark).</summary>
    public int LastDrawCalls { get; set; }

    /// <summary>Set by a backend that makes textures: readies a sprite's texture in a material ahead of its first draw.</summary>
    public Action<Sprite, SpriteMaterial>? SpritePreparer { get; set; }

    /// <summary>Makes a sprite's texture now, so a later first draw (a phase opening) does not stall the frame.</summary>
    public void Prepare(Sprite? sprite, SpriteMaterial material = SpriteMaterial.Normal)
    {
        if (sprite is not null) SpritePreparer?.Invoke(sprite, material);
    }

    /// <summary>Makes room for <paramref name="more"/> drawables beyond those registered, so showing them later does not grow the list.</summary>
    public void Reserve(int more) => _drawables.EnsureCapacity(_drawables.Count + more);

    public void Register(IDrawable d) { if (!_drawables.Contains(d)) _drawables.Add(d); }
    public void Unregister(IDrawable d) => _drawables.Remove(d);
    public int DrawableCount => _drawables.Count;

    /// <summary>Builds and sorts the frame's draw list; the headless host does this too, without drawing it.</summary>
    public DrawList BuildFrame()
    {
        DrawList.Clear();
        for (var i = 0; i < _drawables.Count; i++)
        {
            // Three stages ahead: a drawable, then its object once that has arrived, then the object's transform.
            var count = _drawables.Count;
            if (i + 12 < count) CachePrefetch.Object(_drawables[i + 12]);
            if (i + 8 < count && _drawables[i + 8] is Component c) CachePrefetch.Object(c.AttachedObject);
            if (i + 4 < count && _drawables[i + 4] is Component { AttachedObject: { } go }) CachePrefetch.Object(go.Transform);
            try { _drawables[i].CollectDraws(DrawList); }
            catch (Exception ex) { Log.Exception(ex, "collecting draws"); }
        }
        DrawList.Sort();
        return DrawList;
    }
}
