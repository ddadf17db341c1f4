using System.Runtime.InteropServices;

namespace Furnish.Engine.MonoGame;

/// <summary>
/// The pointer's window position as SDL tracks it from the window's own events. MonoGame reads the global
/// pointer while a button is held, and an X server without a window manager (Xvfb) does not move that one
/// during the press, so drags would stand still.
/// </summary>
internal static class SdlPointer
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetMouseState")]
    private static extern uint GetMouseState(out int x, out int y);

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
            _unavailable = true;
            Log.Info("SDL's pointer state is not reachable; using MonoGame's.");
            return false;
        }
    }
}
