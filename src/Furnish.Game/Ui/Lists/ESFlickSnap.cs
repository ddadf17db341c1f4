using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// Turns a flick on a list into a jump of one row: towards the next row when the finger moved up (left on a
/// horizontal list), towards the previous one when it moved down (right). Sits on the list's object.
/// </summary>
public sealed class ESFlickSnap : Component, IBeginDragHandler, IEndDragHandler
{
    public Ease snapTweenType = Ease.OutSine;
    public float snapTweenTime = 0.25f;

    /// <summary>Raised with the row reached when a flick's jump lands.</summary>
    public Action<int>? OnJumpComplete;

    private RecyclingList? _scroller;
    private Vector2 _dragStartPosition;
    private int _itemCount;
    private int _currentIndex = -1;
    private bool _dragging;

    public int CurrentIndex => _currentIndex;

    /// <summary>On a list that loops a flick past either end wraps to the other.</summary>
    public bool Loop => Scroller.Loop;

    private RecyclingList Scroller => _scroller ??= GetComponent<RecyclingList>()
        ?? throw new InvalidOperationException($"'{Name}' has no list to snap.");

    protected override void Awake() => _scroller = GetComponent<RecyclingList>();

    public void SetMaxItems(int count) => _itemCount = count;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Scroller.IsTweening) return;
        if (_currentIndex == -1) _currentIndex = Scroller.StartDataIndex;
        _dragging = true;
        _dragStartPosition = e.PressCanvasPosition;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        var target = Target(e.CanvasPosition - _dragStartPosition);
        if (target is not { } index || index == -1) return;
        _currentIndex = index;
        Scroller.JumpToDataIndex(index, 0, 0, true, snapTweenType, snapTweenTime, () => OnJumpComplete?.Invoke(index));
    }

    // Canvas y grows downward: a finger moving up (delta.y < 0) asks for the next row.
    private int? Target(Vector2 delta)
    {
        var forward = Scroller.IsVertical ? delta.Y < 0 : delta.X < 0;
        var backward = Scroller.IsVertical ? delta.Y > 0 : delta.X > 0;
        int? target = null;
        if (forward && (_currentIndex < _itemCount - 1 || Loop)) target = _currentIndex + 1;
        else if (backward) target = _currentIndex - 1;
        if (target is { } t && Loop && _itemCount > 0)
        {
            if (t < 0) t += _itemCount;
            else if (t >= _itemCount) t -= _itemCount;
            target = t;
        }
        return target;
    }
}
