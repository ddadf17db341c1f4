namespace Furnish.Engine;

/// <summary>
/// The small rich-text dialect texts use: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RGB / #RRGGBBAA),
/// nestable. Anything else is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>One stretch of text in one colour (null: the text's own colour).</summary>
    public readonly record struct Run(int Start, int Length, Color? Color);

    /// <summary>Splits text into coloured runs (tags removed) and appends them to <paramref name="runs"/>.</summary>
    public static void Parse(string text, List<Run> runs)
    {
        var stack = new List<Color>();
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var tag = TagLengthAt(text, i);
            if (tag == 0) { i++; continue; }
            if (i > runStart) runs.Add(new Run(runStart, i - runStart, stack.Count > 0 ? stack[^1] : null));
            if (text[i + 1] == '/') { if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); }
            else
            {
                Color.TryParseHtml(text.Substring(i + 7, tag - 8), out var c);
                stack.Add(c);
            }
            i += tag;
            runStart = i;
        }
        if (text.Length > runStart) runs.Add(new Run(runStart, text.Length - runStart, stack.Count > 0 ? stack[^1] : null));
    }

    /// <summary>True when the text has at least one tag (plain text needs no parsing).</summary>
    public static bool HasTags(ReadOnlySpan<char> text)
    {
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i++)
            if (text[i] == '<' && TagLengthAt(text, i) > 0) return true;
        return false;
    }

    /// <summary>The text without tags.</summary>
    public static string Strip(string text)
    {
        if (!HasTags(text)) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var tag = TagLengthAt(text, i);
            if (tag > 0) { i += tag; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Length of a colour tag starting at <paramref name="i"/>, or 0 when there is none.</summary>
    public static int TagLengthAt(ReadOnlySpan<char> text, int i)
    {
        if (text[i] != '<') return 0;
        var rest = text[i..];
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase)) return 8;
        if (!rest.StartsWith("<color=#", StringComparison.OrdinalIgnoreCase)) return 0;
        var close = rest.IndexOf('>');
        if (close < 0) return 0;
        var hex = rest[8..close];
        if (hex.Length is not (3 or 6 or 8)) return 0;
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return 0;
        return close + 1;
    }
}
