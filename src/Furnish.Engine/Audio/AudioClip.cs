using System.Buffers.Binary;

namespace Furnish.Engine;

/// <summary>A sound in the content folder; the audio backend decodes it on first play.</summary>
public sealed class AudioClip(string key, string? path)
{
    private float? _length;

    public string Key { get; } = key;
    public string? SourcePath { get; } = path;

    /// <summary>Backend sound data, created on first play.</summary>
    public object? Native { get; set; }

    /// <summary>Length in seconds, read from the file header (WAV, Ogg Vorbis) on first use; 0 when unknown.</summary>
    public float Length
    {
        get => _length ??= SourcePath is null ? 0 : AudioFileLength.Read(SourcePath);
        set => _length = Math.Max(0, value);
    }

    public override string ToString() => Key;
}

/// <summary>Reads a sound file's duration (and an Ogg file's format) without decoding it.</summary>
internal static class AudioFileLength
{
    public static float Read(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            if (fs.Read(head) < 4) return 0;
            fs.Position = 0;
            if (head.SequenceEqual("RIFF"u8)) return Wav(fs);
            if (head.SequenceEqual("OggS"u8)) return Ogg(fs);
        }
        catch (IOException ex) { Log.Warning($"Cannot read the length of {path}: {ex.Message}"); }
        return 0;
    }

    private static float Wav(Stream s)
    {
        using var r = new BinaryReader(s);
        s.Position = 12;
        var byteRate = 0;
        while (s.Position + 8 <= s.Length)
        {
            var id = r.ReadUInt32();
            var size = r.ReadUInt32();
            if (id == 0x20746d66) // "fmt "
            {
                var next = s.Position + size;
                r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                byteRate = r.ReadInt32();
                s.Position = next;
            }
            else if (id == 0x61746164) // "data"
                return byteRate > 0 ? Math.Min(size, s.Length - s.Position) / (float)byteRate : 0;
            else s.Position += size + (size & 1);
        }
        return 0;
    }

    /// <summary>Sample rate and channels from an Ogg Vorbis identification header; null when it is none.</summary>
    internal static (int SampleRate, int Channels)? VorbisFormat(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            Span<byte> head = stackalloc byte[44];
            if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
            if (!head[..4].SequenceEqual("OggS"u8) || head[28] != 1 || !head[29..35].SequenceEqual("vorbis"u8)) return null;
            var (rate, channels) = ((int)BinaryPrimitives.ReadUInt32LittleEndian(head[40..]), (int)head[39]);
            return rate > 0 && channels is 1 or 2 ? (rate, channels) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // Samples = granule position of the last page; the rate is in the identification header.
    private static float Ogg(Stream s)
    {
        var header = new byte[64];
        if (s.Read(header) < 44) return 0;
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(40));
        if (rate == 0) return 0;
        var tailSize = (int)Math.Min(s.Length, 65536);
        var tail = new byte[tailSize];
        s.Position = s.Length - tailSize;
        s.ReadExactly(tail);
        for (var i = tailSize - 14; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            return granule > 0 ? granule / (float)rate : 0;
        }
        return 0;
    }
}
