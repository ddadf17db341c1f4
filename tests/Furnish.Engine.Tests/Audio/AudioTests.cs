/*
 * Covers the mixer's gain arithmetic, clip lengths read from WAV files, and how an AudioSource
 * plays with and without a sound backend. HeadlessHost supplies the world and moves time on, so
 * playback is checked after stepping it rather than by waiting. Where voices matter, a recording
 * backend replaces the current one before anything plays.
 */
using Furnish.Engine;

namespace Furnish.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    // A mono 16-bit PCM WAV of the given length.
    private AudioClip Wav(float seconds, int rate = 8000)
    {
        var path = _dir.File($"tone{seconds}.wav");
        // Two bytes per sample: 0.5 s at 8000 Hz gives 4000 samples and 8000 bytes.
        var data = (int)(seconds * rate) * 2;
        using (var w = new BinaryWriter(File.Create(path)))
        {
            // The RIFF size counts what follows it: 4 bytes for WAVE, 24 for the fmt chunk, 8 for
            // the data header, then the samples. BinaryWriter picks the field width from the
            // argument's type, so the short casts below matter.
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        }
        return new AudioClip("tone", path);
    }

    /// <summary>
    /// Gain is 10 to the power dB / 20, so -20 gives 0.1. The test raises lower values to -80,
    /// which counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_map_to_gain(float db, float gain) => Assert.Equal(gain, AudioMixer.DecibelsToGain(Math.Max(db, -80)), 3);

    [Fact]
    public void Group_volumes_are_exposed_by_name_clamped_and_multiply_down_from_master()
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("Master", -6.0206f));
        Assert.True(mixer.SetFloat("Bgm", -6.0206f));
        // 50 lies above the range and is stored as 20, while the call still reports success.
        Assert.True(mixer.SetFloat("Sfx", 50f));

        // Master and Bgm each pass about half, and 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, mixer.Bgm.EffectiveGain, 3);
        Assert.True(mixer.GetFloat("Sfx", out var sfx));
        Assert.Equal(20f, sfx);
        Assert.False(mixer.SetFloat("Voice", 0));
        Assert.False(mixer.GetFloat("Voice", out _));
        Assert.Same(mixer.Master, mixer.Sfx.Parent);
        // The logarithm of zero has no finite value, so silence maps to the floor of -80.
        Assert.Equal(-80f, AudioMixer.GainToDecibels(0));
        Assert.Equal(0f, AudioMixer.GainToDecibels(1), 3);
    }

    [Fact]
    public void Clip_length_is_read_from_the_wav_header()
    {
        Assert.Equal(0.5f, Wav(0.5f).Length, 3);
        // A clip without a path, or with an unreadable file, has length 0 instead of throwing.
        Assert.Equal(0f, new AudioClip("none", null).Length);
        File.WriteAllText(_dir.File("junk.wav"), "not a sound");
        Assert.Equal(0f, new AudioClip("junk", _dir.File("junk.wav")).Length);
    }

    [Fact]
    public void Without_a_device_a_source_plays_for_the_clip_length_or_while_looping()
    {
        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.OutputGroupName = "Sfx";
        source.Clip = Wav(0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        // The clip lasts 0.5 s: after 0.4 s it still plays, after 0.6 s it has ended.
        _host.RunSeconds(0.4);
        Assert.True(source.IsPlaying);
        _host.RunSeconds(0.2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        _host.RunSeconds(3);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Same(Furnish.Engine.Audio.Mixer.Sfx, source.OutputGroup);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<Voice> Voices = new();
        public string Name => "recording";
        public IAudioVoice Play(AudioClip clip, float volume, bool loop) { var v = new Voice { Volume = volume }; Voices.Add(v); return v; }
        public void Dispose() { }
        public sealed class Voice : IAudioVoice
        {
            public bool Stopped;
            /// <summary>
            /// A voice never ends by itself, so a stopped one proves that the engine called Stop.
            /// </summary>
            public bool IsPlaying => !Stopped;
            public float Volume { get; set; }
            public void Stop() => Stopped = true;
        }
    }

    [Fact]
    public void Playing_voices_follow_source_volume_mute_and_the_mixer()
    {
        var backend = new RecordingBackend();
        AudioSystem.Current.Backend = backend;
        var source = new GameObject("bgm").AddComponent<AudioSource>();
        source.OutputGroup = Furnish.Engine.Audio.Mixer.Bgm;
        source.Clip = new AudioClip("music", null);
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(new AudioClip("pop", null), 2f);
        // Voices are listed in the order they were played. The one-shot multiplies its own scale
        // by the source's volume: 2 * 0.5 = 1.
        Assert.Equal(0.5f, backend.Voices[0].Volume, 3);
        Assert.Equal(1f, backend.Voices[1].Volume, 3);

        Furnish.Engine.Audio.Mixer.SetFloat("Master", -6.0206f);
        // Mixer and mute changes reach voices already playing when the host steps, so each change
        // is followed by a step.
        _host.Step();
        Assert.Equal(0.25f, backend.Voices[0].Volume, 3);

        source.Mute = true;
        _host.Step();
        Assert.Equal(0f, backend.Voices[0].Volume);
        Assert.Equal(0f, backend.Voices[1].Volume);

        // Destroying the object must stop the one-shot as well as the source's main voice.
        EngineObject.Destroy(source.GameObject);
        _host.Step();
        Assert.All(backend.Voices, v => Assert.True(v.Stopped));
    }
}
