using System.Runtime.CompilerServices;

namespace Furnish.Engine;

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    /// <summary>Linear gain 0..1 (source volume × mixer gain).</summary>
    float Volume { set; }
    void Stop();
}

/// <summary>Plays clips on a sound device (or pretends to).</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Decodes the clip now (while loading, off the frame where it can) rather than at its first play.</summary>
    Task Prepare(AudioClip clip) => Task.CompletedTask;
}

/// <summary>
/// No device: nothing is heard, but a voice reports playing for the clip's length (in the world's real
/// time), or for as long as it loops, so game logic that waits for sounds behaves as with a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;

    public NullAudioBackend(Func<double>? clock = null) =>
        _clock = clock ?? (static () => World.HasCurrent ? World.Current.Time.UnscaledTime : 0);

    public string Name => "silent";

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => new Voice(this, _clock() + clip.Length, loop);

    /// <summary>Reads the clip's length now (its file header), not on its first play.</summary>
    public Task Prepare(AudioClip clip)
    {
        _ = clip.Length;
        return Task.CompletedTask;
    }

    public void Dispose() { }

    private sealed class Voice(NullAudioBackend owner, double endsAt, bool loop) : IAudioVoice
    {
        private bool _stopped;
        public bool IsPlaying => !_stopped && (loop || owner._clock() < endsAt);
        public float Volume { set { } }
        public void Stop() => _stopped = true;
    }
}

/// <summary>The audio of the current world: its mixer and the backend the host installed.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> PerWorld = new();
    private IAudioBackend _backend = new NullAudioBackend();

    public AudioMixer Mixer { get; } = new();

    /// <summary>The host installs the device backend; silence by default.</summary>
    public IAudioBackend Backend { get => _backend; set => _backend = value ?? new NullAudioBackend(); }

    public static AudioSystem For(World world) => PerWorld.GetValue(world, static _ => new AudioSystem());
    public static AudioSystem Current => For(World.Current);
}

/// <summary>The current world's audio, in the usual static shape.</summary>
public static class Audio
{
    public static AudioMixer Mixer => AudioSystem.Current.Mixer;
    public static IAudioBackend Backend => AudioSystem.Current.Backend;
}
