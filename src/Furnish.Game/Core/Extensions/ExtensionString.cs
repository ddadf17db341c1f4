/*
 * Converts, formats and parses strings without keeping state. Case changes for keys go through the
 * fixed EnUs culture, whereas ToTitleCase and ToCamelCase follow the device's culture. Spacing
 * helpers rely on generated regular expressions, and the rich-text helpers share Tag. Several
 * slicing and parsing methods throw on input that is too short or malformed, so callers must check
 * lengths first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>String helpers. <see cref="PascalToSnake"/> derives every storage, content, localisation and asset key.</summary>
public static partial class ExtensionString
{
    /// <summary>
    /// Fixed so that keys do not vary by device: under Turkish rules "I" would lower to a dotless
    /// letter.
    /// </summary>
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>"UserInfo" → "user_info", "Level12Up" → "level_12_up"; the same on every device language.</summary>
    public static string PascalToSnake(this string str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        var sb = new StringBuilder(str.Length + 8);
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            if (i > 0)
            {
                var prev = str[i - 1];
                // Every capital starts a segment, so "ABTest" gives "a_b_test", but only the first
                // digit of a run does. The check on prev stops "User_Info" from getting two
                // underscores.
                if (prev != '_' && (char.IsUpper(c) || (char.IsNumber(c) && !char.IsNumber(prev)))) sb.Append('_');
            }
            sb.Append(c);
        }
        return sb.ToString().ToLower(EnUs);
    }

    [GeneratedRegex(@"(^|_)([a-z\d])")]
    private static partial Regex SnakeSegment();

    /// <summary>
    /// The match includes the underscore but only group 2 is put back, which drops it:
    /// "level_12_up" gives "Level12Up".
    /// </summary>
    public static string SnakeToPascal(this string str) =>
        SnakeSegment().Replace(str, m => m.Groups[2].Value.ToUpper(EnUs));

    public static string ToUpperCase(this string str) => str.ToUpper(EnUs);
    public static string ToLowerCase(this string str) => str.ToLower(EnUs);

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex LowerUpper();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    /// <summary>
    /// The second alternative also splits a capital run before a new word: "HTTPServer" gives "HTTP
    /// Server", which LowerUpper leaves whole.
    /// </summary>
    [GeneratedRegex(@"((?<=\p{Ll})\p{Lu})|((?!\A)\p{Lu}(?>\p{Ll}))")]
    private static partial Regex WordStart();

    public static string PascalToSpace(this string str) => LowerUpper().Replace(str, " $1");
    public static string SpaceToPascal(this string str) => WhiteSpace().Replace(str, "");
    public static string AddSpace(this string text) => WordStart().Replace(text, " $0");

    public static string ToTitleCase(this string str)
    {
        var first = str.Split(' ')[0].ToLower(EnUs);
        var titled = CultureInfo.CurrentCulture.TextInfo.ToTitleCase(first);
        // An empty text or one starting with a space has an empty first word, and Replace throws
        // on an empty search string.
        return first.Length == 0 ? str : str.Replace(first, titled, StringComparison.Ordinal);
    }

    public static string ToCamelCase(this string input) => CultureInfo.CurrentCulture.TextInfo.ToTitleCase(input);

    // Display formats ---------------------------------------------------------

    public static string ToTime(this int duration)
    {
        var inv = CultureInfo.InvariantCulture;
        if (duration < 86400)
            return string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", duration % 86400 / 3600, duration % 3600 / 60, duration % 60);
        // 93784 seconds give "1d 02:03:04".
        return string.Format(inv, "{0}d {1:D2}:{2:D2}:{3:D2}", duration / 86400, duration % 86400 / 3600, duration % 3600 / 60, duration % 60);
    }

    // Formatted by hand: the interpolation handler's generic path boxes its numbers in code not yet optimised, and
    // the time is formatted on the frame of a win.
    public static string ToMinuteTime(this int duration)
    {
        // Minutes and seconds take at most three characters each, signs included, so the buffer
        // has room to spare. Whole hours are dropped: 3725 gives "2:05".
        Span<char> text = stackalloc char[24];
        (duration % 3600 / 60).TryFormat(text, out var minutes, default, CultureInfo.InvariantCulture);
        // The first TryFormat reports how many characters it wrote, which is where the colon
        // belongs.
        text[minutes] = ':';
        (duration % 60).TryFormat(text[(minutes + 1)..], out var seconds, "D2", CultureInfo.InvariantCulture);
        return new string(text[..(minutes + 1 + seconds)]);
    }

    public static string ToTime(this string str)
    {
        var s = int.Parse(str, CultureInfo.InvariantCulture);
        // Hours run on past a day here: "90000" gives "25:00:00", while the int overload gives "1d
        // 01:00:00".
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);
    }

    public static string ToShortName(this string? str)
    {
        try
        {
            var words = str!.Trim().Split(' ');
            var sb = new StringBuilder();
            for (var i = 0; i < words.Length && i < 3; i++)
            {
                var first = words[i][0].ToString().ToUpper(EnUs);
                // A word starting with A to Z gives its initial and another word is kept whole, so
                // "red oak 3rd" gives "RO3RD".
                if (first.Length == 1 && first[0] is >= 'A' and <= 'Z') sb.Append(first);
                else sb.Append(words[i]);
            }
            return sb.ToString().ToUpper(EnUs);
        }
        catch (Exception ex) when (ex is NullReferenceException or IndexOutOfRangeException)
        {
            // Null, blank text, or a double space among the first three words ends here, since an
            // empty word has no first character.
            return "UNK";
        }
    }

    /// <summary>
    /// Needs at least seven characters; below thirteen the two ends overlap.
    /// </summary>
    public static string ToShortAddress(this string str) => str[..6] + "..." + str[^7..];

    public static string GetOrdinalNumber(this int index) => index switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };

    /// <summary>
    /// Appends the sign without scaling: 25 gives "25%", and null gives "%".
    /// </summary>
    public static string ToPercentString<T>(this T value) => value?.ToString() + "%";

    /// <summary>
    /// The suffix comes on top of maxLength: "abcdef" cut at 4 gives "abcd…", five characters.
    /// </summary>
    public static string? Truncate(this string? value, int maxLength, string truncationSuffix = "…") =>
        value is null ? null : maxLength < value.Length ? value[..maxLength] + truncationSuffix : value;

    /// <summary>
    /// Throws when length exceeds the text's length.
    /// </summary>
    public static string Right(this string str, int length) => str[^length..];

    public static string InsertLineBreaks(this string text, int lineLength)
    {
        // A lineLength of 0 must leave here, as it would divide by zero below and the loop would
        // not advance.
        if (lineLength >= text.Length || lineLength <= 0) return text;
        var sb = new StringBuilder(text.Length + text.Length / lineLength);
        for (var i = 0; i < text.Length; i += lineLength)
        {
            if (i > 0) sb.Append('\n');
            // The last piece may be shorter: "abcdefg" by 3 gives pieces of 3, 3 and 1.
            sb.Append(text, i, Math.Min(lineLength, text.Length - i));
        }
        return sb.ToString();
    }

    public static string InsertLineBreaksAfterWords(this string text, int wordsPerLine)
    {
        if (wordsPerLine <= 0 || string.IsNullOrEmpty(text)) return text;
        var words = text.Split(' ');
        var sb = new StringBuilder(text.Length + 8);
        for (var i = 0; i < words.Length; i++)
        {
            if (i > 0 && i % wordsPerLine == 0) sb.Append('\n');
            // The space is written before any break, so a line keeps a trailing space; TrimEnd
            // clears only the end of the whole text.
            sb.Append(words[i]).Append(' ');
        }
        return sb.ToString().TrimEnd();
    }

    // Rich-text tags ----------------------------------------------------------

    private static string Tag(string colour, string value) => "<color=#" + colour + ">" + value + "</color>";
    public static string SetHighlightStringGreen_5AFF0E(this string value) => Tag("5AFF0E", value);
    public static string SetHighlightStringGreen2_60FF4B(this string value) => Tag("60FF4B", value);
    public static string SetHighlightStringGreen3_3FA509(this string value) => Tag("3FA509", value);
    public static string SetHighlightStringGreen4_40FF1A(this string value) => Tag("40FF1A", value);
    public static string SetHighlightStringPink(this string value) => Tag("E56467", value);
    public static string SetHighlightStringRed(this string value) => Tag("FF7669", value);
    public static string SetHighlightStringOrange(this string value) => Tag("F16034", value);
    /// <summary>
    /// Tag adds the "#", so the colour text has to come without one.
    /// </summary>
    public static string SetHighlightString(this string value, Color colour) => Tag(colour.ToHtmlRgb(), value);
    public static string ToBold(this string value) => "<b>" + value + "</b>";

    // Parsing -----------------------------------------------------------------

    public static byte[] ToBytes(this string hex)
    {
        // Two digits make one byte, "0AFF" giving 10 and 255. An odd last digit is left out, and a
        // character that is not hexadecimal throws.
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = byte.Parse(hex.AsSpan(2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return bytes;
    }

    public static Dictionary<string, string>? ToParams(this string url)
    {
        var pieces = url.Split('?');
        // Null means there was no "?", while an empty dictionary means no usable pair followed it.
        if (pieces.Length < 2) return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in pieces[1].Split('&'))
        {
            var kv = item.Split('=');
            // The first value of a repeated name wins, and an item without "=" is skipped. Percent
            // escapes stay as written.
            if (kv.Length >= 2) result.TryAdd(kv[0], kv[1]);
        }
        return result;
    }

    public static string RandomString(int length, string allowedChars)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "length cannot be less than zero.");
        if (string.IsNullOrEmpty(allowedChars)) throw new ArgumentException("allowedChars may not be empty.");
        const int byteSize = 256;
        // Repeats are removed so that a character listed twice is not drawn more often.
        var alphabet = allowedChars.Distinct().ToArray();
        // A larger alphabet would make limit 0, and the loop below would reject every byte without
        // ending.
        if (alphabet.Length > byteSize)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "allowedChars may contain no more than {0} characters.", byteSize));
        var n = alphabet.Length;
        // The largest multiple of n within 256. For 62 characters it is 248, so bytes 248 to 255
        // are thrown away and each character keeps exactly four byte values; a plain remainder
        // would favour the first ones.
        var limit = n * (byteSize / n);
        var result = new StringBuilder(length);
        var buffer = new byte[128];
        using var rng = RandomNumberGenerator.Create();
        // Rejected bytes add nothing, so the buffer is refilled until the length is reached.
        while (result.Length < length)
        {
            rng.GetBytes(buffer);
            for (var i = 0; i < buffer.Length && result.Length < length; i++)
                if (buffer[i] < limit) result.Append(alphabet[buffer[i] % n]);
        }
        return result.ToString();
    }
}
