using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// A scroll area inside another: a drag mostly across its own axis is handed to the scroll areas around it, so
/// a vertical list inside a horizontal pager still lets the pager move.
/// </summary>
public sealed class ScrollRectNested : ScrollRect
{
    private bool _routeToParent;

    public bool RoutesToParent => _routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        // The direction of the gesture so far (from the press point).
        var d = e.CanvasPosition - e.PressCanvasPosition;
        var ax = MathF.Abs(d.X);
        var ay = MathF.Abs(d.Y);
        _routeToParent = (!Horizontal && ax > ay) || (!Vertical && ax < ay);
        if (_routeToParent) DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(e));
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (_routeToParent) DoForParents<IDragHandler>(h => h.OnDrag(e));
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (_routeToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(e));
        else base.OnEndDrag(e);
        _routeToParent = false;
    }

    /// <summary>Calls <paramref name="action"/> with every handler of kind T on the ancestors, nearest first.</summary>
    public void DoForParents<T>(Action<T> action) where T : class
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T handler) action(handler);
        }
    }
}
