namespace Furnish.Engine;

/// <summary>
/// The preferences file's text, written into a buffer kept for every save: one JSON object of strings, escaped
/// exactly as Newtonsoft.Json writes a string dictionary by default (the file reads the same as one written by
/// the serializer), and without a string made for a value held in its own buffer.
/// </summary>
internal sealed class PreferencesJson(int capacity)
{
    private char[] _chars = new char[capacity];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public void WriteObject(Dictionary<string, StoredText> values)
    {
        Append('{');
        var first = true;
        foreach (var (key, value) in values)
        {
            if (!first) Append(',');
            first = false;
            WriteString(key);
            Append(':');
            WriteString(value.Text);
        }
        Append('}');
    }

    private void WriteString(ReadOnlySpan<char> text)
    {
        Append('"');
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!MustEscape(c)) continue;
            Append(text[start..i]);
            start = i + 1;
            switch (c)
            {
                case '"': Append("\\\""); break;
                case '\\': Append("\\\\"); break;
                case '\t': Append("\\t"); break;
                case '\n': Append("\\n"); break;
                case '\r': Append("\\r"); break;
                case '\f': Append("\\f"); break;
                case '\b': Append("\\b"); break;
                default: AppendUnicodeEscape(c); break;
            }
        }
        Append(text[start..]);
        Append('"');
    }

    // Control characters, the quote and the backslash, and the three line breaks JavaScript reads as such.
    private static bool MustEscape(char c) => c < ' ' || c == '"' || c == '\\' || c == '\u0085' || c == '\u2028' || c == '\u2029';

    private void AppendUnicodeEscape(char c)
    {
        Span<char> escape = ['\\', 'u', Hex(c >> 12), Hex(c >> 8), Hex(c >> 4), Hex(c)];
        Append(escape);
    }

    private static char Hex(int nibble)
    {
        nibble &= 0xF;
        return (char)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);
    }

    private void Append(char c)
    {
        if (_length == _chars.Length) Grow(1);
        _chars[_length++] = c;
    }

    private void Append(ReadOnlySpan<char> text)
    {
        if (_length + text.Length > _chars.Length) Grow(text.Length);
        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
    }

    private void Grow(int more) => Array.Resize(ref _chars, Math.Max(_length + more, _chars.Length * 2));
}
