using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>
/// The pointer as the UI sees it. One instance is reused for every event, so handlers must copy what they
/// keep. Screen positions are pixels (origin bottom left); canvas positions and deltas are canvas units (y down).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>Movement since the last frame in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public Vector2 PressCanvasPosition { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that received the press (null once a drag took over).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now counts as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Mouse-wheel movement of this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Told on press that a drag may follow (scroll views stop their movement here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
