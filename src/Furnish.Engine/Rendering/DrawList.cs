namespace Furnish.Engine;

/// <summary>
/// The frame's draw commands, sorted by space (world before canvas), sorting layer, order in layer and
/// submission order. Its storage grows once and is reused, so steady frames do not allocate.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private int _count;
    private int _sequence;

    public int Count => _count;
    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, _count);
    public ref DrawCommand this[int i] => ref _items[i];

    public void Clear()
    {
        _count = 0;
        _sequence = 0;
    }

    public void Add(in DrawCommand cmd)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = cmd;
        _items[_count].Sequence = _sequence++;
        _count++;
    }

    public void Sort() => Array.Sort(_items, 0, _count, Comparer.Instance);

    private sealed class Comparer : IComparer<DrawCommand>
    {
        public static readonly Comparer Instance = new();

        public int Compare(DrawCommand a, DrawCommand b)
        {
            var c = a.Space.CompareTo(b.Space);
            if (c != 0) return c;
            c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}

/// <summary>Named sorting layers; the index of a name is its drawing rank.</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = ["Default"];

    /// <summary>Replaces the layer list (in drawing order, back to front).</summary>
    public static void Define(params string[] names)
    {
        lock (Names)
        {
            Names.Clear();
            Names.AddRange(names.Length == 0 ? ["Default"] : names);
        }
    }

    /// <summary>Index of a layer; unknown names draw with "Default"'s rank (or 0).</summary>
    public static int IndexOf(string name)
    {
        lock (Names)
        {
            var i = Names.IndexOf(name);
            return i >= 0 ? i : Math.Max(0, Names.IndexOf("Default"));
        }
    }

    public static IReadOnlyList<string> All { get { lock (Names) return Names.ToArray(); } }
}

/// <summary>Text sizes for layout; the backend installs real font metrics, headless uses an estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height in the same units as <paramref name="fontSize"/>.</summary>
    System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

public sealed class EstimatedFontMetrics : IFontMetrics
{
    public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
