using System.Diagnostics;

namespace Vantor.Sdk.Core;

/// <summary>
/// Time source of the SDK. Scheduling uses the monotonic counter only, so a wall-clock jump
/// (user changes the date, NTP correction) never stalls or floods the scheduler.
/// The wall clock is read only for record timestamps and calendar dates.
/// </summary>
public interface IVClock
{
    /// <summary>Milliseconds of a monotonic counter; only differences carry meaning.</summary>
    long MonotonicMilliseconds { get; }

    /// <summary>Wall-clock now, for timestamps and dates.</summary>
    DateTimeOffset UtcNow { get; }
}

public sealed class VClock : IVClock
{
    public static readonly VClock System = new();

    public long MonotonicMilliseconds => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
