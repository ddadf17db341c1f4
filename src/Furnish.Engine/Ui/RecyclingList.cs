using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>Answers a <see cref="RecyclingList"/>'s questions about its rows.</summary>
public interface IRecyclingListDelegate
{
    int GetNumberOfCells(RecyclingList list);

    /// <summary>Height of a row (width on a horizontal list), in canvas units.</summary>
    float GetCellViewSize(RecyclingList list, int dataIndex);

    /// <summary>The view of a row; take it from <see cref="RecyclingList.GetCellView"/> and fill it.</summary>
    RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex);
}

/// <summary>A row view of a <see cref="RecyclingList"/>; rows of one <see cref="Identifier"/> are reused for each other.</summary>
public class RecyclingCell : Component
{
    public string Identifier { get; set; } = "";
    public int DataIndex { get; internal set; } = -1;
    public int CellIndex { get; internal set; } = -1;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Called by <see cref="RecyclingList.RefreshActiveCellViews"/> to redraw the row from its data.</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>
/// A long list that keeps only the visible rows as objects, over the <see cref="ScrollRect"/> of its object.
/// The delegate tells it how many rows there are, how big each is, and builds a row's view from a pooled cell.
/// The content's size along the scroll axis is set from the rows; rows are placed from its top (left) edge.
/// <para>
/// With <see cref="Loop"/> the rows repeat without end: scrolling past the last row continues at the first. The
/// content then holds the rows several times over and the view is kept in one middle run of them, moved back by
/// one run whenever it leaves it (the rows in view are renumbered, not rebuilt). <see cref="ScrollPosition"/> and
/// <see cref="ScrollSize"/> then measure within one run of the rows, and jumps take the shorter way round.
/// </para>
/// </summary>
public sealed class RecyclingList : Component
{
    private readonly List<float> _offsets = new();
    private readonly List<float> _sizes = new();
    private readonly List<RecyclingCell> _active = new();
    private readonly Dictionary<string, Stack<RecyclingCell>> _pool = new();
    private readonly List<RecyclingCell> _scratch = new();
    private int _first = -1, _last = -1;
    private float _total;
    private Tween? _jump;

    // A looping list: one run of the rows is _loopLength long (spacing after each row included); the content
    // holds _copies runs and the view is kept in run _bandCopy.
    private bool _looping;
    private float _loopLength;
    private int _copies = 1, _bandCopy;

    public IRecyclingListDelegate? Delegate { get; set; }

    public float Spacing { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }

    /// <summary>Rows repeat without end (off by default); takes effect at the next <see cref="ReloadData"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Extra distance beyond the viewport kept built, so rows do not pop in at the edge.</summary>
    public float LookAhead { get; set; } = 100f;

    private ScrollRect? _scroll;

    public ScrollRect ScrollRect =>
        _scroll is { IsDestroyed: false } s ? s
            : _scroll = GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"'{Name}' has no scroll view for its list.");

    public bool IsVertical => ScrollRect.Vertical;

    public int NumberOfCells => _sizes.Count;

    /// <summary>The rows that currently have views, in data order.</summary>
    public IReadOnlyList<RecyclingCell> ActiveCells => _active;

    /// <summary>Index of the first row in view (−1 when empty).</summary>
    public int StartDataIndex => _sizes.Count == 0 ? -1 : DataIndexOf(IndexAt(RawPosition));

    public int EndDataIndex => _sizes.Count == 0 ? -1 : DataIndexOf(IndexAt(RawPosition + ViewSize - 0.01f));

    public bool IsTweening => _jump is { IsActive: true };

    /// <summary>
    /// How far the list can scroll (content size minus viewport size, never below 0); on a looping list the
    /// length of one run of the rows.
    /// </summary>
    public float ScrollSize => _looping ? _loopLength : MathF.Max(0, _total - ViewSize);

    /// <summary>
    /// Distance scrolled from the top (left), in canvas units. On a looping list it lies in [0, <see cref="ScrollSize"/>)
    /// and any value may be set: it is taken round the loop, and the view moves there the shorter way.
    /// </summary>
    public float ScrollPosition
    {
        get => _looping ? Wrap(RawPosition - BandStart, _loopLength) : RawPosition;
        set
        {
            var scroll = ScrollRect;
            if (scroll.Content is not { } content) return;
            float delta;
            if (_looping) delta = Nearest(value - ScrollPosition, _loopLength);
            else delta = Math.Clamp(value, 0, ScrollSize) - RawPosition;
            content.AnchoredPosition -= AlongAxis(delta);
            RefreshVisible();
        }
    }

