/*
 * Converts between DateTime values and Unix seconds and turns durations into short texts. The
 * conversions count from s_Epoch, and the texts use the invariant culture so that digits and
 * separators do not follow the device's language. GetUtcNowTimestamp and GetUtcDailyRefreshTime
 * read the device clock directly, while DateTimeToString takes its remaining time from the
 * ServiceTime game clock, which can differ from it.
 */
using System.Globalization;

namespace Furnish.Game.Core;

/// <summary>Date and Unix-time conversions and countdown texts.</summary>
public static class ExtensionTime
{
    public static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static DateTime StartOfDay(this DateTime theDate) => theDate.Date;
    /// <summary>
    /// One tick (100 ns) before the next midnight, so the result still belongs to the same date.
    /// </summary>
    public static DateTime EndOfDay(this DateTime theDate) => theDate.Date.AddDays(1).AddTicks(-1);
    public static float TotalSecondsInADay() => 86400f;
    public static DateTime ConvertTotalSecondsToDateTime(double totalSeconds) => s_Epoch.AddSeconds(totalSeconds);

    /// <summary>
    /// ToUniversalTime treats a date of unspecified kind as local time. Halves round to the even
    /// second: 0.5 gives 0 and 1.5 gives 2.
    /// </summary>
    public static long ToUnixTimeSeconds(DateTime date) =>
        (long)Math.Round((date.ToUniversalTime() - s_Epoch).TotalSeconds, MidpointRounding.ToEven);

    public static long ToUnixTimeSeconds(DateTimeOffset date) =>
        (long)Math.Round((date.UtcDateTime - s_Epoch).TotalSeconds, MidpointRounding.ToEven);

    public static DateTime TimeSecondsToLocalDateTime(long unixTimeInSeconds) => s_Epoch.AddSeconds(unixTimeInSeconds).ToLocalTime();
    public static DateTime UnixTimeStampToDateTime(double unixTimeStamp) => s_Epoch.AddSeconds(unixTimeStamp).ToLocalTime();
    public static int GetUtcNowTimestamp() => (int)(DateTime.UtcNow - s_Epoch).TotalSeconds;

    public static string SecondToString(float time)
    {
        // The cast drops the fraction, which then supplies the milliseconds: 75.25 gives
        // 01:15:250.
        var whole = (int)time;
        return string.Format(Inv, "{0:00}:{1:00}:{2:000}", whole / 60, whole % 60, (time - whole) * 1000);
    }

    public static float GetUtcDailyRefreshTime()
    {
        var t = DateTime.UtcNow.TimeOfDay;
        // Runs from 86400 at exactly midnight UTC down to 1 in the day's last second; it does not
        // reach 0.
        return 86400 - (t.Hours * 3600 + t.Minutes * 60 + t.Seconds);
    }

    public static string CalculateRefreshTime(float time)
    {
        var s = TimeSpan.FromSeconds(time);
        return string.Format(Inv, "Refresh in <color={3}>{0:00}:{1:00}:{2:00}</color>", s.Hours, s.Minutes, s.Seconds, "#8BED33");
    }

    public static string CalculateRefreshTimeDefault(float time)
    {
        var s = TimeSpan.FromSeconds(time);
        return string.Format(Inv, "{0:00}:{1:00}:{2:00}", s.Hours, s.Minutes, s.Seconds);
    }

    public static string CalculateRefreshTimeHourLeft(int time)
    {
        var s = TimeSpan.FromSeconds(time);
        // Shows one unit, rounded down: 5400 seconds gives "01 hours left", 1800 gives "30 minutes
        // left".
        return s.Hours > 0 ? string.Format(Inv, "{0:00} hours left", s.Hours) : string.Format(Inv, "{0:00} minutes left", s.Minutes);
    }

    public static string TimeSpanToString(TimeSpan timeSpan)
    {
        // The first non-zero unit wins and the smaller ones are dropped, so 2 h 30 min reads "02
        // hours". A zero span falls through to "00 seconds".
        if (timeSpan.Hours > 0) return string.Format(Inv, "{0:00} hours", timeSpan.Hours);
        if (timeSpan.Minutes > 0) return string.Format(Inv, "{0:00} minutes", timeSpan.Minutes);
        return string.Format(Inv, "{0:00} seconds", timeSpan.Seconds);
    }

    public static string DateTimeToString(DateTime endDate) =>
        endDate.Day > 1
            ? endDate.ToString("dd/MM/yyyy", Inv)
            : TimeSpanToString(ServiceTime.GetTimeSpanEndData(ToUnixTimeSeconds(endDate)));
}
