using System.Numerics;

namespace Furnish.Engine.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The placement of a widget inside its parent's rectangle. All UI coordinates are canvas units: reference
/// pixels of the 1080x1920 portrait canvas with the origin at the top left and y pointing DOWN. So an anchor of
/// (0, 0) is the parent's top-left corner, (1, 1) its bottom-right, and a positive y in
/// <see cref="AnchoredPosition"/> moves the widget down.
/// The object's <see cref="Transform"/> keeps its scale and z rotation: they turn and scale the drawing
/// (and hit testing) around the pivot, so transform tweens work on widgets; its position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    private bool _dirty = true;
    private Rect _rect;
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private bool _matrixIsIdentity = true;
    private int _version;
    private Rect _seenParentRect;
    private Matrix3x2 _seenParentMatrix;
    private Vector3 _seenScale;
    private float _seenRotation;
    private bool _seenRoot;

    private Transform? _parentTransform;
    private RectTransform? _parentRect;
    private int _partsComponentCount = -1;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point (0..1 of the own rectangle) that the anchored position places and scaling turns around.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units (y down).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size added to the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Offset of the top-left corner from the <see cref="AnchorMin"/> point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Offset of the bottom-right corner from the <see cref="AnchorMax"/> point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The laid-out rectangle in canvas units (before this widget's and its parents' scale and rotation).</summary>
    public Rect Rect { get { EnsureRect(); return _rect; } }

    public Vector2 Size => Rect.Size;

    /// <summary>Maps this widget's layout space (the space of <see cref="Rect"/>) to the canvas, with scale and rotation.</summary>
    public Matrix3x2 CanvasMatrix { get { EnsureRect(); return _matrix; } }

    /// <summary>The box on the canvas that holds the drawn rectangle (scale and rotation included).</summary>
    public Rect CanvasBounds
    {
        get
        {
            EnsureRect();
            return _matrixIsIdentity ? _rect : BoundsOf(_rect, _matrix);
        }
    }

    /// <summary>Changes whenever the rectangle or the drawing matrix changed.</summary>
    public int Version { get { EnsureRect(); return _version; } }

    /// <summary>The parent widget's rectangle transform (none at a canvas root).</summary>
    public RectTransform? ParentRect => ResolveParent();

    /// <summary>The canvas this widget is drawn by (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        MarkDirty();
    }

    /// <summary>Sets the rectangle's size along one axis, keeping the anchors (like dragging an edge in an editor).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var d = _sizeDelta;
        var span = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        _sizeDelta = i == 0 ? d with { X = size - span } : d with { Y = size - span };
        MarkDirty();
    }

    /// <summary>Fills the parent with margins (left, top, right, bottom) in canvas units.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        MarkDirty();
    }

    /// <summary>True when a canvas point falls on the drawn rectangle (rotation and scale respected).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        EnsureRect();
        var p = _matrixIsIdentity ? canvasPoint : Vector2.Transform(canvasPoint, _inverse);
        return _rect.Contains(p);
    }

    /// <summary>True when a screen point (pixels, origin bottom left) falls on the drawn rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ContainsCanvasPoint(Canvas.ScreenToCanvas(screen));

    /// <summary>A canvas point in this widget's layout space (undoes scale and rotation).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        EnsureRect();
        return _matrixIsIdentity ? canvasPoint : Vector2.Transform(canvasPoint, _inverse);
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>
    /// Where the pivot is on the canvas (parents' scale and rotation included). Setting it moves the widget
    /// there by changing <see cref="AnchoredPosition"/>: the way to place a widget over a point found elsewhere
    /// (another widget's position, a world point through <see cref="Canvas.WorldToCanvas"/>).
    /// </summary>
    public Vector2 CanvasPosition
    {
        get
        {
            EnsureRect();
            var local = new Vector2(_rect.X + _rect.Width * _pivot.X, _rect.Y + _rect.Height * _pivot.Y);
            return _matrixIsIdentity ? local : Vector2.Transform(local, _matrix);
        }
        set
        {
            var parent = ResolveParent();
            var target = value;
            if (parent is not null)
            {
                parent.EnsureRect();
                target = parent.CanvasToLocal(value);
            }
            EnsureRect();
            var pivotNow = new Vector2(_rect.X + _rect.Width * _pivot.X, _rect.Y + _rect.Height * _pivot.Y);
            AnchoredPosition += target - pivotNow;
        }
    }

    /// <summary>A screen point (pixels, origin bottom left) relative to this widget's pivot, in canvas units (y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        EnsureRect();
        var p = CanvasToLocal(Canvas.ScreenToCanvas(screen));
        return p - new Vector2(_rect.X + _rect.Width * _pivot.X, _rect.Y + _rect.Height * _pivot.Y);
    }

    // Parts: the UI components on this object, found once per component change ------------------

    internal Graphic? GraphicPart;
    internal CanvasGroup? GroupPart;
    internal Mask? MaskPart;
    internal Canvas? CanvasPart;
    internal LayoutGroup? LayoutPart;
    internal LayoutElement? ElementPart;

    internal void RefreshParts()
    {
        var comps = GameObject.Components;
        if (comps.Count == _partsComponentCount && !StalePart()) return;
        _partsComponentCount = comps.Count;
        GraphicPart = null; GroupPart = null; MaskPart = null; CanvasPart = null; LayoutPart = null; ElementPart = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when GraphicPart is null: GraphicPart = g; break;
                case CanvasGroup cg when GroupPart is null: GroupPart = cg; break;
                case Mask m when MaskPart is null: MaskPart = m; break;
                case Canvas c when CanvasPart is null: CanvasPart = c; break;
                case LayoutGroup l when LayoutPart is null: LayoutPart = l; break;
                case LayoutElement e when ElementPart is null: ElementPart = e; break;
            }
        }
    }

    internal void PartsChanged() => _partsComponentCount = -1;

    private bool StalePart() =>
        (GraphicPart is not null && GraphicPart.IsDestroyed) || (GroupPart is not null && GroupPart.IsDestroyed) ||
        (MaskPart is not null && MaskPart.IsDestroyed) || (CanvasPart is not null && CanvasPart.IsDestroyed) ||
        (LayoutPart is not null && LayoutPart.IsDestroyed) || (ElementPart is not null && ElementPart.IsDestroyed);

    protected internal override void OnEnable() => NotifyParentLayout();
    protected internal override void OnDisable() => NotifyParentLayout();

    private void NotifyParentLayout()
    {
        if (ResolveParent() is { } p)
        {
            p.RefreshParts();
            p.LayoutPart?.MarkDirty();
        }
    }

    // Rectangle computation -------------------------------------------------------------------

    internal RectTransform? ResolveParent()
    {
        var pt = Transform.Parent;
        if (!ReferenceEquals(pt, _parentTransform) || (_parentRect is not null && _parentRect.IsDestroyed))
        {
            _parentTransform = pt;
            _parentRect = pt?.GameObject.GetComponent<RectTransform>();
            _dirty = true;
        }
        return _parentRect;
    }

    private Vector2 ParentSize() => ResolveParent() is { } p ? p.Rect.Size : Canvas.CurrentSize;

    /// <summary>Brings the rectangle up to date, parents first.</summary>
    internal void EnsureRect()
    {
        var parent = ResolveParent();
        if (parent is null) { UpdateFrom(null); return; }
        parent.EnsureRect();
        UpdateFrom(parent);
    }

    /// <summary>Brings the rectangle up to date from a parent that is already up to date (the canvas walk).</summary>
    internal void UpdateFrom(RectTransform? parent)
    {
        Rect parentRect;
        Matrix3x2 parentMatrix;
        var root = false;
        if (parent is null)
        {
            var size = Canvas.CurrentSize;
            parentRect = new Rect(0, 0, size.X, size.Y);
            parentMatrix = Matrix3x2.Identity;
            RefreshParts();
            root = CanvasPart is not null;
        }
        else
        {
            parentRect = parent._rect;
            parentMatrix = parent._matrix;
        }
        var t = Transform;
        var scale = t.LocalScale;
        var rotation = t.LocalRotationZ;
        if (!_dirty && parentRect == _seenParentRect && parentMatrix == _seenParentMatrix && scale == _seenScale &&
            rotation == _seenRotation && root == _seenRoot)
            return;

        _dirty = false;
        _seenParentRect = parentRect;
        _seenParentMatrix = parentMatrix;
        _seenScale = scale;
        _seenRotation = rotation;
        _seenRoot = root;

        // A root canvas always covers the whole canvas area.
        if (root) _rect = parentRect;
        else
        {
            var ps = parentRect.Size;
            var pmin = new Vector2(parentRect.X, parentRect.Y);
            // The size comes from sizes only, so moving a widget never changes its size by rounding.
            var span = (_anchorMax - _anchorMin) * ps;
            var size = span + _sizeDelta;
            var pivotPoint = pmin + _anchorMin * ps + span * _pivot + _anchoredPosition;
            var min = pivotPoint - size * _pivot;
            _rect = new Rect(min.X, min.Y, size.X, size.Y);
        }

        var local = Matrix3x2.Identity;
        var localIdentity = scale.X == 1 && scale.Y == 1 && rotation == 0;
        if (!localIdentity)
        {
            var pivot = new Vector2(_rect.X + _rect.Width * _pivot.X, _rect.Y + _rect.Height * _pivot.Y);
            // Positive z rotation turns counter-clockwise on screen, which is clockwise-negative with y down.
            local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale.X, scale.Y) *
                    Matrix3x2.CreateRotation(-rotation * MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(pivot);
        }
        _matrix = localIdentity ? parentMatrix : local * parentMatrix;
        _matrixIsIdentity = _matrix.IsIdentity;
        if (!_matrixIsIdentity && !Matrix3x2.Invert(_matrix, out _inverse)) _inverse = Matrix3x2.Identity;
        _version++;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    internal static Rect BoundsOf(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
