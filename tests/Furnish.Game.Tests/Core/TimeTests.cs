/*
 * Covers the game clock, the countdown timers, token expiry and the time texts. The clock takes
 * its start from a time provider during Init and then advances with the frames of a headless host,
 * which run at 60 to the second. Countdowns run on game time and therefore stop at time scale
 * zero, while the clock does not. Durations in the tests are chosen just short of or just past an
 * expected end.
 */
using System.Text;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

public class TimeTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The clock is replaced after the host is made, because the game's state starts fresh with the
    /// world, and before Init, which reads its start time from it.
    /// </summary>
    private static GameTestHost StartClock(out ManualClock clock)
    {
        var h = new GameTestHost(registerFactories: false);
        clock = new ManualClock(Noon);
        ServiceTime.Clock = clock;
        h.Host.Await(ServiceTime.Init());
        return h;
    }

    [Fact]
    public void Clock_counts_whole_real_seconds_and_ignores_the_time_scale()
    {
        using var h = StartClock(out _);
        var start = ServiceTime.CurrentUnixTime;
        Assert.Equal(Noon.ToUnixTimeSeconds(), start);
        h.World.Time.TimeScale = 0;
        h.Host.Step(600);
        var grown = ServiceTime.CurrentUnixTime - start;
        // 600 frames are ten seconds; nine is accepted because the last whole second may not have
        // been counted yet.
        Assert.InRange(grown, 9, 10);
    }

    [Fact]
    public void Clock_stands_still_in_the_background_and_ticks_once_on_return()
    {
        using var h = StartClock(out _);
        var start = ServiceTime.CurrentUnixTime;
        h.World.SetFocus(false);
        // A minute of frames without focus adds nothing, and the first frame after the return adds
        // one second, not the sixty missed.
        h.Host.Step(60 * 60);
        Assert.Equal(start, ServiceTime.CurrentUnixTime);
        h.World.SetFocus(true);
        h.Host.Step();
        Assert.Equal(start + 1, ServiceTime.CurrentUnixTime);
    }

    [Fact]
    public void A_second_init_neither_jumps_ahead_nor_doubles_the_speed()
    {
        using var h = StartClock(out var clock);
        h.Host.Step(60 * 30);
        // The provider is moved to where the frames have already brought the clock, so Init must
        // land on this time and not add the 30 seconds once more.
        clock.Now = Noon.AddSeconds(30);
        h.Host.Await(ServiceTime.Init());
        Assert.Equal(clock.Now.ToUnixTimeSeconds(), ServiceTime.CurrentUnixTime);
        var before = ServiceTime.CurrentUnixTime;
        h.Host.Step(60 * 10);
        // Two tickers running side by side would give about 20 here.
        Assert.InRange(ServiceTime.CurrentUnixTime - before, 9, 10);
        Assert.Single(h.World.Scenes.Persistent.Roots, r => r.GetComponent<GameClockTicker>() is not null);
    }

    [Fact]
    public void Countdown_ends_after_its_seconds_of_game_time_and_pauses_at_scale_zero()
    {
        using var h = new GameTestHost(registerFactories: false);
        var ended = 0;
        ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, () => ended++, 5, false);
        h.Host.RunSeconds(2);
        h.World.Time.TimeScale = 0;
        h.Host.RunSeconds(3);
        h.World.Time.TimeScale = 1;
        // 2 seconds before the pause and 2.9 after it make 4.9 of 5; the 3 seconds at scale zero
        // do not count. The next 0.2 pass the end.
        h.Host.RunSeconds(2.9);
        Assert.Equal(0, ended);
        h.Host.RunSeconds(0.2);
        Assert.Equal(1, ended);
        h.Host.RunSeconds(10);
        Assert.Equal(1, ended);
        Assert.False(ControllerRefreshTimer.Get(RefreshTimerType.ResetMergeCombo)!.IsCounting);
    }

    [Fact]
    public void Restarting_replaces_the_callback_and_zero_ends_at_once()
    {
        using var h = new GameTestHost(registerFactories: false);
        var first = 0;
        var second = 0;
        ControllerRefreshTimer.Add(RefreshTimerType.ResetIntersAds, () => first++, 5, false);
        h.Host.RunSeconds(3);
        ControllerRefreshTimer.Add(RefreshTimerType.ResetIntersAds, () => second++, 5, false);
        // Seven seconds after the first Add its count of 5 would be over, but the restart at 3
        // dropped its callback. The second count stands at 4 and ends within the next 1.1.
        h.Host.RunSeconds(4);
        Assert.Equal((0, 0), (first, second));
        h.Host.RunSeconds(1.1);
        Assert.Equal((0, 1), (first, second));

        var now = 0;
        ControllerRefreshTimer.Add(RefreshTimerType.ResetTimeInterFromRewardAds, () => now++, 0, false);
        // A duration of zero calls back inside Add, before any frame runs.
        Assert.Equal(1, now);
        // Stopping a count that this test never started must pass quietly.
        ControllerRefreshTimer.Stop(RefreshTimerType.ResetMergeCombo);
        h.Host.RunSeconds(2);
        Assert.Equal(1, now);
        Assert.Equal(0, h.World.Timers.Count);
    }

    [Fact]
    public void A_running_count_restarts_on_its_own_timer_and_one_restarted_from_its_end_keeps_counting()
    {
        using var h = new GameTestHost(registerFactories: false);
        var ends = 0;
        void OnEnd()
        {
            // Restarts the same count from inside its own end callback; tidying up after the
            // callback must not wipe out the new count.
            if (++ends == 1) ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, OnEnd, 2, false);
        }
        ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, OnEnd, 2, false);
        h.Host.RunSeconds(1.5);
        var timers = h.World.Timers.Count;
        ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, OnEnd, 2, false);
        h.Host.Step();
        // The same number of timers shows that the restart reused the running one instead of
        // adding another.
        Assert.Equal(timers, h.World.Timers.Count);
        // Just over 1.9 seconds since the restart is short of 2, whereas the old count, already at
        // 1.5, would have ended long ago.
        h.Host.RunSeconds(1.9);
        Assert.Equal(0, ends);
        h.Host.RunSeconds(0.2);
        Assert.Equal(1, ends);
        Assert.True(ControllerRefreshTimer.Get(RefreshTimerType.ResetMergeCombo)!.IsCounting);
        h.Host.RunSeconds(2.1);
        Assert.Equal(2, ends);
        Assert.False(ControllerRefreshTimer.Get(RefreshTimerType.ResetMergeCombo)!.IsCounting);
    }

    [Fact]
    public void A_failing_end_callback_still_ends_the_countdown()
    {
        using var h = new GameTestHost(registerFactories: false);
        var calls = 0;
        ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, () => { calls++; throw new InvalidOperationException("x"); }, 1, false);
        h.Host.RunSeconds(5);
        Assert.Equal(1, calls);
        // The countdown is cleared although its callback threw, so the callback is not called
        // again in the remaining seconds.
        Assert.Equal(0, ControllerRefreshTimer.Get(RefreshTimerType.ResetMergeCombo)!.Duration);
    }

    /// <summary>
    /// Builds a three-part token whose middle part is the payload in URL-safe Base64 without
    /// padding; the outer parts are mere fillers.
    /// </summary>
    private static string Token(string payload) =>
        "h." + Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + ".s";

    [Fact]
    public void Token_expiry_is_read_as_64_bit_and_malformed_tokens_count_as_expired()
    {
        using var h = StartClock(out _);
        var now = ServiceTime.CurrentUnixTime;
        // An expiry equal to the current second already counts as expired; one second later does
        // not.
        Assert.True(ExtensionParseValue.IsAccessTokenExpired(Token($"{{\"user_id\":1,\"iat\":1,\"exp\":{now}}}")));
        Assert.False(ExtensionParseValue.IsAccessTokenExpired(Token($"{{\"exp\":{now + 1}}}")));
        // This expiry is far above 2147483647, so reading it as a 32-bit number would fail or
        // wrap.
        Assert.False(ExtensionParseValue.IsAccessTokenExpired(Token("{\"exp\":4102444800123}")));
        foreach (var bad in new[] { "", "nodots", "a.%%%.c", Token("not json"), Token("{\"exp\":\"soon\"}") })
            Assert.True(ExtensionParseValue.IsAccessTokenExpired(bad));
        // 22 characters without padding decode to 16 bytes, which are 24 characters when encoded
        // again with padding.
        Assert.Equal(24, Convert.ToBase64String(ExtensionParseValue.DecodeUrlBase64(new string('A', 22))).Length);
    }

    [Theory]
    [InlineData(5400, "01 hours left")]
    [InlineData(600, "10 minutes left")]
    public void Hours_left(int seconds, string expected) => Assert.Equal(expected, ExtensionTime.CalculateRefreshTimeHourLeft(seconds));

    [Fact]
    public void Time_texts_and_remaining_time()
    {
        Assert.Equal("01 hours", ExtensionTime.TimeSpanToString(TimeSpan.FromHours(25)));
        Assert.Equal("05 seconds", ExtensionTime.TimeSpanToString(TimeSpan.FromSeconds(5)));
        using var h = StartClock(out _);
        // The date overload stops at zero for a past moment, while the one taking Unix seconds
        // goes negative.
        Assert.Equal(0, ServiceTime.GetTimeRemain(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(-10, ServiceTime.GetTimeRemain(ServiceTime.CurrentUnixTime - 10));
    }
}
