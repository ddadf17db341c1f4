/*
 * Collects stateless helpers that turn raw values into usable ones: token expiry, version numbers,
 * weighted picks, enum members and number texts. The token path runs from IsAccessTokenExpired
 * through TryReadExpiry to DecodeUrlBase64, with malformed input ending as null. Random picks are
 * split so that PickWeighted holds the deterministic part. Display texts follow the current
 * culture, while parsing uses the invariant one.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Furnish.Game.Core;

public static class ExtensionParseValue
{
    /// <summary>
    /// True once the game clock has reached the token's expiry second. A token that cannot be read
    /// (no payload, not Base64URL, not JSON, no expiry) counts as expired, so the caller renews it.
    /// </summary>
    public static bool IsAccessTokenExpired(string? token)
    {
        var exp = TryReadExpiry(token);
        return exp is null || ServiceTime.CurrentUnixTime >= exp.Value;
    }

    /// <summary>The token's <c>exp</c> claim, or null when the token is malformed.</summary>
    public static long? TryReadExpiry(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        // The claims sit in the second dot-separated part; the signature is not checked here.
        var parts = token.Split('.');
        if (parts.Length < 2) return null;
        try
        {
            var json = Encoding.UTF8.GetString(DecodeUrlBase64(parts[1]));
            var model = JsonConvert.DeserializeObject<ModelApiTokenExp>(json);
            // JSON without the claim leaves exp at 0, which the caller's comparison also treats as
            // expired.
            return model?.exp;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    public static byte[] DecodeUrlBase64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Base64 needs a length divisible by 4: 6 characters get two "=", 8 get none.
        var pad = (4 - s.Length % 4) % 4;
        return Convert.FromBase64String(s + new string('=', pad));
    }

    public static long ParseVersion(string version)
    {
        var p = version.Split('.');
        // "1.2.3" becomes 1002003. Numeric order matches version order while the second and third
        // parts stay below 1000. Fewer than three parts throw, and further parts are ignored.
        return int.Parse(p[0], CultureInfo.InvariantCulture) * 1000000L + int.Parse(p[1], CultureInfo.InvariantCulture) * 1000L + int.Parse(p[2], CultureInfo.InvariantCulture);
    }

    public static string ParseLocalIAPPrice(decimal price, string currencyCode) =>
        price.ToString("N2", CultureInfo.CurrentCulture) + " " + currencyCode;

    /// <summary>
    /// The cast cuts the fraction off, so 0.257 gives 25.
    /// </summary>
    public static int ParsePercentToNum(float share) => (int)(share * 100);

    public static bool NearValue(double a, double b) => MathF.Abs((float)(a - b)) <= 0.00001f;

    public static float RandomWeighted(IReadOnlyList<float> weights) => RandomWeighted(weights, Random.Shared);

    public static float RandomWeighted(IReadOnlyList<float> weights, Random random)
    {
        var total = 0f;
        foreach (var w in weights) total += w;
        // No weights means no index to return, hence -1.
        if (weights.Count == 0) return -1;
        var r = (float)(random.NextDouble() * total);
        return PickWeighted(weights, r);
    }

    internal static float PickWeighted(IReadOnlyList<float> weights, float r)
    {
        var sum = 0f;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            // With weights 1, 3, 6, a draw of 0.5 picks index 0 and a draw of 1 picks index 1. The
            // strict comparison keeps a leading zero weight from winning a draw of 0.
            if (sum > r) return i;
        }
        // Reached when rounding brings r up to the total, or when the weights are all zero.
        return weights.Count - 1;
    }

    /// <summary>
    /// Copies by a JSON round trip, so only what Json.NET writes and reads back is carried over.
    /// </summary>
    public static T? Clone<T>(T value) => JsonConvert.DeserializeObject<T>(JsonConvert.SerializeObject(value));
}

public static class ExtensionEnum
{
    /// <summary>
    /// The name check comes first because Enum.Parse alone would also accept numeric text such as
    /// "3". Case has to match.
    /// </summary>
    public static TEnum ToEnum<TEnum>(this string text) where TEnum : struct, Enum =>
        Enum.GetNames<TEnum>().Contains(text)
            ? Enum.Parse<TEnum>(text)
            : throw new Exception("Can not parse " + text + " to enum: TEnum");

    public static TEnum ToEnum<TEnum>(this string text, TEnum defaultValue) where TEnum : struct, Enum =>
        !string.IsNullOrEmpty(text) && Enum.GetNames<TEnum>().Contains(text) ? Enum.Parse<TEnum>(text) : defaultValue;

    /// <summary>
    /// Only a declared member's value counts; a combination of flags without its own member gives
    /// false.
    /// </summary>
    public static bool CanParseToEnum<TEnum>(int value) where TEnum : struct, Enum =>
        Enum.GetValues<TEnum>().Any(m => Convert.ToInt64(m, CultureInfo.InvariantCulture) == value);

    public static object GetRandomEnumValue(Type enumType)
    {
        var values = Enum.GetValues(enumType);
        // The enum needs at least one member, otherwise index 0 is out of range.
        return values.GetValue(Random.Shared.Next(values.Length))!;
    }

    public static void ForeachEnum(Type enumType, Action<object> action)
    {
        foreach (var v in Enum.GetValues(enumType)) action(v);
    }
}

public static class ExtensionNumber
{
    public static bool Between(this float value, float min, float max) => min <= value && value <= max;
    public static bool Between(this int value, int min, int max) => min <= value && value <= max;
    public static string ToDigit(this float value) => value.ToString("0.##", CultureInfo.CurrentCulture);
    public static string ToDigit5(this float value) => value.ToString("0.#####", CultureInfo.CurrentCulture);
    public static string ToFormat(this int value) => value.ToString("#,##0", CultureInfo.CurrentCulture);

    public static string ToOrdinal(this int value)
    {
        var n = value.ToString(CultureInfo.InvariantCulture);
        if (value <= 0) return n;
        // The teens go before the last-digit rule: 112 gives "112th", 121 gives "121st".
        if (value % 100 is 11 or 12 or 13) return n + "th";
        return (value % 10) switch { 1 => n + "st", 2 => n + "nd", 3 => n + "rd", _ => n + "th" };
    }
}

public static class ExtensionInt
{
    /// <summary>
    /// Takes the first decimal digit, so 4012 gives 4 and ToEntityType gives 2. The id must not be
    /// negative, as the first character would then be the minus sign.
    /// </summary>
    public static int ToResourceCategory(this int id) => id.ToString(CultureInfo.InvariantCulture)[0] - '0';
    public static int ToEntityType(this int id) => ToResourceCategory(id) - 2;
}

public static partial class ExtensionRegex
{
    /// <summary>The number right after <paramref name="prefix"/> in <paramref name="text"/>, or -1.</summary>
    public static int ToNumber(this string text, string prefix)
    {
        if (!text.Contains(prefix, StringComparison.Ordinal)) return -1;
        var m = System.Text.RegularExpressions.Regex.Match(text, prefix + @"(\d+)");
        // "Level12Up" with prefix "Level" gives 12. Digits too large for an int give -1.
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
