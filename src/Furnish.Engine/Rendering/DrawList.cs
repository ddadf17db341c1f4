namespace Furnish.Engine;

/// <summary>
/// The frame's draw commands, drawn by space (world before canvas), sorting layer, order in layer and
/// submission order. Commands stay where they were added; sorting orders a compact key per command and keeps
/// the resulting permutation, so the big structs are written once and never moved. Its storage grows once and
/// is reused, so steady frames do not allocate.
/// </summary>
public sealed class DrawList
{
    private const int IndexBits = 23;
    private const ulong IndexMask = (1UL << IndexBits) - 1;
    private const ulong CanvasBit = 1UL << 63;

    private DrawCommand[] _items = new DrawCommand[256];
    // Per command, in submission order: space | layer | order | submission index. Unique, so the sorted order is too.
    private ulong[] _keys = new ulong[256];
    private ulong[] _sortedKeys = new ulong[256];
    // _order[i] is the submission index of the i-th command drawn; it holds the last sort's order, which the
    // next sort tries first.
    private int[] _order = new int[256];
    private int _orderCount = -1;
    private int _count;
    private bool _sorted;
    private bool _needsComparison;
    private int _worldCount;
    private DrawCommand[] _view = [];
    private bool _viewValid;
    private readonly Comparison<int> _byDrawingRank;

    public DrawList() => _byDrawingRank = CompareAt;

    public int Count => _count;

    /// <summary>Commands before this position (in drawing order) are world-space; the rest are canvas.</summary>
    public int WorldCount => _sorted ? _worldCount : FirstCanvasInSubmission();

    /// <summary>
    /// The commands in drawing order once sorted (submission order before). A sorted list copies them out on
    /// first use, so drawing code walks <see cref="this[int]"/> instead.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands
    {
        get
        {
            if (!_sorted) return _items.AsSpan(0, _count);
            if (!_viewValid)
            {
                if (_view.Length < _count) _view = new DrawCommand[_items.Length];
                for (var i = 0; i < _count; i++) _view[i] = _items[_order[i]];
                _viewValid = true;
            }
            return _view.AsSpan(0, _count);
        }
    }

    /// <summary>The i-th command in drawing order (submission order before sorting).</summary>
    public ref readonly DrawCommand this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref _items[_sorted ? _order[i] : i];
        }
    }

    /// <summary>Starts loading the i-th command in drawing order, for a walk that reaches it a few steps later.</summary>
    internal void Prefetch(int i)
    {
        if ((uint)i < (uint)_count) CachePrefetch.Value(ref _items[_sorted ? _order[i] : i]);
    }

    /// <summary>Makes room for <paramref name="count"/> commands now, so a frame that first draws that many does not grow the list.</summary>
    public void Reserve(int count)
    {
        while (_items.Length < count) Grow();
    }

    public void Clear()
    {
        _count = 0;
        _sorted = false;
        _needsComparison = false;
    }

    public void Add(in DrawCommand cmd)
    {
        ref var slot = ref Append(cmd.Space, cmd.Layer, cmd.Order);
        var sequence = slot.Sequence;
        slot = cmd;
        slot.Sequence = sequence;
    }

    /// <summary>
    /// A cleared slot at the end of the list with its space, layer, order and submission rank set; the caller
    /// fills in the rest (and leaves those four alone), so the command is written in place once.
    /// </summary>
    internal ref DrawCommand Append(DrawSpace space, int layer, int order)
    {
        if (_count == _items.Length) Grow();
        var i = _count++;
        ref var slot = ref _items[i];
        slot = default;
        slot.Space = space;
        slot.Layer = layer;
        slot.Order = order;
        slot.Sequence = i;
        if ((uint)layer > 255) _needsComparison = true;
        var rank = (ulong)(uint)(order ^ int.MinValue); // signed order as an unsigned rank
        _keys[i] = (space == DrawSpace.Canvas ? CanvasBit : 0) | ((ulong)(layer & 255) << 55) | (rank << IndexBits) | (uint)i;
        _sorted = false;
        return ref slot;
    }

    private void Grow()
    {
        var size = _items.Length * 2;
        Array.Resize(ref _items, size);
        Array.Resize(ref _keys, size);
        _sortedKeys = new ulong[size];
        Array.Resize(ref _order, size);
    }

    /// <summary>
    /// Orders by space, layer, order and submission. A steady scene submits the same commands in the same order
    /// every frame, so the last frame's order is checked first (one pass) and kept when it still holds; otherwise
    /// the 64-bit keys are sorted. Layers outside 0..255 or huge lists take a comparison sort of the indices.
    /// </summary>
    public void Sort()
    {
        var n = _count;
        _sorted = true;
        _viewValid = false;
        if (n >= 1 << IndexBits || _needsComparison)
        {
            for (var i = 0; i < n; i++) _order[i] = i;
            _order.AsSpan(0, n).Sort(_byDrawingRank);
        }
        else if (!LastOrderHolds(n))
        {
            Array.Copy(_keys, _sortedKeys, n);
            Array.Sort(_sortedKeys, 0, n);
            for (var i = 0; i < n; i++) _order[i] = (int)(_sortedKeys[i] & IndexMask);
        }
        _orderCount = n;
        _worldCount = FirstCanvasInOrder(n);
    }

    // Keys are unique, so an order under which they strictly increase is the sorted order.
    private bool LastOrderHolds(int n)
    {
        if (_orderCount != n) return false;
        var keys = _keys;
        var order = _order;
        var previous = 0UL;
        for (var i = 0; i < n; i++)
        {
            var k = keys[order[i]];
            if (i > 0 && k <= previous) return false;
            previous = k;
        }
        return true;
    }

    private int FirstCanvasInOrder(int n)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_items[_order[mid]].Space == DrawSpace.Canvas) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private int FirstCanvasInSubmission()
    {
        for (var i = 0; i < _count; i++)
            if (_items[i].Space == DrawSpace.Canvas) return i;
        return _count;
    }

    private int CompareAt(int x, int y)
    {
        ref readonly var a = ref _items[x];
        ref readonly var b = ref _items[y];
        // Compared as ints: Enum.CompareTo takes an object and would box.
        var c = ((int)a.Space).CompareTo((int)b.Space);
        if (c != 0) return c;
        c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
