using System.Numerics;

namespace Furnish.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: the pointer drags <see cref="Content"/> inside <see cref="Viewport"/> (give the viewport a
/// <see cref="Mask"/> to clip it). After a release the content keeps moving with inertia and, when elastic,
/// springs back inside the edges; clamped content never leaves them. Scrolling runs in real time so lists work
/// while the game is paused. Content smaller than the viewport rests at the top-left.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _contentStart;
    private Vector2 _pointerStart;
    private Vector2 _previousPosition;
    private Vector2 _lastNormalized;
    private bool _hasLast;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform Viewport { get => _viewport ?? RectTransform; set => _viewport = value; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside its edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per unit of mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> when the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 = top shown, 0 = bottom shown.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content without it counting as movement: a drag in progress and the speed carry on from the
    /// new place (a looping list moves its content back by whole runs of rows this way).
    /// </summary>
    internal void ShiftContent(Vector2 by)
    {
        if (Content is null) return;
        Content.AnchoredPosition += by;
        _contentStart += by;
        _previousPosition += by;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        IsDragging = true;
        // From the press point, so the content stays under the finger through the drag threshold.
        _pointerStart = e.PressCanvasPosition;
        _contentStart = Content.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content is null) return;
        var delta = e.CanvasPosition - _pointerStart;
        var position = _contentStart + Mask(delta);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Rect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => IsDragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // Wheel away from the user shows what is above: the content moves down (y grows downward).
        var amount = e.ScrollDelta * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0, amount) : new Vector2(amount, 0);
        var position = Content.AnchoredPosition + delta;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        Velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? v.X : v.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = p; v.X = speed; } else { position.Y = p; v.Y = speed; }
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped)
            {
                var o = CalculateOffset(position - Content.AnchoredPosition);
                position += o;
                if (o.X != 0) Velocity = Velocity with { X = 0 };
                if (o.Y != 0) Velocity = Velocity with { Y = 0 };
            }
            SetContentPosition(position);
        }
        if (IsDragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        _previousPosition = Content.AnchoredPosition;

        var n = NormalizedPosition;
        if (!_hasLast) { _hasLast = true; _lastNormalized = n; }
        else if (n != _lastNormalized)
        {
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to sit inside the viewport.</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content is null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = Viewport.CanvasBounds;
        var content = Content.CanvasBounds;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(content.X + delta.X, content.Width, view.X, view.Width);
        if (Vertical) offset.Y = AxisOffset(content.Y + delta.Y, content.Height, view.Y, view.Height);
        return offset;
    }

    private static float AxisOffset(float min, float size, float viewMin, float viewSize)
    {
        var max = min + MathF.Max(size, viewSize);
        if (min > viewMin) return viewMin - min;
        if (max < viewMin + viewSize) return viewMin + viewSize - max;
        return 0;
    }

    private float Normalized(int axis)
    {
        if (Content is null) return 0;
        var view = Viewport.CanvasBounds;
        var content = Content.CanvasBounds;
        if (axis == 0)
        {
            var range = content.Width - view.Width;
            return range <= 0 ? (view.X > content.X ? 1 : 0) : (view.X - content.X) / range;
        }
        var r = content.Height - view.Height;
        return r <= 0 ? (view.Y > content.Y ? 0 : 1) : 1 - (view.Y - content.Y) / r;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        value = MathUtil.Clamp01(value);
        var view = Viewport.CanvasBounds;
        var content = Content.CanvasBounds;
        var p = Content.AnchoredPosition;
        if (axis == 0)
        {
            var range = MathF.Max(0, content.Width - view.Width);
            var desired = view.X - value * range;
            p.X += desired - content.X;
        }
        else
        {
            var range = MathF.Max(0, content.Height - view.Height);
            var desired = view.Y - (1 - value) * range;
            p.Y += desired - content.Y;
        }
        SetContentPosition(p);
        Velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 p)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) p.X = current.X;
        if (!Vertical) p.Y = current.Y;
        Content.AnchoredPosition = p;
    }

    private Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
