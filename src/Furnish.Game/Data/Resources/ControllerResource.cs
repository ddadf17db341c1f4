/*
 * Keeps currency amounts per world and formats numbers for display. Set, Add and Subtract all go
 * through Change, which stores the new amount and then notifies the listener. The extension
 * classes hold no changing state: they shorten large amounts with suffixes, write durations, group
 * digits and animate a counting label.
 */
using System.Globalization;
using Furnish.Engine;

namespace Furnish.Game.Data;

/// <summary>
/// ToResourceType casts a parsed number straight to this type, so "10003" gives Energy; changing a
/// number here changes what such text means.
/// </summary>
public enum TypeResource
{
    Gold = 10001,
    Energy = 10003,
    Zorv = 11001,
    Ton = 12001,
}

public class ModelResource
{
    public TypeResource Type;
    public BigDouble Amount;
}

/// <summary>The player's currency amounts, in memory only; every change is reported through <see cref="OnChanged"/>.</summary>
public static class ControllerResource
{
    // The amounts and the listener of the current world.
    private sealed class State
    {
        public readonly Dictionary<TypeResource, ModelResource> Resources = new();
        public Action<TypeResource, BigDouble, BigDouble>? OnChanged;
    }

    private static Dictionary<TypeResource, ModelResource> _resources => PerWorld<State>.Current.Resources;

    /// <summary>(type, old amount, new amount).</summary>
    public static Action<TypeResource, BigDouble, BigDouble>? OnChanged { get => PerWorld<State>.Current.OnChanged; set => PerWorld<State>.Current.OnChanged = value; }

    /// <summary>
    /// Returns the stored object itself, created at zero on first request. Writing its Amount
    /// directly bypasses OnChanged, and after Reset an object obtained earlier is no longer the
    /// stored one.
    /// </summary>
    public static ModelResource Get(TypeResource type)
    {
        if (!_resources.TryGetValue(type, out var m))
        {
            m = new ModelResource { Type = type, Amount = BigDouble.Zero };
            _resources[type] = m;
        }
        return m;
    }

    public static ModelResource Set(TypeResource type, BigDouble amount) => Change(type, _ => amount);
    public static ModelResource Add(TypeResource type, BigDouble amount) => Change(type, old => old + amount);
    /// <summary>
    /// Does not stop at zero: 3 minus 5 leaves -2. IsEnough gives the check to make beforehand.
    /// </summary>
    public static ModelResource Subtract(TypeResource type, BigDouble amount) => Change(type, old => old - amount);
    public static bool IsEnough(TypeResource type, BigDouble amount) => Get(type).Amount >= amount;

    private static ModelResource Change(TypeResource type, Func<BigDouble, BigDouble> next)
    {
        var m = Get(type);
        var old = m.Amount;
        m.Amount = next(old);
        // The amount is stored first, so a listener that calls Get sees the new value. It also
        // runs when old and new are equal.
        OnChanged?.Invoke(type, old, m.Amount);
        return m;
    }

    /// <summary>Forgets every amount (a data reset, tests).</summary>
    public static void Reset() => _resources.Clear();
}

public static class ExtensionBigDouble
{
    private static readonly string[] FirstSuffixes = { "", "K", "M", "B", "T", "Q" };

    /// <summary>
    /// The suffix of <paramref name="index"/> thousands: "", K, M, B, T, Q, then four-letter combinations of
    /// a..y in order ("aaaa", "aaab", …), computed rather than tabled.
    /// </summary>
    public static string Suffix(int index)
    {
        // The index must be 0 or more; ToLetter counts up from 0.
        if (index < FirstSuffixes.Length) return FirstSuffixes[index];
        var n = index - FirstSuffixes.Length;
        Span<char> s = stackalloc char[4];
        // Writes n as four base-25 digits from the right: index 6 gives n = 0 and "aaaa", index 7
        // "aaab", and index 31 gives n = 25 and "aaba".
        for (var i = 3; i >= 0; i--) { s[i] = (char)('a' + n % 25); n /= 25; }
        return new string(s);
    }

