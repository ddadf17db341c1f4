namespace Furnish.Engine;

/// <summary>
/// One value of the preferences store: the string it was given, or text copied into a buffer of its own that
/// later sets of the key reuse. The string of buffered text is made when the value is read, not when it is set.
/// </summary>
internal sealed class StoredText(string value)
{
    // The string is the value while it is set; otherwise the buffer's first _length characters are.
    private string? _string = value;
    private char[]? _buffer;
    private int _length;

    public ReadOnlySpan<char> Text => _string is not null ? _string.AsSpan() : _buffer.AsSpan(0, _length);

    public string AsString() => _string ??= new string(_buffer.AsSpan(0, _length));

    /// <summary>Answers whether the value changed.</summary>
    public bool Set(string value)
    {
        if (Text.SequenceEqual(value)) return false;
        _string = value;
        return true;
    }

    /// <summary>
    /// Copies the text into the buffer; answers whether the value changed. Setting the same text makes the
    /// buffer when there is none yet (with room to grow), so a later change of the value allocates nothing.
    /// </summary>
    public bool Set(ReadOnlySpan<char> text)
    {
        if (Text.SequenceEqual(text))
        {
            // Regrown before it is full: the next changes of a growing value then fit.
            if (_buffer is null || _buffer.Length < text.Length + text.Length / 2) Copy(text, new char[RoomFor(text.Length)]);
            return false;
        }
        Copy(text, _buffer is null || _buffer.Length < text.Length ? new char[RoomFor(text.Length)] : _buffer);
        _string = null;
        return true;
    }

    private void Copy(ReadOnlySpan<char> text, char[] buffer)
    {
        text.CopyTo(buffer);
        _buffer = buffer;
        _length = text.Length;
    }

    // A value set from text is one saved often, and growing: room for it to double, and for a few hundred
    // characters more when it is short.
    private static int RoomFor(int length) => Math.Max(256, length * 2);
}