    /// <summary>Distance of the viewport's top (left) edge from the content's, in canvas units.</summary>
    private float RawPosition
    {
        get
        {
            var scroll = ScrollRect;
            if (scroll.Content is not { } content) return 0;
            var view = scroll.Viewport.CanvasBounds;
            var c = content.CanvasBounds;
            return IsVertical ? view.Y - c.Y : view.X - c.X;
        }
    }

    private float BandStart => _bandCopy * _loopLength;

    private float ViewSize
    {
        get
        {
            var view = ScrollRect.Viewport.Rect;
            return IsVertical ? view.Height : view.Width;
        }
    }

    /// <summary>A cell for a row: a pooled one of that identifier, else a new one from <paramref name="create"/>.</summary>
    public RecyclingCell GetCellView(string identifier, Func<Transform, RecyclingCell> create)
    {
        RecyclingCell cell;
        if (_pool.TryGetValue(identifier, out var stack) && stack.Count > 0) cell = stack.Pop();
        else
        {
            var content = ScrollRect.Content ?? throw new InvalidOperationException($"'{Name}' has no content object.");
            cell = create(content.Transform);
            cell.Identifier = identifier;
            if (cell.Transform.Parent != content.Transform) cell.Transform.SetParent(content.Transform, false);
        }
        cell.GameObject.SetActive(true);
        return cell;
    }

