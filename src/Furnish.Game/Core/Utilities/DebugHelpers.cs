using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Core;

/// <summary>The development console: a panel of options behind the draggable button. Nothing else opens it.</summary>
public static class DebugConsole
{
    // Game state of the current world: a new world starts from these values.
    private sealed class PanelState
    {
        public bool IsInitialised;
        public bool IsPanelOpen;
    }

    public static bool IsInitialised { get => PerWorld<PanelState>.Current.IsInitialised; private set => PerWorld<PanelState>.Current.IsInitialised = value; }
    public static bool IsPanelOpen { get => PerWorld<PanelState>.Current.IsPanelOpen; private set => PerWorld<PanelState>.Current.IsPanelOpen = value; }

    public static void Init() => IsInitialised = true;

    public static void OpenPanel()
    {
        if (!IsInitialised) Init();
        IsPanelOpen = true;
        Log.Debug("[debug console] options panel opened");
    }

    public static void ClosePanel() => IsPanelOpen = false;
}

/// <summary>
/// Frame statistics in the corner: vertices (and triangles), set-pass and draw calls of the last frame, each line
/// only when the renderer counts it. The text is made again only when a number changes.
/// </summary>
public sealed class ShowFPS : Component
{
    public Text? label;
    private long _vertices = -1, _drawCalls = -1;

    /// <summary>The overlay's text as last built.</summary>
    public string Value { get; private set; } = "";

    protected override void OnEnable()
    {
        if (label is null) return;
        var height = World.Current.Input.ScreenHeight * 0.025f;
        label.Alignment = TextAnchor.UpperRight;
        label.Color = new Color(0, 1, 0, 1);
        label.FontSize = height;
        if (label.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -80);
            rt.SizeDelta = new Vector2(0, height);
        }
    }

    protected override void Update()
    {
        var rendering = World.Current.Rendering;
        // The draw list holds quads: four vertices each. Set-pass calls are not counted by this renderer.
        long vertices = rendering.DrawList.Count * 4L, drawCalls = rendering.LastDrawCalls;
        if (vertices == _vertices && drawCalls == _drawCalls) return;
        _vertices = vertices;
        _drawCalls = drawCalls;
        Value = Build(vertices, null, drawCalls);
        if (label is not null) label.Value = Value;
    }

    /// <summary>The overlay text; a counter given as null is left out.</summary>
    public static string Build(long? vertices, long? setPassCalls, long? drawCalls)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>(3);
        if (vertices is { } v) lines.Add(string.Format(c, "Vertices: {0} - Tris: {1}", v, Math.Round(v / 3.0, MidpointRounding.ToEven)));
        if (setPassCalls is { } s) lines.Add(string.Format(c, "SetPass Calls: {0}", s));
        if (drawCalls is { } d) lines.Add(string.Format(c, "Draw Calls: {0}", d));
        return string.Join("\n", lines);
    }
}

/// <summary>
/// The draggable button of the development console. Its own rectangle is the area, its first child the button;
/// a drag moves the button, letting go snaps it flush to the nearest edge (ties: top, left, bottom, right) in
/// 0.2 s, and a tap opens the console.
/// </summary>
public sealed class AssistiveTouch : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const float SnapSeconds = 0.2f;
    private RectTransform? _canvas, _button;
    private Tween? _move;

    protected override void Start()
    {
        DebugConsole.Init();
        EngineObject.DontDestroyOnLoad(GameObject);
        _canvas = GetComponent<RectTransform>();
        _button = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<RectTransform>() : null;
        if (_button is not null) _button.AnchoredPosition = SnapTarget();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _move?.Kill();
        _move = null;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_button is not null) _button.AnchoredPosition += e.Delta;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_button is null) return;
        var button = _button;
        _move = Tweens.To(() => button.AnchoredPosition, p => button.AnchoredPosition = p, SnapTarget(), SnapSeconds, button);
    }

    public void OnPointerClick(PointerEventData e) => DebugConsole.OpenPanel();

    /// <summary>Where the button rests: on the nearest edge of the area, inside it (positions from the area's centre).</summary>
    public Vector2 SnapTarget()
    {
        if (_canvas is null || _button is null) return Vector2.Zero;
        return SnapToEdge(_canvas.Rect.Size, _button.Rect.Size, _button.AnchoredPosition);
    }

    public static Vector2 SnapToEdge(Vector2 area, Vector2 button, Vector2 at)
    {
        var half = area / 2;
        var b = button / 2;
        // Distances to the top, left, bottom and right edges; y grows upward.
        var top = half.Y - at.Y;
        var left = at.X + half.X;
        var bottom = at.Y + half.Y;
        var right = half.X - at.X;
        var min = MathF.Min(MathF.Min(top, left), MathF.Min(bottom, right));
        var p = at;
        if (min == top) p.Y = half.Y - b.Y;
        else if (min == left) p.X = -half.X + b.X;
        else if (min == bottom) p.Y = -half.Y + b.Y;
        else p.X = half.X - b.X;
        return new Vector2(Math.Clamp(p.X, -half.X + b.X, MathF.Max(-half.X + b.X, half.X - b.X)),
            Math.Clamp(p.Y, -half.Y + b.Y, MathF.Max(-half.Y + b.Y, half.Y - b.Y)));
    }
}

/// <summary>A spinner: turns from 0 to −360 degrees in 1.05 s, linearly, for as long as it is enabled.</summary>
public sealed class AutoRotate : Component
{
    public const float TurnSeconds = 1.05f;
    private Tween? _spin;

    protected override void OnEnable()
    {
        Transform.LocalRotationZ = 0;
        var t = Transform;
        _spin = Tweens.To(() => t.LocalRotationZ, z => t.LocalRotationZ = z, -360f, TurnSeconds, t).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void OnDisable()
    {
        _spin?.Kill();
        _spin = null;
    }
}

/// <summary>Debug session values; nothing in the game reads them.</summary>
public static class UserSessionData
{
    public static readonly string[] heroLineUpOld = ["hero_fire_eye", "hero_shaman", "hero_sword_man"];
    public static readonly string[] heroLineUp = ["hero_fire_dragon", "hero_witch", "hero_shaman"];
    // Game state of the current world: a new world starts from these values.
    private sealed class DebugState
    {
        public string selectedWorldId = "WORLD_01";
    }

    public static string selectedWorldId { get => PerWorld<DebugState>.Current.selectedWorldId; set => PerWorld<DebugState>.Current.selectedWorldId = value; }
}
