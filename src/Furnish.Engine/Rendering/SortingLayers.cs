namespace Furnish.Engine;

/// <summary>Named sorting layers; the index of a name is its drawing rank (back to front).</summary>
public static class SortingLayers
{
    /// <summary>The game's layers, back to front.</summary>
    public static readonly string[] GameDefault = ["Background", "Default", "OriginItems", "Items", "DraggingItem", "Foreground", "Effects", "Tutorial"];

    private static readonly List<string> Names = [.. GameDefault];
    private static int _version;

    /// <summary>Changes whenever the list is redefined, so renderers can cache their layer index.</summary>
    public static int Version => Volatile.Read(ref _version);

    /// <summary>Replaces the layer list (in drawing order, back to front).</summary>
    public static void Define(params string[] names)
    {
        lock (Names)
        {
            Names.Clear();
            Names.AddRange(names.Length == 0 ? ["Default"] : names);
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>Index of a layer; unknown names draw with "Default"'s rank (or 0).</summary>
    public static int IndexOf(string? name)
    {
        lock (Names)
        {
            var i = name is null ? -1 : Names.IndexOf(name);
            return i >= 0 ? i : Math.Max(0, Names.IndexOf("Default"));
        }
    }

    public static bool Exists(string name) { lock (Names) return Names.Contains(name); }

    public static IReadOnlyList<string> All { get { lock (Names) return Names.ToArray(); } }
}

/// <summary>A sorting layer chosen by name, resolved to its rank once per layer-list change.</summary>
internal struct SortingLayerRef
{
    private string _name;
    private int _index;
    private int _version;

    public SortingLayerRef(string name) { _name = name; _index = 0; _version = -1; }

    public string Name
    {
        readonly get => _name;
        set { _name = value; _version = -1; }
    }

    public int Index
    {
        get
        {
            var v = SortingLayers.Version;
            if (_version != v) { _index = SortingLayers.IndexOf(_name); _version = v; }
            return _index;
        }
    }
}
