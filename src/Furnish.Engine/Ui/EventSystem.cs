using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>A UI signal of a selectable: the button pressed or the toggle switched, with the toggle's new state.</summary>
public readonly record struct SelectableSignal(string Name, Selectable Source, bool IsOn)
{
    public const string Category = "UISelectable";
    public const string ButtonName = "UIButton";
    public const string ToggleName = "UIToggle";
}

/// <summary>
/// The UI's pointer processing for one world, run once per frame (by the first canvas to update, or by the
/// first query of <see cref="UiInput"/>). It finds the topmost raycast target across canvases (highest sort
/// order first, then the later canvas, then the reverse of drawing order inside a canvas) and sends the press,
/// release, click and drag events to the nearest handler up the hierarchy from it. A drag that starts on a
/// button inside a scroll view goes to the scroll view once the pointer moves past <see cref="DragThreshold"/>,
/// and the button then gets no click.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly PointerEventData _data = new();
    private long _processedFrame = -1;
    private int _registrations;
    private bool _pressActive;
    private bool _gestureOnUi;
    private GameObject? _clickAtPress;
    private Vector2 _lastCanvas;
    private Graphic? _hit;

    private EventSystem(World world) => _world = world;

    /// <summary>
    /// Every press of a button and every switch of a toggle by the player, as the signal
    /// <see cref="SelectableSignal.Category"/>/"UIButton" or "UIToggle" (click sounds listen here).
    /// </summary>
    public event Action<SelectableSignal>? SelectableSignalRaised;

    internal void RaiseSelectable(in SelectableSignal signal) => SelectableSignalRaised?.Invoke(signal);

    /// <summary>The event system of the current world.</summary>
    public static EventSystem Current
    {
        get
        {
            var w = World.Current;
            return w.UiEvents ??= new EventSystem(w);
        }
    }

    /// <summary>Distance in screen pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The focused widget (an input field being typed into), if any.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public Graphic? Hovered { get { EnsureProcessed(); return _hit; } }

    public bool IsPointerOverUi { get { EnsureProcessed(); return _hit is not null; } }

    /// <summary>
    /// True when the world below should ignore the pointer: during a press (and on its release frame) when the
    /// press began on the UI; otherwise when the pointer is over the UI.
    /// </summary>
    public bool BlocksWorld
    {
        get
        {
            EnsureProcessed();
            var input = _world.Input;
            return _pressActive || input.PointerHeld || input.PointerUp ? _gestureOnUi : _hit is not null;
        }
    }

    public bool IsDragging => _data.Dragging;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>The topmost raycast target at a screen point (pixels, origin bottom left).</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        var p = Canvas.ScreenToCanvas(screen);
        for (var i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!c.IsActiveAndEnabled || !c.IsDrawRoot || !c.TakesPointer) continue;
            var hit = CanvasWalker.Raycast(c, p);
            if (hit is not null) return hit;
        }
        return null;
    }

    public void SetSelected(GameObject? go)
    {
        if (ReferenceEquals(go, Selected)) return;
        var old = Selected;
        Selected = go;
        if (EngineObject.IsAlive(old)) Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        if (EngineObject.IsAlive(go)) Execute<ISelectHandler>(go, static (h, _) => h.OnSelect());
    }

    /// <summary>Runs this frame's pointer processing unless it already ran.</summary>
    public void EnsureProcessed()
    {
        var frame = _world.Time.FrameCount;
        if (_processedFrame == frame) return;
        _processedFrame = frame;
        try { Process(); }
        catch (Exception ex) { Log.Exception(ex, "UI pointer processing"); }
    }

    private void Process()
    {
        SortCanvases();
        for (var i = 0; i < _sorted.Count; i++)
            if (_sorted[i].IsActiveAndEnabled && _sorted[i].IsDrawRoot) CanvasWalker.UpdateLayout(_sorted[i]);

        var input = _world.Input;
        var screen = input.PointerPosition;
        var canvas = Canvas.ScreenToCanvas(screen);
        _hit = Raycast(screen);
        var d = _data;
        d.Position = screen;
        d.CanvasPosition = canvas;
        d.Delta = canvas - _lastCanvas;
        d.Hit = _hit;
        _lastCanvas = canvas;

        if (Selected is not null && !EngineObject.IsAlive(Selected)) Selected = null;

        if (input.PointerDown) Press(d);
        if (_pressActive && input.PointerHeld && !input.PointerDown) Move(d);
        if (_pressActive && input.PointerUp) Release(d);
        if (!_pressActive && !input.PointerHeld && !input.PointerUp) _gestureOnUi = false;

        if (input.ScrollDelta != 0 && _hit is not null)
        {
            d.ScrollDelta = input.ScrollDelta;
            var target = FindHandler<IScrollHandler>(_hit.GameObject);
            if (target is not null) Execute<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
            d.ScrollDelta = 0;
        }
    }

    private void Press(PointerEventData d)
    {
        _pressActive = true;
        _gestureOnUi = _hit is not null;
        d.PressPosition = d.Position;
        d.PressCanvasPosition = d.CanvasPosition;
        d.Dragging = false;
        d.Delta = Vector2.Zero;
        d.EligibleForClick = true;
        var start = _hit?.GameObject;

        SetSelected(start is null ? null : FindHandler<ISelectHandler>(start));

        var down = start is null ? null : FindHandler<IPointerDownHandler>(start);
        _clickAtPress = start is null ? null : FindHandler<IPointerClickHandler>(start);
        d.PointerPress = down ?? _clickAtPress;
        d.PointerDrag = start is null ? null : FindHandler<IDragHandler>(start);
        if (down is not null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        if (d.PointerDrag is { } drag) Execute<IInitializePotentialDragHandler>(drag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(PointerEventData d)
    {
        var drag = d.PointerDrag;
        if (drag is null || !EngineObject.IsAlive(drag)) return;
        if (!d.Dragging)
        {
            if (Vector2.Distance(d.Position, d.PressPosition) < DragThreshold) return;
            d.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            // The drag takes the gesture over: the pressed widget is released without a click.
            if (d.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                if (EngineObject.IsAlive(press)) Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
                d.PointerPress = null;
            }
            d.EligibleForClick = false;
        }
        if (d.Delta != Vector2.Zero) Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData d)
    {
        _pressActive = false;
        if (d.PointerPress is { } press && EngineObject.IsAlive(press))
        {
            Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            var clickNow = _hit is null ? null : FindHandler<IPointerClickHandler>(_hit.GameObject);
            if (d.EligibleForClick && clickNow is not null && ReferenceEquals(clickNow, _clickAtPress))
                Execute<IPointerClickHandler>(clickNow, static (h, e) => h.OnPointerClick(e));
        }
        if (d.Dragging && d.PointerDrag is { } drag && EngineObject.IsAlive(drag))
            Execute<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
        _clickAtPress = null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private void Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, _data); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{go.Name}'"); }
        }
    }

    private void SortCanvases()
    {
        // Insertion sort, topmost first: sorting layer, sort order, then the later canvas on top (as drawn).
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && Above(c, _sorted[j - 1])) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
    }

    private static bool Above(Canvas a, Canvas b)
    {
        var la = a.SortingLayerIndex;
        var lb = b.SortingLayerIndex;
        if (la != lb) return la > lb;
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        return a.RegistrationIndex > b.RegistrationIndex;
    }
}

/// <summary>What the rest of the game asks the UI about the pointer.</summary>
public static class UiInput
{
    /// <summary>The pointer is over a UI widget that catches it.</summary>
    public static bool IsPointerOverUi => EventSystem.Current.IsPointerOverUi;

    /// <summary>World input (drag and drop, taps on the room) should ignore the pointer this frame.</summary>
    public static bool BlocksWorld => EventSystem.Current.BlocksWorld;

    /// <summary>The topmost UI widget at a screen point, if any.</summary>
    public static Graphic? Raycast(Vector2 screen) => EventSystem.Current.Raycast(screen);
}
