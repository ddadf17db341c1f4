using System.Text;

namespace Furnish.Engine;

/// <summary>
/// Reads of outside files with a size bound: a device file, a runaway writer or a swapped-in huge file is refused
/// with an <see cref="IOException"/> instead of filling memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>The bound of content files (configuration, rooms, texts, templates): far above any real one.</summary>
    public const long ContentMaxBytes = 16 * 1024 * 1024;

    public static string ReadAllText(string path, long maxBytes = ContentMaxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        return ReadText(stream, maxBytes, path);
    }

    /// <summary>Reads the stream to its end as UTF-8 (a byte-order mark is honoured); more than <paramref name="maxBytes"/> bytes fail.</summary>
    public static string ReadText(Stream stream, long maxBytes, string what)
    {
        using var reader = new StreamReader(new LimitedStream(stream, maxBytes, what), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] ReadAllBytes(string path, long maxBytes = ContentMaxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        using var limited = new LimitedStream(stream, maxBytes, path);
        using var copy = new MemoryStream();
        limited.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Passes reads through until the bound; the read that would pass it throws.</summary>
    private sealed class LimitedStream(Stream inner, long maxBytes, string what) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            _read += n;
            if (_read > maxBytes) throw new IOException($"{what} is larger than {maxBytes} bytes; not read.");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
