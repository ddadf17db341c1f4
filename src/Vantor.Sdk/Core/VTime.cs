using System.Globalization;

namespace Vantor.Sdk.Core;

public static class VTime
{
    public const long MillisPerDay = 86_400_000;

    public static long CurrentTimeMillis(IVClock clock) => clock.UtcNow.ToUnixTimeMilliseconds();

    public static long CurrentTimeSec(IVClock clock) => clock.UtcNow.ToUnixTimeSeconds();

    /// <summary>The monotonic high-resolution counter in 100-ns ticks, times 100 (nanoseconds; only differences mean anything).</summary>
    public static long CurrentTimeNano() =>
        (long)((Int128)System.Diagnostics.Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond /
               System.Diagnostics.Stopwatch.Frequency) * 100;

    /// <summary>Local calendar date of the clock's now.</summary>
    public static DateTime LocalToday(IVClock clock) => clock.UtcNow.ToLocalTime().Date;

    public static string DateToString(DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateTime StringToDate(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>Whole days since 1970-01-01, truncated toward zero.</summary>
    public static long DateSinceEpoch(long milliseconds) => milliseconds / MillisPerDay;
}
