/*
 * Feeds hand-built SDL keyboard events to the key watch and checks which presses the engine's
 * input reports per frame. Deliver writes one event into a native buffer and passes it to the
 * watch; Frame moves the collected presses into the input state and latches them. Events delivered
 * between two Frame calls therefore belong to the same frame. The last test checks the key code
 * mapping alone.
 */
using System.Runtime.InteropServices;

namespace Furnish.Engine.MonoGame.Tests;

/// <summary>Keys come from SDL's event stream: every press counts once, however short, however long it is held.</summary>
public sealed class KeyPressWatchTests : IDisposable
{
    private const uint Down = 0x300, Up = 0x301;
    /// <summary>
    /// SDL gives a key with a character that character's code; other keys are their scancode with
    /// bit 30 set, so F3 is scancode 60 plus that bit.
    /// </summary>
    private const int Escape = 27, F3 = (1 << 30) | 60, LetterA = 'a';

    // An SDL_Event is 56 bytes; the keyboard event reads type, repeat and the key code.
    private readonly IntPtr _event = Marshal.AllocHGlobal(56);
    private readonly KeyPressWatch _watch = new();
    private readonly InputState _input = new();

    /// <summary>
    /// The buffer is unmanaged, so the garbage collector would not reclaim it; xUnit creates and
    /// disposes one instance per test case.
    /// </summary>
    public void Dispose() => Marshal.FreeHGlobal(_event);

    private void Deliver(uint type, int sym, bool repeat = false)
    {
        // AllocHGlobal does not clear memory and the buffer is reused, so it is zeroed before the
        // fields at offsets 0, 13 and 20 are written.
        for (var i = 0; i < 56; i++) Marshal.WriteByte(_event, i, 0);
        Marshal.WriteInt32(_event, 0, (int)type);
        Marshal.WriteByte(_event, 13, repeat ? (byte)1 : (byte)0);
        Marshal.WriteInt32(_event, 20, sym);
        _watch.OnEvent(_event);
    }

    // Frame boundary as the window runs it: the watch feeds the input, then the frame latches it.
    private bool Frame(Key key)
    {
        _watch.FeedInto(_input);
        _input.BeginFrame();
        return _input.GetKeyDown(key);
    }

    [Fact]
    public void A_tap_that_comes_and_goes_between_two_frames_is_seen_once()
    {
        Deliver(Down, F3);
        Deliver(Up, F3);
        // Both events came before this frame, so the release must not cancel the press; the next
        // frame has no new event and must report nothing.
        Assert.True(Frame(Key.F3));
        Assert.False(Frame(Key.F3));
    }

    [Fact]
    public void A_held_key_counts_once_although_the_keyboard_repeats_it()
    {
        Deliver(Down, Escape);
        Assert.True(Frame(Key.Escape));
        for (var i = 0; i < 5; i++)
        {
            // Only the repeat flag sets this event apart from a fresh press.
            Deliver(Down, Escape, repeat: true);
            Assert.False(Frame(Key.Escape));
        }
        Deliver(Up, Escape);
        Assert.False(Frame(Key.Escape));
        Deliver(Down, Escape);
        Assert.True(Frame(Key.Escape)); // the next real press counts again
    }

    [Fact]
    public void Presses_of_different_keys_in_one_frame_all_arrive_and_others_are_ignored()
    {
        Deliver(Down, Escape);
        Deliver(Down, F3);
        Deliver(Down, LetterA);
        // Escape is already up when the frame begins, yet must still count beside F3; the letter
        // between them must not disturb either.
        Deliver(Up, Escape);
        _watch.FeedInto(_input);
        _input.BeginFrame();
        Assert.True(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.GetKeyDown(Key.F3));
        Assert.False(_input.GetKeyDown(Key.Enter));
    }

    /// <summary>
    /// Enter is listed twice because the main key (13) and the keypad key (scancode 88) have
    /// different codes but must give the same engine key.
    /// </summary>
    [Theory]
    [InlineData(27, Key.Escape)]
    [InlineData(8, Key.Backspace)]
    [InlineData(13, Key.Enter)]
    [InlineData((1 << 30) | 88, Key.Enter)]
    [InlineData(9, Key.Tab)]
    [InlineData(127, Key.Delete)]
    [InlineData((1 << 30) | 80, Key.Left)]
    [InlineData((1 << 30) | 79, Key.Right)]
    [InlineData((1 << 30) | 74, Key.Home)]
    [InlineData((1 << 30) | 77, Key.End)]
    [InlineData((1 << 30) | 60, Key.F3)]
    public void Sdl_key_codes_map_to_the_engine_s_keys(int sym, Key key) => Assert.Equal(key, KeyPressWatch.FromSdl(sym));
}
