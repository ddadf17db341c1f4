using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// The game clock: the device's UTC time taken at <see cref="Init"/> plus whole seconds counted by a one-second
/// real-time tick on the frame loop. The clock stands still while the app is in the background and takes one
/// tick for the whole gap when it returns, so it runs slightly slower than the wall clock.
/// </summary>
public static class ServiceTime
{
    // The clock of the current world.
    private sealed class State
    {
        public DateTimeOffset ServerTime;
        public TimeSpan TimeOffset;
        public TimeProvider Clock = TimeProvider.System;
        public GameClockTicker? Ticker;
    }

    private static State S => PerWorld<State>.Current;

    public static DateTimeOffset ServerTime { get => S.ServerTime; private set => S.ServerTime = value; }
    public static TimeSpan TimeOffset { get => S.TimeOffset; private set => S.TimeOffset = value; }

    /// <summary>Where the device's wall clock is read; tests put a manual clock here.</summary>
    public static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    private static GameClockTicker? _ticker { get => S.Ticker; set => S.Ticker = value; }

    /// <summary>
    /// Starts the clock. Calling it again (a scene reload, a data reset) takes a fresh base instead of
    /// adding the seconds counted so far to it, and never starts a second tick.
    /// </summary>
    public static async Task Init()
    {
        var now = await GetServerTime();
        ServerTime = now;
        TimeOffset = TimeSpan.Zero;
        EnsureTicker();
        _ticker!.ResetInterval();
    }

    public static async Task Refresh()
    {
        ServerTime = await GetServerTime();
        TimeOffset = TimeSpan.Zero;
    }

    /// <summary>The device's current UTC time; no request is made.</summary>
    public static Task<DateTimeOffset> GetServerTime()
    {
        try { return Task.FromResult(Clock.GetUtcNow().ToOffset(TimeSpan.Zero)); }
        catch (Exception) { return Task.FromResult(DateTimeOffset.UtcNow); }
    }

    public static DateTimeOffset LocalTime => Clock.GetUtcNow();
    public static DateTimeOffset CurrentTime => ServerTime + TimeOffset;
    public static long CurrentUnixTime => (long)Math.Floor((CurrentTime - DateTimeOffset.UnixEpoch).TotalSeconds);
    public static DateTimeOffset TodayAtMidnight => new(CurrentTime.UtcDateTime.Date, TimeSpan.Zero);
    public static DateTimeOffset NextDayAtMidnight => TodayAtMidnight.AddDays(1);
    public static DateTimeOffset FirstDayOfWeek => TodayAtMidnight.AddDays(1 - (int)CurrentTime.DayOfWeek);
    public static DateTimeOffset NextDayOfWeek => FirstDayOfWeek.AddDays(7);
    public const int TotalSecondsInDay = 86400;

    public static long GetTimeRemain(DateTime endDate) => Math.Max(0, ExtensionTime.ToUnixTimeSeconds(endDate) - CurrentUnixTime);
    public static long GetTimeRemain(long endTime) => endTime - CurrentUnixTime;
    public static TimeSpan GetTimeSpanEndData(long endTime) => TimeSpan.FromSeconds(endTime - CurrentUnixTime);

    /// <summary>Whether the one-second tick is running in the current world.</summary>
    public static bool IsRunning => _ticker != null && World.HasCurrent && _ticker.InWorld(World.Current);

    internal static void Tick() => TimeOffset += TimeSpan.FromSeconds(1);

    private static void EnsureTicker()
    {
        if (IsRunning) return;
        var go = new GameObject("(clock) ServiceTime");
        EngineObject.DontDestroyOnLoad(go);
        _ticker = go.AddComponent<GameClockTicker>();
        _ticker.Bind(World.Current);
    }
}

/// <summary>Counts real seconds for <see cref="ServiceTime"/>; one tick at most per frame, no carry-over.</summary>
public sealed class GameClockTicker : Component
{
    private World? _world;
    private double _elapsed;

    internal void Bind(World world) => _world = world;
    internal bool InWorld(World world) => ReferenceEquals(_world, world);
    internal void ResetInterval() => _elapsed = 0;

    protected override void Update()
    {
        var world = _world;
        if (world is null) return;
        _elapsed += world.Time.UnscaledDeltaTime;
        // No frames run in the background on a phone; hold the tick until the app is back in front.
        if (_elapsed < 1.0 || !world.IsFocused) return;
        _elapsed = 0;
        ServiceTime.Tick();
    }
}
