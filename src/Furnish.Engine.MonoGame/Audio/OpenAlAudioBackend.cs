using Microsoft.Xna.Framework.Audio;

namespace Furnish.Engine.MonoGame.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL. WAV clips load directly; Ogg Vorbis clips (the music) are decoded to PCM once
/// on a worker thread and streamed from it, so music plays the moment it is asked for, even while it decodes.
/// Use <see cref="TryCreate"/>: without a device it answers the silent backend instead.
/// </summary>
public sealed class OpenAlAudioBackend : IAudioBackend
{
    private readonly List<SoundEffect> _loaded = new();
    private readonly List<StreamingVoice> _streams = new();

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
        if (clip.SourcePath is { } path && IsOgg(path)) return PlayMusic(clip, path, volume, loop);
        var effect = Prepared(clip);
        if (effect is null) return _deviceLost ? _silent.Play(clip, volume, loop) : StoppedVoice.Instance;
        var instance = effect.CreateInstance();
        instance.IsLooped = loop;
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.Play();
        return new Voice(instance);
    }

    /// <summary>
    /// Starts decoding compressed music on a worker thread (a minute of music takes most of a second) and waits for
    /// it; music played meanwhile already streams what is decoded. Short WAV effects load at once.
    /// </summary>
    public async Task Prepare(AudioClip clip)
    {
        if (_deviceLost || clip.SourcePath is not { } path) return;
        if (!IsOgg(path)) { Prepared(clip); return; }
        if (Music(clip, path) is not { } music) return;
        await music.Done;
        Music(clip, path);
    }

    private IAudioVoice PlayMusic(AudioClip clip, string path, float volume, bool loop)
    {
        if (Music(clip, path) is not { } music) return StoppedVoice.Instance;
        try
        {
            var voice = new StreamingVoice(music, volume, loop, _streams);
            _streams.Add(voice);
            return voice;
        }
        catch (NoAudioHardwareException ex)
        {
            DeviceLost(ex);
            return _silent.Play(clip, volume, loop);
        }
    }

    /// <summary>The clip's music decode, started on first use; null once it has proved undecodable (said once).</summary>
    private static MusicDecode? Music(AudioClip clip, string path)
    {
        switch (clip.Native)
        {
            case Undecodable: return null;
            case MusicDecode { Failure: { } failure }: MarkUndecodable(clip, failure); return null;
            case MusicDecode running: return running;
        }
        if (AudioFileLength.VorbisFormat(path) is not { } format)
        {
            MarkUndecodable(clip, new InvalidDataException("no Ogg Vorbis header"));
            return null;
        }
        var music = new MusicDecode(path, format.SampleRate, format.Channels);
        clip.Native = music;
        return music;
    }

    /// <summary>The clip's sound, loaded once; null when the device is gone or the file cannot be decoded.</summary>
    private SoundEffect? Prepared(AudioClip clip)
    {
        if (_deviceLost || clip.Native is Undecodable) return null;
        try { return Load(clip); }
        catch (NoAudioHardwareException ex) { DeviceLost(ex); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            MarkUndecodable(clip, ex);
        }
        return null;
    }

    private void DeviceLost(NoAudioHardwareException ex)
    {
        _deviceLost = true;
        Log.Warning($"The sound device went away ({ex.Message}); the game runs silent.");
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

    private SoundEffect Load(AudioClip clip)
    {
        if (clip.Native is SoundEffect loaded) return loaded;
        var path = clip.SourcePath ?? throw new InvalidDataException($"Sound '{clip.Key}' has no file.");
        SoundEffect effect;
        using (var fs = File.OpenRead(path)) effect = SoundEffect.FromStream(fs);
        if (clip.Length <= 0) clip.Length = (float)effect.Duration.TotalSeconds;
        clip.Native = effect;
        _loaded.Add(effect);
        return effect;
    }

    public void Dispose()
    {
        for (var i = _streams.Count - 1; i >= 0; i--) _streams[i].Stop();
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
