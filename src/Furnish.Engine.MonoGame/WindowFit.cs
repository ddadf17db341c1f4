using System.Runtime.InteropServices;

namespace Furnish.Engine.MonoGame;

/// <summary>
/// The size the portrait window opens at: the largest 9:16 client area that, with the window's frame, fits the
/// work area of its screen (the screen less panels and docks), so every control is on screen from the start.
/// </summary>
public readonly record struct WindowFit(int X, int Y, int Width, int Height)
{
    private const float Aspect = 9f / 16f;
    private const int MinimumHeight = 320;

    /// <summary>Frame sizes around the client area (title bar at the top), zero when unknown or absent.</summary>
    public readonly record struct Frame(int Top, int Left, int Bottom, int Right);

    /// <summary>The largest 9:16 client area inside the work area, centred in it.</summary>
    public static WindowFit Within(int areaX, int areaY, int areaWidth, int areaHeight, Frame frame = default)
    {
        var roomW = Math.Max(1, areaWidth - frame.Left - frame.Right);
        var roomH = Math.Max(1, areaHeight - frame.Top - frame.Bottom);
        var height = Math.Min(roomH, (int)MathF.Floor(roomW / Aspect));
        height = Math.Max(height, Math.Min(MinimumHeight, roomH));
        var width = Math.Min(roomW, (int)MathF.Round(height * Aspect));
        var x = areaX + frame.Left + (roomW - width) / 2;
        var y = areaY + frame.Top + (roomH - height) / 2;
        return new WindowFit(x, y, width, height);
    }

    /// <summary>
    /// The fit for the screen SDL shows the window on; null when SDL cannot say. <paramref name="framed"/> tells
    /// whether a window manager has framed the window yet: before that its frame is unknown (and without a window
    /// manager there is none), so the fit may need redoing once the frame is known.
    /// </summary>
    internal static WindowFit? ForWindow(IntPtr sdlWindow, out bool framed)
    {
        framed = false;
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return null;
        try
        {
            var display = Math.Max(0, GetWindowDisplayIndex(sdlWindow));
            if (GetDisplayUsableBounds(display, out var area) != 0 || area.W <= 0 || area.H <= 0) return null;
            var frame = GetWindowBordersSize(sdlWindow, out var top, out var left, out var bottom, out var right) == 0
                ? new Frame(top, left, bottom, right) : default;
            framed = frame != default;
            return Within(area.X, area.Y, area.W, area.H, frame);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    [DllImport(SdlNative.Library, EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport(SdlNative.Library, EntryPoint = "SDL_GetDisplayUsableBounds")]
    private static extern int GetDisplayUsableBounds(int displayIndex, out SdlRect rect);

    [DllImport(SdlNative.Library, EntryPoint = "SDL_GetWindowBordersSize")]
    private static extern int GetWindowBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);
}
