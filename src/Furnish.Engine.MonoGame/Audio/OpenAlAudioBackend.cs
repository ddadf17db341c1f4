using Microsoft.Xna.Framework.Audio;

namespace Furnish.Engine.MonoGame.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL. WAV clips load directly; Ogg Vorbis clips are decoded to PCM once.
/// Use <see cref="TryCreate"/>: without a device it answers the silent backend instead.
/// </summary>
public sealed class OpenAlAudioBackend : IAudioBackend
{
    private readonly List<SoundEffect> _loaded = new();

    private OpenAlAudioBackend() { }

    public string Name => "OpenAL";

    /// <summary>Opens the sound device once; any failure is logged and the game runs silent.</summary>
    public static IAudioBackend TryCreate()
    {
        try
        {
            // The first sound made opens OpenAL (and throws without hardware); make a silent one now.
            using (new SoundEffect(new byte[4], 22050, AudioChannels.Mono)) { }
            return new OpenAlAudioBackend();
        }
        catch (Exception ex)
        {
            Log.Warning($"No sound device ({ex.GetType().Name}: {ex.Message}); the game runs silent.");
            return new NullAudioBackend();
        }
    }

    private readonly NullAudioBackend _silent = new();
    private bool _deviceLost;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (_deviceLost) return _silent.Play(clip, volume, loop);
        var effect = Prepared(clip);
        if (effect is null) return _deviceLost ? _silent.Play(clip, volume, loop) : StoppedVoice.Instance;
        var instance = effect.CreateInstance();
        instance.IsLooped = loop;
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.Play();
        return new Voice(instance);
    }

    /// <summary>
    /// Compressed music is decoded on a worker thread (a minute of music takes most of a second), then handed to
    /// the device on the calling (main) thread; short WAV effects load at once.
    /// </summary>
    public async Task Prepare(AudioClip clip)
    {
        if (_deviceLost || clip.Native is not null || clip.SourcePath is not { } path || !IsOgg(path)) { Prepared(clip); return; }
        AudioDecoder.Pcm16? pcm = null;
        try { pcm = await Task.Run(() => AudioDecoder.DecodeVorbisPcm16(path)); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            MarkUndecodable(clip, ex);
        }
        if (pcm is not null && clip.Native is null && !_deviceLost) Prepared(clip, pcm);
    }

    /// <summary>The clip's sound, loaded once; null when the device is gone or the file cannot be decoded.</summary>
    private SoundEffect? Prepared(AudioClip clip, AudioDecoder.Pcm16? decoded = null)
    {
        if (_deviceLost || clip.Native is Undecodable) return null;
        try { return Load(clip, decoded); }
        catch (NoAudioHardwareException ex)
        {
            _deviceLost = true;
            Log.Warning($"The sound device went away ({ex.Message}); the game runs silent.");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            MarkUndecodable(clip, ex);
        }
        return null;
    }

    // Said once: the clip is marked and plays nothing from now on.
    private static void MarkUndecodable(AudioClip clip, Exception ex)
    {
        clip.Native = Undecodable.Instance;
        Log.Warning($"Sound '{clip.Key}' cannot be decoded ({ex.Message}); it plays nothing.");
    }

    private static bool IsOgg(string path) => Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase);

    private sealed class Undecodable
    {
        public static readonly Undecodable Instance = new();
    }

    private sealed class StoppedVoice : IAudioVoice
    {
        public static readonly StoppedVoice Instance = new();
        public bool IsPlaying => false;
        public float Volume { set { } }
        public void Stop() { }
    }

    private SoundEffect Load(AudioClip clip, AudioDecoder.Pcm16? decoded)
    {
        if (clip.Native is SoundEffect loaded) return loaded;
        var path = clip.SourcePath ?? throw new InvalidDataException($"Sound '{clip.Key}' has no file.");
        SoundEffect effect;
        if (IsOgg(path))
        {
            // Music is kept compressed on disk and decoded to PCM once; looping that buffer is seamless.
            var pcm = decoded ?? AudioDecoder.DecodeVorbisPcm16(path);
            effect = new SoundEffect(pcm.Bytes, pcm.SampleRate, pcm.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        else
        {
            using var fs = File.OpenRead(path);
            effect = SoundEffect.FromStream(fs);
        }
        if (clip.Length <= 0) clip.Length = (float)effect.Duration.TotalSeconds;
        clip.Native = effect;
        _loaded.Add(effect);
        return effect;
    }

    public void Dispose()
    {
        foreach (var e in _loaded) e.Dispose();
        _loaded.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        private bool _disposed;

        public bool IsPlaying
        {
            get
            {
                if (_disposed) return false;
                if (instance.State != SoundState.Stopped) return true;
                Release();
                return false;
            }
        }

        public float Volume { set { if (!_disposed) instance.Volume = Math.Clamp(value, 0f, 1f); } }

        public void Stop()
        {
            if (_disposed) return;
            instance.Stop();
            Release();
        }

        private void Release()
        {
            _disposed = true;
            instance.Dispose();
        }
    }
}
