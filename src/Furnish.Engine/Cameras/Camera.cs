using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// Orthographic 2D camera. <see cref="OrthographicSize"/> is half the visible height in world units;
/// the width follows the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static List<Camera> All => World.Current.Cameras;

    public float OrthographicSize { get; set; } = 9.6f;

    /// <summary>Cameras draw in rising depth; a higher one draws on top.</summary>
    public int Depth { get; set; }

    /// <summary>Layers this camera draws (bit mask); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Free-form role of the camera (the game's camera types).</summary>
    public int Role { get; set; }

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1);
    public bool ClearBackground { get; set; } = true;

    public static IReadOnlyList<Camera> AllCameras => All;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in All)
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public float Aspect => Screen.Height == 0 ? 9f / 16f : (float)Screen.Width / Screen.Height;
    public float HalfWidth => OrthographicSize * Aspect;
    public Vector2 ViewSize => new(HalfWidth * 2, OrthographicSize * 2);
    public Rect WorldView => Rect.FromCenter(Transform.Position.XY(), ViewSize);

    private List<Camera> Mine => GameObject.World.Cameras;

    protected internal override void OnEnable() { var all = Mine; if (!all.Contains(this)) all.Add(this); all.Sort(static (a, b) => a.Depth.CompareTo(b.Depth)); }
    protected internal override void OnDisable() => Mine.Remove(this);
    protected internal override void OnDestroy() => Mine.Remove(this);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var v = ScreenToViewportPoint(screen);
        return ViewportToWorldPoint(v);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * Screen.Width, v.Y * Screen.Height);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen) =>
        new(Screen.Width == 0 ? 0 : screen.X / Screen.Width, Screen.Height == 0 ? 0 : screen.Y / Screen.Height);

    public Vector3 ViewportToWorldPoint(Vector2 viewport)
    {
        var p = Transform.Position;
        return new Vector3(p.X + (viewport.X - 0.5f) * HalfWidth * 2, p.Y + (viewport.Y - 0.5f) * OrthographicSize * 2, 0);
    }

    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        return new Vector2((world.X - p.X) / (HalfWidth * 2) + 0.5f, (world.Y - p.Y) / (OrthographicSize * 2) + 0.5f);
    }

    /// <summary>World → screen-pixel matrix (y down, as backends draw).</summary>
    public Matrix3x2 ViewMatrix(int screenWidth, int screenHeight)
    {
        var p = Transform.Position;
        var scale = screenHeight / (OrthographicSize * 2);
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(scale, -scale) *
               Matrix3x2.CreateTranslation(screenWidth / 2f, screenHeight / 2f);
    }
}
