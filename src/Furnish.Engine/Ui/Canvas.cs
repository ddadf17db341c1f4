using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole canvas: the 1080x1920 portrait reference resolution
/// (<see cref="EngineSettings.ReferenceWidth"/>/<see cref="EngineSettings.ReferenceHeight"/>) scaled to fit the
/// game viewport, so one dimension is the reference one and the other grows with the window's aspect.
/// Canvas units are reference pixels with y DOWN from the top-left: the backend draws canvas point (x, y) at
/// viewport pixel (x * <see cref="ScaleFactor"/>, y * <see cref="ScaleFactor"/>) from the viewport's top-left.
/// Widgets draw in hierarchy order (later siblings on top); canvases draw by <see cref="SortOrder"/>.
/// A canvas under another canvas is part of that canvas's tree unless <see cref="OverrideSorting"/> is set,
/// in which case it draws (and takes pointer events) at its own sort order.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    private SortingLayerRef _layer = new("Default");
    private RectTransform? _rect;

    /// <summary>Higher draws on top of lower (within the sorting layer).</summary>
    public int SortOrder { get; set; }

    public string SortingLayerName { get => _layer.Name; set => _layer.Name = value; }
    internal int SortingLayerIndex => _layer.Index;

    /// <summary>For a nested canvas: draw at its own sort order instead of as part of the parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>
    /// When set, the canvas takes pointer events only while a <see cref="GraphicRaycaster"/> is on its object
    /// (a canvas added at run time to lift an object above the others, clickable or not).
    /// </summary>
    public bool RequiresRaycaster { get; set; }

    internal bool TakesPointer => !RequiresRaycaster || GetComponent<GraphicRaycaster>() is { Enabled: true };

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Canvas units to viewport pixels.</summary>
    public float ScaleFactor => CurrentScaleFactor;

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => CurrentSize;

    /// <summary>True when this canvas draws its own tree (a root canvas, or a nested one that overrides sorting).</summary>
    public bool IsDrawRoot => OverrideSorting || Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    internal int RegistrationIndex;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        RectTransform.PartsChanged();
        EventSystem.Current.AddCanvas(this);
        World.Current.Rendering.Register(this);
    }

    protected internal override void OnDisable()
    {
        EventSystem.Current.RemoveCanvas(this);
        World.Current.Rendering.Unregister(this);
    }

    // Every canvas offers to run the frame's pointer processing; the first one of the frame does it.
    protected internal override void Update() => EventSystem.Current.EnsureProcessed();

    /// <summary>Applies pending layout of this canvas's tree (done before hit testing and drawing).</summary>
    public void UpdateLayout() => CanvasWalker.UpdateLayout(this);

    void IDrawable.CollectDraws(DrawList list)
    {
        if (!IsActiveAndEnabled || !IsDrawRoot) return;
        CanvasWalker.UpdateLayout(this);
        CanvasWalker.Draw(this, list);
    }

    // Scaling -------------------------------------------------------------------------------------

    /// <summary>Canvas units to pixels for a viewport of the given size (fit the reference inside it).</summary>
    public static float ScaleFor(int screenWidth, int screenHeight, int referenceWidth, int referenceHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1f;
        return MathF.Min(screenWidth / (float)referenceWidth, screenHeight / (float)referenceHeight);
    }

    public static float CurrentScaleFactor
    {
        get
        {
            var w = World.Current;
            return ScaleFor(w.Input.ScreenWidth, w.Input.ScreenHeight, w.Settings.ReferenceWidth, w.Settings.ReferenceHeight);
        }
    }

    /// <summary>The canvas area of the current viewport, in canvas units.</summary>
    public static Vector2 CurrentSize
    {
        get
        {
            var w = World.Current;
            var s = CurrentScaleFactor;
            if (w.Input.ScreenWidth <= 0 || w.Input.ScreenHeight <= 0) return new Vector2(w.Settings.ReferenceWidth, w.Settings.ReferenceHeight);
            return new Vector2(w.Input.ScreenWidth / s, w.Input.ScreenHeight / s);
        }
    }

    /// <summary>Screen pixels (origin bottom left, y up) to canvas units (origin top left, y down).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = CurrentScaleFactor;
        return new Vector2(screen.X / s, (World.Current.Input.ScreenHeight - screen.Y) / s);
    }

    /// <summary>Where a world point appears on the canvas, seen by a camera (the main camera by default).</summary>
    public static Vector2 WorldToCanvas(Vector3 world, Camera? camera = null)
    {
        var cam = camera ?? Camera.Main ?? throw new InvalidOperationException("No camera to look at the world through.");
        return ScreenToCanvas(cam.WorldToScreenPoint(world));
    }

    /// <summary>The world point (at z 0) under a canvas point, seen by a camera (the main camera by default).</summary>
    public static Vector3 CanvasToWorld(Vector2 canvas, Camera? camera = null)
    {
        var cam = camera ?? Camera.Main ?? throw new InvalidOperationException("No camera to look at the world through.");
        return cam.ScreenToWorldPoint(CanvasToScreen(canvas));
    }

    /// <summary>Canvas units to screen pixels (origin bottom left).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = CurrentScaleFactor;
        return new Vector2(canvas.X * s, World.Current.Input.ScreenHeight - canvas.Y * s);
    }
}

/// <summary>Lets a canvas that <see cref="Canvas.RequiresRaycaster"/> take pointer events.</summary>
public sealed class GraphicRaycaster : Component { }
