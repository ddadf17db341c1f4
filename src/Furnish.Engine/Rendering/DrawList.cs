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

    private const int IndexBits = 23;
    private ulong[] _keys = new ulong[256];
    private DrawCommand[] _spare = new DrawCommand[256];

    // A cached comparison: Array.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawCommand> ByDrawingRank = Compare;

    /// <summary>
    /// Sorts by space, layer, order and submission. Commands are big structs, so the usual case sorts one 64-bit key
    /// per command (space | layer | order | index) and moves each command once; the comparison sort is the fallback
    /// for layers outside 0..255 or huge lists.
    /// </summary>
    public void Sort()
    {
        var n = _count;
        if (n < 2) return;
        if (n >= 1 << IndexBits || !TryBuildKeys(n))
        {
            _items.AsSpan(0, n).Sort(ByDrawingRank);
            return;
        }
        Array.Sort(_keys, 0, n);
        if (_spare.Length < _items.Length) _spare = new DrawCommand[_items.Length];
        for (var i = 0; i < n; i++) _spare[i] = _items[(int)(_keys[i] & ((1UL << IndexBits) - 1))];
        (_items, _spare) = (_spare, _items);
    }

    // Ties keep submission order: the index of a command is its submission rank (or, after an earlier sort,
    // ranks equal commands in the same relative order).
    private bool TryBuildKeys(int n)
    {
        if (_keys.Length < n) _keys = new ulong[_items.Length];
        for (var i = 0; i < n; i++)
        {
            ref readonly var c = ref _items[i];
            if ((uint)c.Layer > 255) return false;
            var order = (ulong)(uint)(c.Order ^ int.MinValue); // signed order as an unsigned rank
            _keys[i] = ((ulong)(c.Space == DrawSpace.Canvas ? 1 : 0) << 63) | ((ulong)c.Layer << 55) | (order << IndexBits) | (uint)i;
        }
        return true;
    }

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
