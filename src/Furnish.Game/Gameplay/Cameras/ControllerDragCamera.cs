using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Zoom and finger pan of the main camera around the phase focus. Sits on the main camera's object. The pan stays
/// within its range of the focus and, besides, keeps the view inside the room's background, so a zoomed view
/// never shows what lies beyond the room's edge.
/// </summary>
public sealed class ControllerDragCamera : SingletonMono<ControllerDragCamera>
{
    public Vector2 rangeX = new(3, 3);
    public Vector2 rangeY = new(4, 4);
    public float dragSpeed = 10;

    private bool _isZoom;
    private bool _isDraggingItem;
    private float _orthographicSize;
    private Vector3 _dragOrigin;
    private Vector3 _initPos;
    private bool _focused;
    private Rect? _room;

    private Action<object?>? _onFocus, _onStartDrag, _onEndDrag;

    public bool IsZoom => _isZoom;
    public bool IsDraggingItem => _isDraggingItem;

    protected override void OnEnable()
    {
        _onFocus ??= OnFocusCamPhaseMap;
        _onStartDrag ??= _ => _isDraggingItem = true;
        _onEndDrag ??= _ => _isDraggingItem = false;
        this.RegisterEvent(TypeGameEvent.FocusCamPhaseMap, _onFocus);
        this.RegisterEvent(TypeGameEvent.OnStartDragItem, _onStartDrag);
        this.RegisterEvent(TypeGameEvent.OnEndDragItem, _onEndDrag);
    }

    protected override void OnDisable()
    {
        this.RemoveEvent(TypeGameEvent.FocusCamPhaseMap, _onFocus!);
        this.RemoveEvent(TypeGameEvent.OnStartDragItem, _onStartDrag!);
        this.RemoveEvent(TypeGameEvent.OnEndDragItem, _onEndDrag!);
    }

    private static Camera? MainCamera => CameraManager.Instance.GetCamera(CameraManager.CameraType.MainCamera);

    private void OnFocusCamPhaseMap(object? data)
    {
        if (data is not Vector3 p) return;
        _isDraggingItem = false;
        _initPos = new Vector3(p.X, p.Y, Transform.Position.Z);
        // While zoomed the camera shows the zoomed size; the size to come back to is the one kept before.
        if (!_isZoom || !_focused) _orthographicSize = MainCamera?.OrthographicSize ?? _orthographicSize;
        _focused = true;
        SetZoom(false);
    }

    public void SetZoom(bool isZoom)
    {
        var cam = MainCamera;
        if (isZoom)
        {
            var percent = SpecialExtensionGame.GetRemoteGameConfig().zoom_percent;
            // A zero or negative factor (an unfetched remote model) would divide by zero: no zoom then.
            if (percent <= 0 || cam is null || !_focused) { _isZoom = false; return; }
            _isZoom = true;
            cam.OrthographicSize = _orthographicSize / percent;
            _room = ControllerStage.Instance.CurrentStage?.BackgroundBounds();
            return;
        }
        var wasZoom = _isZoom;
        _isZoom = false;
        if (!_focused) return;
        // A phase focus tweens the camera to the new point; snapping back there would cut that move short.
        if (wasZoom) Transform.Position = _initPos;
        if (cam is not null) cam.OrthographicSize = _orthographicSize;
    }

    protected override void Update()
    {
        if (!_isZoom || _isDraggingItem) return;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _dragOrigin = new Vector3(mouse, 0);
            return;
        }
        if (!Input.GetMouseButton(0) || MainCamera is not { } cam) return;
        var a = cam.ScreenToViewportPoint(new Vector2(_dragOrigin.X, _dragOrigin.Y));
        var b = cam.ScreenToViewportPoint(mouse);
        var d = b - a;
        var pos = Transform.Position;
        var x = Math.Clamp(pos.X - d.X * dragSpeed, _initPos.X - rangeX.X, _initPos.X + rangeX.Y);
        var y = Math.Clamp(pos.Y - d.Y * dragSpeed, _initPos.Y - rangeY.X, _initPos.Y + rangeY.Y);
        if (_room is { } room)
        {
            x = InsideRoom(x, cam.HalfWidth, room.XMin, room.XMax);
            y = InsideRoom(y, cam.OrthographicSize, room.YMin, room.YMax);
        }
        Transform.Position = new Vector3(x, y, pos.Z);
        _dragOrigin = new Vector3(mouse, 0);
    }

    /// <summary>A view centre whose half-extent stays within [min, max]; centred when the room is the smaller.</summary>
    public static float InsideRoom(float centre, float halfView, float min, float max) =>
        max - min <= 2 * halfView ? (min + max) / 2 : Math.Clamp(centre, min + halfView, max - halfView);
}
