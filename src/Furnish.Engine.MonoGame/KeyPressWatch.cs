using System.Runtime.InteropServices;

namespace Furnish.Engine.MonoGame;

/// <summary>
/// Collects the game's keys as they go down in SDL's event stream, so a tap shorter than a frame still counts and
/// a held key (the X server's auto-repeat) counts once. Presses are kept as a bit set between two frames: the
/// event side may run on another thread than the frame loop, and a frame sees each key at most once.
/// </summary>
internal sealed class KeyPressWatch
{
    private const uint KeyDown = 0x300;
    private int _pressed;

    // SDL_KeyboardEvent: type (u32) at 0, repeat (u8) at 13, keysym.sym (i32) at 20.
    public void OnEvent(IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) != KeyDown || Marshal.ReadByte(sdlEvent, 13) != 0) return;
        if (FromSdl(Marshal.ReadInt32(sdlEvent, 20)) is { } key) Interlocked.Or(ref _pressed, 1 << (int)key);
    }

    /// <summary>Hands the presses since the last call to the frame's input.</summary>
    public void FeedInto(InputState input)
    {
        var pressed = Interlocked.Exchange(ref _pressed, 0);
        for (var k = 0; pressed >> k != 0; k++)
            if ((pressed & (1 << k)) != 0) input.PressKey((Key)k);
    }

    // SDL keycodes: printable keys are their character, the others the scancode with bit 30 set.
    private const int ScancodeKey = 1 << 30;

    public static Key? FromSdl(int sym) => sym switch
    {
        27 => Key.Escape,
        8 => Key.Backspace,
        13 or (ScancodeKey | 88) => Key.Enter, // Return and the keypad's Enter
        9 => Key.Tab,
        127 => Key.Delete,
        ScancodeKey | 80 => Key.Left,
        ScancodeKey | 79 => Key.Right,
        ScancodeKey | 74 => Key.Home,
        ScancodeKey | 77 => Key.End,
        ScancodeKey | 60 => Key.F3,
        _ => null,
    };
}
