/*
 * Keeps one camera per role in a dictionary, filled by looking up the role's tag. Start registers
 * the UI camera and then makes the main camera active. The other methods reach a camera through
 * GetCamera and do nothing when it returns null.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>The scene's cameras by role; switching activates one role (and the UI camera) and hides the rest.</summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    /// <summary>Each name is also the tag its camera object carries.</summary>
    public enum CameraType { MainCamera = 0, UICamera = 1, GameCamera = 2 }

    private readonly Dictionary<CameraType, Camera> _cameras = new();

    protected override void Start()
    {
        AddCamera(CameraType.UICamera);
        SetCamera(CameraType.MainCamera);
    }

    public void AddCamera(CameraType type)
    {
        var go = GameObject.FindWithTag(type.ToString());
        if (go?.GetComponent<Camera>() is { } cam) _cameras[type] = cam;
    }

    /// <summary>
    /// The role is registered first because the loop only touches cameras already in the
    /// dictionary.
    /// </summary>
    public void SetCamera(CameraType type)
    {
        if (!_cameras.ContainsKey(type)) AddCamera(type);
        foreach (var (t, cam) in _cameras)
            if (cam != null) cam.GameObject.SetActive(t == CameraType.UICamera || t == type);
    }

    public void RemoveCamera(CameraType type) => _cameras.Remove(type);

    /// <summary>
    /// A camera that is unregistered or destroyed yields null. Only the main camera is searched for
    /// again, so other roles need AddCamera or SetCamera beforehand.
    /// </summary>
    public Camera? GetCamera(CameraType type)
    {
        if (_cameras.TryGetValue(type, out var cam) && cam != null) return cam;
        // The main camera may have been created after this manager started.
        if (type == CameraType.MainCamera) { AddCamera(type); return _cameras.TryGetValue(type, out cam) && cam != null ? cam : null; }
        return null;
    }

    public void SetPositionForCamera(CameraType type, Vector3 position)
    {
        if (GetCamera(type) is not { } cam) return;
        // Z is kept from the camera, so callers can pass a point in the scene without changing its
        // depth.
        cam.Transform.Position = new Vector3(position.X, position.Y, cam.Transform.Position.Z);
    }

    public void SetPositionForCameraWithTween(CameraType type, Vector3 position, float duration)
    {
        if (GetCamera(type) is not { } cam) return;
        cam.Transform.DoMove(new Vector3(position.X, position.Y, cam.Transform.Position.Z), duration);
    }

    public void SetOrthographicSizeForCamera(CameraType type, float size)
    {
        if (GetCamera(type) is { } cam) cam.OrthographicSize = size;
    }

    /// <summary>
    /// Switches the camera component only, whereas SetCamera switches the whole object; a camera
    /// whose object is inactive needs SetCamera.
    /// </summary>
    public void ShowCamera(CameraType type) { if (GetCamera(type) is { } c) c.Enabled = true; }
    public void HideCamera(CameraType type) { if (GetCamera(type) is { } c) c.Enabled = false; }

    /// <summary>
    /// Projects through the UI camera, whichever role is active, and gives zero when that camera is
    /// missing.
    /// </summary>
    public Vector2 WorldToScreenPoint(Vector3 worldPoint) =>
        GetCamera(CameraType.UICamera)?.WorldToScreenPoint(worldPoint) ?? Vector2.Zero;
}