    /// <summary>Rebuilds from the delegate, scrolled to <paramref name="scrollPositionFactor"/> (0 top, 1 bottom).</summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        _jump?.Kill();
        RecycleAll();
        _sizes.Clear();
        _offsets.Clear();
        var n = Delegate?.GetNumberOfCells(this) ?? 0;
        var pos = PaddingStart;
        for (var i = 0; i < n; i++)
        {
            var size = MathF.Max(0, Delegate!.GetCellViewSize(this, i));
            _offsets.Add(pos);
            _sizes.Add(size);
            pos += size + (i < n - 1 ? Spacing : 0);
        }
        _total = pos + PaddingEnd;
        _loopLength = n > 0 ? pos - PaddingStart + Spacing : 0;
        _looping = Loop && _loopLength > 0;
        if (_looping)
        {
            // Enough runs before the middle one for the look-ahead and half a run (a jump goes at most half
            // way round), and after it for the view as well.
            var before = 1 + (int)MathF.Ceiling(LookAhead / _loopLength);
            var after = 1 + (int)MathF.Ceiling((ViewSize + LookAhead) / _loopLength);
            _bandCopy = before;
            _copies = before + 1 + after;
            _total = PaddingStart + _copies * _loopLength - Spacing + PaddingEnd;
        }
        else
        {
            _bandCopy = 0;
            _copies = 1;
        }
        SizeContent();
        ScrollRect.StopMovement();
        ScrollPosition = MathUtil.Clamp01(scrollPositionFactor) * ScrollSize;
        RefreshVisible();
    }

    /// <summary>Scroll position that puts a row at the top (or at <paramref name="scrollerOffset"/> of the viewport).</summary>
    public float GetScrollPositionForDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true)
    {
        if (_sizes.Count == 0) return 0;
        var i = Math.Clamp(dataIndex, 0, _sizes.Count - 1);
        // With spacing used the gap before the row stays in view above it (on a loop row 0 has one too).
        var p = _offsets[i] - (useSpacing && (i > 0 || _looping) ? Spacing : 0) - scrollerOffset * ViewSize + cellOffset * _sizes[i];
        return _looping ? Wrap(p, _loopLength) : Math.Clamp(p, 0, ScrollSize);
    }

    /// <summary>
    /// Scrolls to a row, at once or with a tween in real time; <paramref name="onComplete"/> runs when it lands.
    /// A looping list goes the shorter way round.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true,
        Ease ease = Ease.Linear, float tweenTime = 0, Action? onComplete = null)
    {
        _jump?.Kill();
        ScrollRect.StopMovement();
        var target = GetScrollPositionForDataIndex(dataIndex, scrollerOffset, cellOffset, useSpacing);
        // The tween runs through positions outside one run; setting them takes them round the loop.
        if (_looping) target = ScrollPosition + Nearest(target - ScrollPosition, _loopLength);
        if (tweenTime <= 0)
        {
            ScrollPosition = target;
            onComplete?.Invoke();
            return;
        }
        _jump = Tweens.To(() => ScrollPosition, p => ScrollPosition = p, target, tweenTime, this).SetEase(ease).SetUpdate(true);
        if (onComplete is not null) _jump.OnComplete(onComplete);
    }

    /// <summary>Asks every visible row to redraw itself.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var c in _active) c.RefreshCellView();
    }

    protected internal override void LateUpdate() => RefreshVisible();

    private void SizeContent()
    {
        if (ScrollRect.Content is not { } content) return;
        var layout = content.GetComponent<LayoutGroup>();
        if (layout is not null) layout.Enabled = false;   // the list places its rows itself
        content.SetSizeWithCurrentAnchors(IsVertical ? Axis.Vertical : Axis.Horizontal, _total);
    }

    private void RefreshVisible()
    {
        if (Delegate is null || _sizes.Count == 0 || ScrollRect.Content is null)
        {
            if (_active.Count > 0) RecycleAll();
            return;
        }
        if (_looping) KeepInBand();
        var pos = RawPosition;
        var first = IndexAt(pos - LookAhead);
        var last = IndexAt(pos + ViewSize + LookAhead - 0.01f);   // a row starting right at the edge is not in view
        if (first == _first && last == _last) return;

        // Keep the rows still in range, recycle the others, then build the missing ones in order.
        _scratch.Clear();
        foreach (var c in _active)
        {
            if (c.CellIndex >= first && c.CellIndex <= last) _scratch.Add(c);
            else Recycle(c);
        }
        _active.Clear();
        var k = 0;
        for (var i = first; i <= last; i++)
        {
            if (k < _scratch.Count && _scratch[k].CellIndex == i) { _active.Add(_scratch[k++]); continue; }
            var dataIndex = DataIndexOf(i);
            var cell = Delegate.GetCellView(this, dataIndex, i);
            cell.DataIndex = dataIndex;
            cell.CellIndex = i;
            Place(cell, i);
            _active.Add(cell);
        }
        _scratch.Clear();
        _first = first;
        _last = last;
    }

    /// <summary>
    /// Moves the view back into the middle run of a looping list by whole runs: the content and the scroll
    /// view's drag start move together, and the rows in view are renumbered and placed in the run they now show.
    /// </summary>
    private void KeepInBand()
    {
        if (ScrollRect.Content is null) return;
        var runs = (int)MathF.Floor((RawPosition - BandStart) / _loopLength);
        if (runs == 0) return;
        ScrollRect.ShiftContent(AlongAxis(runs * _loopLength));
        var cells = runs * _sizes.Count;
        if (_first - cells < 0) { RecycleAll(); return; }    // moved further than the runs kept: build afresh
        foreach (var c in _active)
        {
            c.CellIndex -= cells;
            Place(c, c.CellIndex);
        }
        if (_first >= 0) { _first -= cells; _last -= cells; }
    }

    private void Place(RecyclingCell cell, int i)
    {
        var rt = cell.RectTransform;
        var row = DataIndexOf(i);
        var offset = _offsets[row] + (_looping ? (i - row) / _sizes.Count * _loopLength : 0);
        if (IsVertical)
        {
            rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(0, _sizes[row]);
            rt.AnchoredPosition = new Vector2(0, offset);
        }
        else
        {
            rt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(_sizes[row], 0);
            rt.AnchoredPosition = new Vector2(offset, 0);
        }
    }

    /// <summary>The row a cell index shows (on a looping list cell indices count on through every run).</summary>
    private int DataIndexOf(int cellIndex) => _looping ? cellIndex % _sizes.Count : cellIndex;

    /// <summary>The cell index at a distance from the content's top (left) edge.</summary>
    private int IndexAt(float position)
    {
        if (!_looping) return RowAt(position);
        var run = Math.Clamp((int)MathF.Floor((position - PaddingStart) / _loopLength), 0, _copies - 1);
        return run * _sizes.Count + RowAt(position - run * _loopLength);
    }

    private Vector2 AlongAxis(float d) => IsVertical ? new Vector2(0, d) : new Vector2(d, 0);

    /// <summary><paramref name="v"/> taken into [0, <paramref name="length"/>).</summary>
    private static float Wrap(float v, float length)
    {
        var w = v - MathF.Floor(v / length) * length;
        return w >= length ? 0 : w;
    }

    /// <summary>The shorter way round a loop of <paramref name="length"/> for a move of <paramref name="d"/>.</summary>
    private static float Nearest(float d, float length)
    {
        var w = Wrap(d, length);
        return w > length / 2 ? w - length : w;
    }

    private int RowAt(float position)
    {
        // The last row starting at or before the position (binary search over the offsets).
        int lo = 0, hi = _offsets.Count - 1;
        if (hi < 0) return -1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_offsets[mid] <= position) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private void RecycleAll()
    {
        foreach (var c in _active) Recycle(c);
        _active.Clear();
        _first = _last = -1;
    }

    private void Recycle(RecyclingCell c)
    {
        if (c.IsDestroyed) return;
        c.GameObject.SetActive(false);
        c.DataIndex = -1;
        if (!_pool.TryGetValue(c.Identifier, out var stack)) _pool[c.Identifier] = stack = new Stack<RecyclingCell>();
        stack.Push(c);
    }
}
