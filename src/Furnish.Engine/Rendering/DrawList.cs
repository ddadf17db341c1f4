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

    // A cached comparison: Array.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawCommand> ByDrawingRank = Compare;

    public void Sort() => _items.AsSpan(0, _count).Sort(ByDrawingRank);

    private static int Compare(DrawCommand a, DrawCommand b)
    {
        // Compared as ints: Enum.CompareTo takes an object and would box.
        var c = ((int)a.Space).CompareTo((int)b.Space);
        if (c != 0) return c;
        c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
