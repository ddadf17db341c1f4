/*
 * Represents numbers as a normalised mantissa and a power of ten, for amounts a double cannot
 * reach. The constructor does the normalising, and the operators pass their raw results through
 * it, so comparison and hashing can rely on one form per value. Precision stays that of a double;
 * only the range grows. Parsing and printing use the invariant culture.
 */
using System.Globalization;

namespace Furnish.Game.Data;

/// <summary>
/// A big number: a mantissa (1 ≤ |m| &lt; 10, or 0) and a power of ten. Enough for currency amounts far beyond
/// 64-bit floats; arithmetic aligns the exponents.
/// </summary>
public readonly struct BigDouble : IComparable<BigDouble>, IEquatable<BigDouble>
{
    /// <summary>
    /// A double carries at most about 17 significant digits, so an addend further below the larger
    /// one cannot change the sum.
    /// </summary>
    private const int MaxSignificantDigits = 17;

    public double Mantissa { get; }
    public long Exponent { get; }

    /// <summary>
    /// Brings the mantissa into range and moves the rest into the exponent: 1500 gives shift 3, so
    /// 1.5 and 3; 0.02 gives shift -2, so 2 and -2. Zero takes exponent 0 whatever was passed,
    /// which leaves a single form of zero.
    /// </summary>
    public BigDouble(double mantissa, long exponent)
    {
        if (mantissa == 0 || double.IsNaN(mantissa) || double.IsInfinity(mantissa))
        {
            Mantissa = double.IsNaN(mantissa) || double.IsInfinity(mantissa) ? mantissa : 0;
            Exponent = 0;
            return;
        }
        var shift = (long)Math.Floor(Math.Log10(Math.Abs(mantissa)));
        Mantissa = mantissa / Math.Pow(10, shift);
        // Rounding may leave 9.999…→10 after the division.
        if (Math.Abs(Mantissa) >= 10) { Mantissa /= 10; shift++; }
        Exponent = exponent + shift;
    }

    public static readonly BigDouble Zero = new(0, 0);

    public static implicit operator BigDouble(double v) => new(v, 0);
    /// <summary>
    /// Goes through double, so a long beyond 2^53 may lose its last digits.
    /// </summary>
    public static implicit operator BigDouble(long v) => new(v, 0);
    public static implicit operator BigDouble(int v) => new(v, 0);

    /// <summary>
    /// Values too large for a double become infinity with the sign of the mantissa; values far too
    /// small become 0.
    /// </summary>
    public double ToDouble() => Exponent > 308 ? (Mantissa > 0 ? double.PositiveInfinity : double.NegativeInfinity) : Mantissa * Math.Pow(10, Exponent);

    public static BigDouble operator +(BigDouble a, BigDouble b)
    {
        // Zero has exponent 0 and would count as the larger operand against a small fraction: 0 +
        // 1e-20 has a difference of 20 and would return 0.
        if (a.Mantissa == 0) return b;
        if (b.Mantissa == 0) return a;
        var (big, small) = a.Exponent >= b.Exponent ? (a, b) : (b, a);
        var diff = big.Exponent - small.Exponent;
        if (diff > MaxSignificantDigits) return big;
        // The smaller mantissa is scaled to the larger exponent: 950 + 80 is 9.5 + 0.8 = 10.3 at
        // exponent 2, which the constructor turns into 1.03 at exponent 3.
        return new BigDouble(big.Mantissa + small.Mantissa / Math.Pow(10, diff), big.Exponent);
    }

    public static BigDouble operator -(BigDouble a) => new(-a.Mantissa, a.Exponent);
    public static BigDouble operator -(BigDouble a, BigDouble b) => a + -b;
    public static BigDouble operator *(BigDouble a, BigDouble b) => new(a.Mantissa * b.Mantissa, a.Exponent + b.Exponent);

    public static BigDouble operator /(BigDouble a, BigDouble b) =>
        b.Mantissa == 0 ? throw new DivideByZeroException() : new BigDouble(a.Mantissa / b.Mantissa, a.Exponent - b.Exponent);

    public int CompareTo(BigDouble other)
    {
        // With a zero or with different signs the mantissas alone decide; exponents would mislead,
        // as 0 has a higher exponent than 0.01.
        if (Mantissa == 0 || other.Mantissa == 0 || Math.Sign(Mantissa) != Math.Sign(other.Mantissa))
            return Mantissa.CompareTo(other.Mantissa);
        var sign = Math.Sign(Mantissa);
        // For negative numbers the larger exponent is the smaller value: -1e5 against -1e3
        // compares as 1, and the sign turns it into -1.
        if (Exponent != other.Exponent) return Exponent.CompareTo(other.Exponent) * sign;
        return Mantissa.CompareTo(other.Mantissa);
    }

    /// <summary>
    /// Equality is exact, without tolerance, so results reached by different roundings may differ.
    /// </summary>
    public bool Equals(BigDouble other) => CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is BigDouble b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Mantissa, Exponent);

    public static bool operator ==(BigDouble a, BigDouble b) => a.Equals(b);
    public static bool operator !=(BigDouble a, BigDouble b) => !a.Equals(b);
    public static bool operator <(BigDouble a, BigDouble b) => a.CompareTo(b) < 0;
    public static bool operator >(BigDouble a, BigDouble b) => a.CompareTo(b) > 0;
    public static bool operator <=(BigDouble a, BigDouble b) => a.CompareTo(b) <= 0;
    public static bool operator >=(BigDouble a, BigDouble b) => a.CompareTo(b) >= 0;

    /// <summary>Reads "12345", "1.5e30" or "1.5E+30" (invariant culture); anything else fails.</summary>
    public static BigDouble Parse(string text)
    {
        if (TryParse(text, out var v)) return v;
        throw new FormatException($"'{text}' is not a number.");
    }

    public static bool TryParse(string? text, out BigDouble value)
    {
        value = Zero;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        var e = s.IndexOfAny(['e', 'E']);
        // Without an exponent the text must fit a double. With one, mantissa and exponent are read
        // apart, so "1e400" works although a double cannot hold it.
        if (e < 0)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
            // Set before the range check, so value counts only when the method returns true.
            value = d;
            return !double.IsInfinity(d);
        }
        if (!double.TryParse(s[..e], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ||
            !long.TryParse(s[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)) return false;
        value = new BigDouble(m, x);
        return true;
    }

    public override string ToString()
    {
        // Below 10^15 the value fits a double's 15 exact significant digits; printing more would show the
        // mantissa's rounding (1501 + 1 is 1.5019999… × 10^3, which must read "1502").
        if (Exponent < 15) return ToDouble().ToString("G15", CultureInfo.InvariantCulture);
        // "R" keeps the digits needed to read the same mantissa back, in a form TryParse accepts.
        return Mantissa.ToString("R", CultureInfo.InvariantCulture) + "e" + Exponent.ToString(CultureInfo.InvariantCulture);
    }
}
