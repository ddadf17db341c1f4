using System.Buffers.Binary;

namespace Furnish.Engine;

/// <summary>Decoded sound: interleaved samples in -1..1.</summary>
public sealed class PcmAudio(float[] samples, int sampleRate, int channels)
{
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public int Frames => Samples.Length / Channels;
    public double Seconds => Frames / (double)SampleRate;
}

/// <summary>
/// Decodes the sound files the game ships and records: WAV (8/16/24/32-bit PCM, 32-bit float, also in the
/// extensible header) and Ogg Vorbis. Files above <see cref="MaxFileBytes"/> are refused.
/// </summary>
public static class AudioDecoder
{
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public static PcmAudio DecodeFile(string path)
    {
        var size = new FileInfo(path).Length;
        if (size > MaxFileBytes) throw new InvalidDataException($"{Path.GetFileName(path)} is {size} bytes; sounds above {MaxFileBytes} are not read.");
        using var fs = File.OpenRead(path);
        Span<byte> head = stackalloc byte[4];
        if (fs.Read(head) < 4) throw new InvalidDataException($"{Path.GetFileName(path)} is too short to be a sound.");
        fs.Position = 0;
        if (head.SequenceEqual("OggS"u8)) return DecodeVorbis(fs);
        if (head.SequenceEqual("RIFF"u8)) return DecodeWav(fs);
        throw new InvalidDataException($"{Path.GetFileName(path)} is neither WAV nor Ogg Vorbis.");
    }

    /// <summary>
    /// Interleaved little-endian 16-bit samples, as sound devices take them, filled front to back by one decoding
    /// thread: the bytes below <see cref="Filled"/> are final and may be played from another thread while the rest
    /// decodes.
    /// </summary>
    public sealed class Pcm16
    {
        private int _filled, _complete;

        internal Pcm16(byte[] bytes, int sampleRate, int channels) => (Bytes, SampleRate, Channels) = (bytes, sampleRate, channels);

        public byte[] Bytes { get; }
        public int SampleRate { get; }
        public int Channels { get; }
        public int BlockAlign => Channels * 2;
        public int Filled => Volatile.Read(ref _filled);

        /// <summary>Decoding has ended (whole, cut short or failed): <see cref="Filled"/> grows no more.</summary>
        public bool IsComplete => Volatile.Read(ref _complete) != 0;

        public double Seconds => Filled / (double)(BlockAlign * SampleRate);

        internal void Advance(int filled) => Volatile.Write(ref _filled, filled);
        internal void Complete() => Volatile.Write(ref _complete, 1);
    }

    /// <summary>
    /// An Ogg Vorbis file straight to 16-bit PCM through a small reused buffer, so a minute of music costs its PCM
    /// and little more. <paramref name="started"/> gets the buffer as soon as it exists, before it fills, so a
    /// player can begin with the first decoded part; the buffer is complete when this returns or throws.
    /// </summary>
    public static Pcm16 DecodeVorbisPcm16(string path, Action<Pcm16>? started = null)
    {
        if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"{Path.GetFileName(path)} is larger than {MaxFileBytes} bytes.");
        using var reader = new NVorbis.VorbisReader(path);
        var total = reader.TotalSamples * reader.Channels;
        if (total <= 0 || total * 2 > MaxFileBytes) throw new InvalidDataException($"{Path.GetFileName(path)} has no usable length.");
        var pcm = new Pcm16(new byte[total * 2], reader.SampleRate, reader.Channels);
        started?.Invoke(pcm);
        try
        {
            var bytes = pcm.Bytes;
            var chunk = new float[4096 * reader.Channels];
            long at = 0;
            int n;
            while (at < total && (n = reader.ReadSamples(chunk, 0, (int)Math.Min(chunk.Length, total - at))) > 0)
            {
                for (var i = 0; i < n; i++)
                {
                    var s = (short)Math.Clamp((int)MathF.Round(chunk[i] * short.MaxValue), short.MinValue, short.MaxValue);
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan((int)((at + i) * 2)), s);
                }
                at += n;
                pcm.Advance((int)(at - at % reader.Channels) * 2);
            }
        }
        finally { pcm.Complete(); }
        return pcm;
    }

    public static PcmAudio DecodeVorbis(Stream stream)
    {
        using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
        var total = reader.TotalSamples * reader.Channels;
        if (total <= 0 || total > MaxFileBytes) throw new InvalidDataException("The Ogg Vorbis stream has no usable length.");
        var samples = new float[total];
        var read = 0;
        while (read < samples.Length)
        {
            var n = reader.ReadSamples(samples, read, samples.Length - read);
            if (n <= 0) break;
            read += n;
        }
        if (read < samples.Length) Array.Resize(ref samples, read - read % reader.Channels);
        return new PcmAudio(samples, reader.SampleRate, reader.Channels);
    }

    public static PcmAudio DecodeWav(Stream stream)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        var riff = r.ReadUInt32();
        r.ReadUInt32();
        if (riff != 0x46464952 || r.ReadUInt32() != 0x45564157) throw new InvalidDataException("Not a RIFF/WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = r.ReadUInt32();
            var size = r.ReadUInt32();
            var next = stream.Position + size + (size & 1);
            if (id == 0x20746d66) // "fmt "
            {
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && size >= 40)
                {
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    format = r.ReadUInt16();
                }
            }
            else if (id == 0x61746164) // "data"
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException("WAV data comes before its format.");
                // A recorder that was stopped hard may leave the size unwritten: take what is there.
                var available = stream.Length - stream.Position;
                var bytes = size == 0 || size > available ? available : size;
                return new PcmAudio(ReadSamples(r, format, bits, bytes), rate, channels);
            }
            stream.Position = Math.Min(next, stream.Length);
        }
        throw new InvalidDataException("The WAV file has no data.");
    }

    private static float[] ReadSamples(BinaryReader r, int format, int bits, long bytes)
    {
        var width = bits / 8;
        if (width is < 1 or > 4) throw new InvalidDataException($"{bits}-bit WAV samples are not supported.");
        var count = (int)(bytes / width);
        var raw = r.ReadBytes(count * width);
        count = raw.Length / width;
        var s = new float[count];
        var span = raw.AsSpan();
        for (var i = 0; i < count; i++)
        {
            var b = span.Slice(i * width, width);
            s[i] = (format, width) switch
            {
                (3, 4) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (1, 1) => (b[0] - 128) / 128f,
                (1, 2) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (1, 3) => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
                (1, 4) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                _ => throw new InvalidDataException($"WAV format {format} with {bits}-bit samples is not supported."),
            };
        }
        return s;
    }
}
