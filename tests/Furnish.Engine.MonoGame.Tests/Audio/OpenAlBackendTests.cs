/*
 * Drives the audio backend and its PCM cursor without needing a sound card. The static constructor
 * selects OpenAL's null driver before a test here creates a backend. The first test then goes
 * through playing, preparing and stopping with real files, and through clips that fail. The second
 * needs no device: it calls the cursor directly with ten bytes and checks what each read hands
 * back.
 */
using System.Runtime.InteropServices;
using Furnish.Engine;
using Furnish.Engine.MonoGame.Audio;

namespace Furnish.Engine.MonoGame.Tests.Audio;

/// <summary>
/// The real sound path on OpenAL Soft's null device (no sound card needed): the shipped music decodes and loops,
/// a clip that cannot be decoded plays nothing and is said once.
/// </summary>
public class OpenAlBackendTests
{
    private static readonly string AudioFolder = Path.Combine(AppContext.BaseDirectory, "content", "audio");

    static OpenAlBackendTests()
    {
        // OpenAL reads its driver from the C library's environment when it first loads.
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        // On Unix, Environment.SetEnvironmentVariable changes only the runtime's own copy, which
        // native getenv does not see, so the C library's copy is set too.
        if (OperatingSystem.IsLinux()) _ = setenv("ALSOFT_DRIVERS", "null", 1);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [Fact]
    public async Task The_music_plays_at_once_while_it_decodes_once_and_a_broken_clip_plays_nothing_said_once()
    {
        using var backend = OpenAlAudioBackend.TryCreate();
        Assert.Equal("OpenAL", backend.Name);

        // Asked for before it is prepared: it plays at once and goes on playing from the decode the preparing joins.
        var music = new AudioClip("audio/bgmusic", Path.Combine(AudioFolder, "bgmusic.ogg"));
        var early = backend.Play(music, 0.5f, loop: true);
        Assert.True(early.IsPlaying);
        // Taken before Prepare, so the Assert.Same below shows that preparing joined the decode
        // Play had begun and did not replace it with a second one.
        var decode = music.Native;
        await backend.Prepare(music);
        Assert.Same(decode, music.Native);
        Assert.InRange(music.Length, 63.9f, 64.1f);
        Microsoft.Xna.Framework.FrameworkDispatcher.Update();
        var voice = backend.Play(music, 0.5f, loop: true);
        Assert.True(early.IsPlaying && voice.IsPlaying);
        early.Stop();
        voice.Stop();
        Assert.False(early.IsPlaying || voice.IsPlaying);

        var dir = Directory.CreateTempSubdirectory("furnish-sound-");
        try
        {
            var broken = Path.Combine(dir.FullName, "broken.wav");
            File.WriteAllBytes(broken, "RIFF\0\0\0\0WAVEjunk that is no sound"u8.ToArray());
            // Two ways to fail: a file that exists but holds no valid sound, and a path where no
            // file exists.
            var clips = new[] { new AudioClip("audio/broken", broken), new AudioClip("audio/gone", Path.Combine(dir.FullName, "gone.wav")) };
            var said = new List<string>();
            void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) said.Add(message); }
            // Log.Written is shared beyond this test, so the inner finally removes the handler
            // even when an assertion fails.
            Log.Written += Listen;
            try
            {
                foreach (var clip in clips)
                    for (var i = 0; i < 3; i++)
                        Assert.False(backend.Play(clip, 1, false).IsPlaying);
            }
            finally { Log.Written -= Listen; }
            // Six plays, three per clip, must give two warnings: one per clip, in the order the
            // clips were first played.
            Assert.Equal(2, said.Count);
            Assert.Contains("'audio/broken'", said[0], StringComparison.Ordinal);
            Assert.Contains("'audio/gone'", said[1], StringComparison.Ordinal);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(true, 10, true, "0123 4567 8901 2345")]
    [InlineData(false, 10, true, "0123 4567 89 end")]
    [InlineData(true, 6, false, "0123 45 wait wait")]
    [InlineData(false, 0, true, "end end")]
    public void Streamed_music_wraps_a_loop_inside_a_buffer_ends_a_single_play_and_waits_for_the_decode(bool loop, int filled, bool complete, string reads)
    {
        var source = "0123456789"u8.ToArray();
        var cursor = new PcmCursor(loop);
        var buffer = new byte[4];
        var heard = new List<string>();
        foreach (var _ in reads.Split(' '))
        {
            // With a loop over ten bytes and a four-byte buffer, the third read starts at 8 and
            // returns 8901, wrapping within one buffer. With only 6 bytes filled and the decode
            // incomplete, the second read returns 45, and the next ones return nothing without
            // being at the end: even a loop must not wrap yet.
            var n = cursor.Read(source, filled, complete, buffer);
            heard.Add(n > 0 ? System.Text.Encoding.ASCII.GetString(buffer, 0, n) : cursor.IsAtEnd ? "end" : "wait");
        }
        Assert.Equal(reads, string.Join(' ', heard));
    }
}