    public static string ToLetter(this BigDouble value)
    {
        // Amounts up to and including 10000 are written out in full with group separators.
        if (value > 10000)
        {
            var index = 0;
            var reduced = value;
            BigDouble thousand = 1000;
            // Each division by 1000 moves one suffix on: 1234567 becomes 1234.567, then 1.234567
            // with index 2, shown as "1.23M" where the culture uses a point.
            while (reduced >= thousand) { reduced /= thousand; index++; }
            // Leading a's are then dropped until two letters are left, so "aaab" reads "ab" and
            // "aaba" reads "ba". One-letter suffixes stay as they are.
            var suffix = Suffix(index);
            while (suffix.Length > 2 && suffix[0] == 'a') suffix = suffix[1..];
            return string.Format(CultureInfo.CurrentCulture, "{0:.##}{1}", reduced.ToDouble(), suffix);
        }
        var f = (float)value.ToDouble();
        // Halves go to the even neighbour: 2.5 shows 2 and 3.5 shows 4.
        return MathF.Round(f, MidpointRounding.ToEven).ToString("#,##0", CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Shows the two largest units and cuts off fractions: 3725 gives "1h 2m", 75 gives "1m 15s"
    /// and 59.9 gives "59s". The value must fit an int.
    /// </summary>
    public static string ToTime(this BigDouble value)
    {
        var s = (int)value.ToDouble();
        if (s >= 3600) return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", s / 3600, s % 3600 / 60);
        if (s < 60) return string.Format(CultureInfo.InvariantCulture, "{0}s", s);
        return string.Format(CultureInfo.InvariantCulture, "{0}m {1}s", s / 60, s % 60);
    }

    public static float ToFloat(this BigDouble value) => (float)value.ToDouble();
}

public static class ExtensionCurrency
{
    /// <summary>
    /// Puts a comma before each group of three counted from the right, "1234567" giving
    /// "1,234,567". It counts characters, so the text should be plain digits.
    /// </summary>
    public static string FormatTokenSemicolon(this string value)
    {
        if (value.Length < 4) return value;
        var sb = new System.Text.StringBuilder(value.Length + value.Length / 3);
        for (var i = 0; i < value.Length; i++)
        {
            var fromRight = value.Length - i;
            // The test on i keeps a comma from leading when the length is a multiple of three, as
            // in "123456".
            if (i > 0 && fromRight % 3 == 0) sb.Append(',');
            sb.Append(value[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Unreadable text gives 0, which the caller cannot tell from a real zero; separators follow
    /// the current culture.
    /// </summary>
    public static decimal ParseDecimalNumber(this string value) =>
        decimal.TryParse(value, NumberStyles.Any, CultureInfo.CurrentCulture, out var d) ? d : 0;

    /// <summary>Counts a label from one number to another over <paramref name="tweenTime"/> seconds.</summary>
    public static async Task CorouChangeNumber(Action<string> setText, Transform? textTransform, double fromNum, double toNum, float tweenTime, float scaleNum, float delay)
    {
        if (delay > 0) await Wait.Seconds(delay);
        // Not awaited, so the scaling runs alongside the count.
        if (textTransform is not null) _ = textTransform.DoScale(new System.Numerics.Vector3(scaleNum, scaleNum, 1), tweenTime);
        var p = 0f;
        var rate = 2f / tweenTime;
        while (p < tweenTime)
        {
            p += Time.DeltaTime * rate;
            // The clamp keeps the last step from running past toNum, so a long frame cannot
            // overshoot the target.
            var shown = fromNum + (toNum - fromNum) * Math.Clamp(p, 0, 1);
            setText(shown <= 0 ? "0" : string.Format(CultureInfo.CurrentCulture, "{0:0,0}", shown));
            // Ends the loop once the target has been shown.
            if (shown == toNum) p = tweenTime;
            // Gives control back until the next frame; without it the loop would run through
            // within a single frame.
            await Wait.NextFrame();
        }
        await Wait.Seconds(0.05);
    }
}
