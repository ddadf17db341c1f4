using System.Numerics;

namespace Furnish.Engine;

public enum Key { Escape, Backspace, Enter, Left, Right, Delete, Tab, F3, Home, End }

/// <summary>
/// Input of one frame, fed by the backend (or a test) before the frame runs.
/// Screen coordinates are pixels of the game viewport with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private bool _down, _held, _up;
    private bool _pendingDown, _pendingUp;
    private bool _physicalHeld;
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _pendingKeys = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly System.Text.StringBuilder _pendingTyped = new();

    public Vector2 PointerPosition { get; private set; }
    public float ScrollDelta { get; private set; }
    private float _pendingScroll;

    /// <summary>Size of the game viewport in pixels.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public bool PointerDown => _down;
    public bool PointerHeld => _held;
    public bool PointerUp => _up;
    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    // Feeding -------------------------------------------------------------

    public void SetPointerPosition(Vector2 screen) => PointerPosition = screen;

    public void SetPointerButton(bool pressed)
    {
        if (pressed == _physicalHeld) return;
        _physicalHeld = pressed;
        if (pressed) _pendingDown = true; else _pendingUp = true;
    }

    public void PressKey(Key key) => _pendingKeys.Add(key);
    public void Type(char c) => _pendingTyped.Append(c);
    public void Type(string s) => _pendingTyped.Append(s);
    public void Scroll(float delta) => _pendingScroll += delta;

    /// <summary>Latches what was fed since the last frame; called by the host at the start of a frame.</summary>
    public void BeginFrame()
    {
        _down = _pendingDown;
        _up = _pendingUp;
        // A press and release within one frame still reads as a press now and a release next frame.
        if (_down && _up && !_physicalHeld) { _up = false; _pendingUp = true; }
        else _pendingUp = false;
        _pendingDown = false;
        _held = _physicalHeld || _down;
        _keysDown.Clear();
        foreach (var k in _pendingKeys) _keysDown.Add(k);
        _pendingKeys.Clear();
        _typed.Clear();
        _typed.Append(_pendingTyped);
        _pendingTyped.Clear();
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0;
    }

    internal void EndFrame() { }

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>Lets a consumer (the UI) take this frame's typed text so the world below does not see it.</summary>
    public void ConsumeTypedText() => _typed.Clear();
}

/// <summary>The pointer of the current world, in the usual static shape (button 0 only).</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    /// <summary>The platform back button (Escape on desktop).</summary>
    public static bool BackPressed => S.GetKeyDown(Key.Escape);
}

public static class Screen
{
    public static int Width => World.Current.Input.ScreenWidth;
    public static int Height => World.Current.Input.ScreenHeight;
}
