using Microsoft.Xna.Framework.Audio;

namespace Furnish.Engine.MonoGame.Audio;

/// <summary>Music decoding on a worker thread; its PCM can be read from the moment the buffer exists.</summary>
internal sealed class MusicDecode
{
    private AudioDecoder.Pcm16? _pcm;

    public MusicDecode(string path, int sampleRate, int channels)
    {
        (SampleRate, Channels) = (sampleRate, channels);
        Done = Task.Run(() =>
        {
            try { AudioDecoder.DecodeVorbisPcm16(path, pcm => Volatile.Write(ref _pcm, pcm)); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Failure = ex;
            }
        });
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public Task Done { get; }

    /// <summary>Null until decoding has begun, or when it failed first.</summary>
    public AudioDecoder.Pcm16? Pcm => Volatile.Read(ref _pcm);

    /// <summary>Set when decoding failed; read once <see cref="Done"/> has completed.</summary>
    public Exception? Failure { get; private set; }
}

/// <summary>
/// Where a voice is in PCM that may still be filling. Reading copies what is there; at the end of complete PCM a
/// loop goes on from the start within the same read (a seamless wrap), a single play ends.
/// </summary>
internal sealed class PcmCursor(bool loop)
{
    public int Position { get; private set; }

    /// <summary>A single play has read everything there will be.</summary>
    public bool IsAtEnd { get; private set; }

    /// <summary>Nothing more is to be read (the sound cannot be played).</summary>
    public void Finish() => IsAtEnd = true;

    /// <summary>Bytes ready to read from here before the decode catches up or the sound ends.</summary>
    public int Ready(int filled) => Math.Max(0, filled - Position);

    /// <returns>The bytes copied into <paramref name="into"/>.</returns>
    public int Read(byte[] source, int filled, bool complete, Span<byte> into)
    {
        var written = 0;
        while (written < into.Length && !IsAtEnd)
        {
            if (Position >= filled)
            {
                if (!complete) break;
                if (!loop || filled == 0) { IsAtEnd = true; break; }
                Position = 0;
            }
            var n = Math.Min(into.Length - written, filled - Position);
            source.AsSpan(Position, n).CopyTo(into[written..]);
            Position += n;
            written += n;
        }
        return written;
    }
}

/// <summary>
/// Music played from its decoded PCM in one-second buffers (shorter ones while it decodes), handed over when the
/// device asks for them (in the frame's update, on the main thread). It starts at once: until its first part is
/// decoded the device gets short silences, so it keeps asking. The buffers are reused, as the device copies what
/// it is given.
/// </summary>
internal sealed class StreamingVoice : IAudioVoice
{
    private const int BuffersAhead = 3;
    private readonly MusicDecode _music;
    private readonly PcmCursor _cursor;
    private readonly List<StreamingVoice> _live;
    private readonly DynamicSoundEffectInstance _instance;
    private readonly byte[] _buffer;
    private readonly byte[] _decoding;
    private readonly byte[] _silence;
    private bool _released;

    public StreamingVoice(MusicDecode music, float volume, bool loop, List<StreamingVoice> live)
    {
        _music = music;
        _cursor = new PcmCursor(loop);
        _live = live;
        var blockAlign = music.Channels * 2;
        _buffer = new byte[music.SampleRate * blockAlign];
        _decoding = new byte[music.SampleRate / 10 * blockAlign];
        _silence = new byte[music.SampleRate / 50 * blockAlign];
        _instance = new DynamicSoundEffectInstance(music.SampleRate, music.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        _instance.Volume = Math.Clamp(volume, 0f, 1f);
        _instance.BufferNeeded += OnBufferNeeded;
        Feed();
        _instance.Play();
    }

    public bool IsPlaying
    {
        get
        {
            if (_released) return false;
            if (!_cursor.IsAtEnd || _instance.PendingBufferCount > 0) return true;
            Release();
            return false;
        }
    }

    public float Volume { set { if (!_released) _instance.Volume = Math.Clamp(value, 0f, 1f); } }

    public void Stop()
    {
        if (_released) return;
        _instance.Stop();
        Release();
    }

    private void OnBufferNeeded(object? sender, EventArgs e)
    {
        try { Feed(); }
        catch (NoAudioHardwareException) { Stop(); }
    }

    private void Feed()
    {
        while (!_released && !_cursor.IsAtEnd && _instance.PendingBufferCount < BuffersAhead)
        {
            var pcm = _music.Pcm;
            var complete = pcm?.IsComplete ?? _music.Done.IsCompleted;
            // Failed before any sound, or the stream is not what its header said: nothing to play.
            if (pcm is null && complete || pcm is not null && (pcm.SampleRate, pcm.Channels) != (_music.SampleRate, _music.Channels))
            {
                _cursor.Finish();
                return;
            }
            // While it decodes, the device gets tenth-of-a-second buffers: it asks again only as it finishes one, so
            // a whole second, all that may be decoded yet, would be the only buffer queued and leave a gap when it
            // runs out before the next frame.
            var buffer = complete ? _buffer : _decoding;
            if (pcm is null || !complete && _cursor.Ready(pcm.Filled) < buffer.Length)
            {
                // Still decoding the next part: keep the device asking, without delaying the music much.
                if (_instance.PendingBufferCount == 0) _instance.SubmitBuffer(_silence);
                return;
            }
            var n = _cursor.Read(pcm.Bytes, pcm.Filled, complete, buffer);
            if (n == buffer.Length) _instance.SubmitBuffer(buffer);
            else if (n > 0) _instance.SubmitBuffer(buffer, 0, n);
        }
    }

    private void Release()
    {
        _released = true;
        _instance.BufferNeeded -= OnBufferNeeded;
        _instance.Dispose();
        _live.Remove(this);
    }
}
