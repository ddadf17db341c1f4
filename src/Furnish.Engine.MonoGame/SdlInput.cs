using System.Runtime.InteropServices;

namespace Furnish.Engine.MonoGame;

/// <summary>
/// What SDL itself knows of the pointer and the keys. MonoGame reads the global pointer while a button is held,
/// and an X server without a window manager (Xvfb) does not move that one during the press, so drags would stand
/// still; SDL's window position follows the window's own events. A press and release between two frames (a
/// touchpad tap, a quick key tap) never shows in a once-a-frame poll, so presses of the button and of the keys
/// are counted as SDL delivers them.
/// </summary>
internal static class SdlInput
{
    private const uint MouseButtonDown = 0x401;
    private const int LeftButton = 1;

    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static EventWatch? _watch;
    private static int _pressesSinceFrame;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [DllImport(SdlNative.Library, EntryPoint = "SDL_GetMouseState")]
    private static extern uint GetMouseState(out int x, out int y);

    [DllImport(SdlNative.Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(EventWatch filter, IntPtr userData);

    /// <summary>Key presses seen in the event stream since the last frame.</summary>
    public static KeyPressWatch Keys { get; } = new();

    /// <summary>True once presses are counted from SDL's events (else the window polls).</summary>
    public static bool Watching => _watch is not null;

    /// <summary>Starts counting presses; call once the window exists.</summary>
    public static void WatchPresses()
    {
        if (_unavailable || _watch is not null) return;
        _watch = OnEvent;
        if (!SdlNative.Try(() => AddEventWatch(_watch, IntPtr.Zero), Unavailable)) _watch = null;
    }

    public static bool TryGetPosition(out int x, out int y)
    {
        x = y = 0;
        if (_unavailable) return false;
        try
        {
            GetMouseState(out x, out y);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable();
            return false;
        }
    }

    /// <summary>Whether the left button went down since the last call (however briefly).</summary>
    public static bool TakePress() => Interlocked.Exchange(ref _pressesSinceFrame, 0) > 0;

    // SDL_MouseButtonEvent: type (u32) at 0, button (u8) at 16.
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) == MouseButtonDown && Marshal.ReadByte(sdlEvent, 16) == LeftButton)
            Interlocked.Increment(ref _pressesSinceFrame);
        else Keys.OnEvent(sdlEvent);
        return 0;
    }

    private static void Unavailable()
    {
        if (_unavailable) return;
        _unavailable = true;
        Log.Info("SDL's input state is not reachable; using MonoGame's.");
    }
}

/// <summary>The SDL library MonoGame ships, and a guard for calls into it.</summary>
internal static class SdlNative
{
    public const string Library = "libSDL2-2.0.so.0";

    public static bool Try(Action call, Action onMissing)
    {
        try { call(); return true; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            onMissing();
            return false;
        }
    }
}
