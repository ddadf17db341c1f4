using System.Numerics;
using System.Runtime.CompilerServices;

namespace Furnish.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Lets a child opt out of its parent's layout, or ask for a size there.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    /// <summary>Size used by the parent's layout instead of the rectangle's (negative: not set).</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;

    protected internal override void Awake() => (GetComponent<RectTransform>() ?? AddComponent<RectTransform>()).PartsChanged();
}

/// <summary>
/// Places the active children of its object. Arranging runs only when something it depends on changed
/// (its own size or settings, a child's size, the set or order of active children), checked once per frame
/// before hit testing and drawing. Children are placed from the top-left of the padded area; their anchors
/// are set to the parent's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();
    private Padding _padding;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _fit;
    private int _signature;
    private bool _dirty = true;

    public Padding Padding { get => _padding; set { _padding = value; _dirty = true; } }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; _dirty = true; } }

    /// <summary>Grow or shrink this object along the layout's main axis to hold its children (list contents).</summary>
    public bool FitToContent { get => _fit; set { _fit = value; _dirty = true; } }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Arranges at the next check even if nothing seems changed.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Arranges now.</summary>
    public void Rebuild()
    {
        _dirty = true;
        EnsureLayout();
    }

    protected internal override void Awake() => RectTransform.PartsChanged();
    protected internal override void OnEnable() => _dirty = true;

    protected void Changed() => _dirty = true;

    /// <summary>Arranges when needed; answers whether anything moved.</summary>
    internal bool EnsureLayout()
    {
        var rt = RectTransform;
        var sig = Signature(rt);
        if (!_dirty && sig == _signature) return false;
        _dirty = false;
        CollectChildren();
        Arrange(rt, _children);
        _signature = Signature(rt);
        return true;
    }

    /// <summary>Places <paramref name="children"/> inside <paramref name="self"/>.</summary>
    protected abstract void Arrange(RectTransform self, List<RectTransform> children);

    protected static Vector2 SizeOf(RectTransform child)
    {
        var size = child.Rect.Size;
        child.RefreshParts();
        if (child.ElementPart is { Enabled: true } e)
        {
            if (e.PreferredWidth >= 0) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) size.Y = e.PreferredHeight;
        }
        return size;
    }

    /// <summary>Puts a child's rectangle at a position (from the parent's top-left) with a size.</summary>
    protected static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + size * child.Pivot;
    }

    protected static float AlignX(TextAnchor a) => Text.AlignmentFactors(a).X;
    protected static float AlignY(TextAnchor a) => Text.AlignmentFactors(a).Y;

    private void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.RefreshParts();
            if (rt.ElementPart is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(rt);
        }
    }

    private int Signature(RectTransform self)
    {
        var h = new HashCode();
        h.Add(self.Rect.Size);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            h.Add(RuntimeHelpers.GetHashCode(rt));
            h.Add(rt.SizeDelta);
            h.Add(rt.AnchoredPosition);
            h.Add(rt.AnchorMin);
            h.Add(rt.AnchorMax);
            rt.RefreshParts();
            if (rt.ElementPart is { Enabled: true } e) { h.Add(e.IgnoreLayout); h.Add(e.PreferredWidth); h.Add(e.PreferredHeight); }
        }
        return h.ToHashCode();
    }
}

/// <summary>Stacks children top to bottom (or left to right for <see cref="HorizontalLayoutGroup"/>).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight;

    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    /// <summary>Stretch children across the padded width (vertical lists) ...</summary>
    public bool ControlChildWidth { get => _controlWidth; set { _controlWidth = value; Changed(); } }

    /// <summary>... or across the padded height (horizontal rows).</summary>
    public bool ControlChildHeight { get => _controlHeight; set { _controlHeight = value; Changed(); } }

    protected abstract bool IsVertical { get; }

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var main = IsVertical ? 1 : 0;
        var total = 0f;
        for (var i = 0; i < children.Count; i++) total += Component(SizeOf(children[i]), main);
        if (children.Count > 1) total += Spacing * (children.Count - 1);

        if (FitToContent)
        {
            var need = total + (IsVertical ? Padding.Vertical : Padding.Horizontal);
            self.SetSizeWithCurrentAnchors(IsVertical ? Axis.Vertical : Axis.Horizontal, need);
        }
        var area = self.Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var alongStart = IsVertical
            ? Padding.Top + AlignY(ChildAlignment) * MathF.Max(0, area.Y - total)
            : Padding.Left + AlignX(ChildAlignment) * MathF.Max(0, area.X - total);

        var pos = alongStart;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = SizeOf(child);
            if (IsVertical)
            {
                if (ControlChildWidth) size.X = area.X;
                var x = Padding.Left + AlignX(ChildAlignment) * (area.X - size.X);
                Place(child, new Vector2(x, pos), size);
                pos += size.Y + Spacing;
            }
            else
            {
                if (ControlChildHeight) size.Y = area.Y;
                var y = Padding.Top + AlignY(ChildAlignment) * (area.Y - size.Y);
                Place(child, new Vector2(pos, y), size);
                pos += size.X + Spacing;
            }
        }
    }

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Places children in cells of <see cref="CellSize"/>, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cell = new(100, 100);
    private Vector2 _spacing;
    private int _columns;

    public Vector2 CellSize { get => _cell; set { _cell = value; Changed(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get => _columns; set { _columns = Math.Max(0, value); Changed(); } }

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var width = self.Rect.Width - Padding.Horizontal;
        var cols = _columns > 0 ? _columns : Math.Max(1, (int)MathF.Floor((width + _spacing.X) / (_cell.X + _spacing.X) + 1e-4f));
        var n = children.Count;
        var usedCols = Math.Min(cols, Math.Max(1, n));
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        var blockW = usedCols * _cell.X + (usedCols - 1) * _spacing.X;
        var blockH = rows == 0 ? 0 : rows * _cell.Y + (rows - 1) * _spacing.Y;
        if (FitToContent) self.SetSizeWithCurrentAnchors(Axis.Vertical, blockH + Padding.Vertical);
        var area = self.Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var x0 = Padding.Left + AlignX(ChildAlignment) * MathF.Max(0, area.X - blockW);
        var y0 = Padding.Top + AlignY(ChildAlignment) * MathF.Max(0, area.Y - blockH);
        for (var i = 0; i < n; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(children[i], new Vector2(x0 + col * (_cell.X + _spacing.X), y0 + row * (_cell.Y + _spacing.Y)), _cell);
        }
    }
}
