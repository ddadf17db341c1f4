/*
 * Checks the timers that count a stage down: the main label timer with its warning, the formatted
 * label, the bar, and the star rating worked out from the time used. xUnit builds a new instance
 * for each test case, so the host, the timer and the count of end calls start fresh, and Dispose
 * closes the host afterwards. A test starts a countdown, steps whole frames through the Seconds
 * helper and then reads the label, the counters and the flags. SetDuration makes the first tick
 * itself, so a fresh label is already one below the duration.
 */
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>The stage countdown on the frame clock (60 frames a second).</summary>
public sealed class CountdownTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ItemTimerWithWarning _timer;
    /// <summary>
    /// Raised by the end actions the tests pass in, so it shows both that an end ran and that it
    /// did not run twice.
    /// </summary>
    private int _ends;

    public CountdownTests()
    {
        var go = new GameObject("Timer");
        var text = go.AddComponent<Text>();
        _timer = go.AddComponent<ItemTimerWithWarning>();
        // The timer is given its label and icon here, before any test calls SetDuration, which
        // writes the label at once.
        _timer.textTime = text;
        _timer.imgIcon = go.AddComponent<Image>();
    }

    public void Dispose() => _host.Dispose();

    // One frame more than n seconds: sixty float frame times add up to a hair under one second.
    private void Seconds(int n) => _host.Step(n == 0 ? 0 : 60 * n + 1);

    [Theory]
    [InlineData(0, "59", 1)]
    [InlineData(1, "58", 2)]
    [InlineData(30, "29", 31)]
    [InlineData(59, "0", 60)]
    public void A_60_second_countdown_shows_the_seconds_left_and_counts_the_seconds_used(int elapsed, string label, int used)
    {
        // TimeUsed is counted apart from the duration. SetDuration's own tick makes it 1 with the
        // label at 59, and 30 seconds later they are 31 and 29, so the two add up to 60 until the
        // end.
        _timer.InitTimeUsed();
        _timer.SetDuration(60, () => _ends++);
        Seconds(elapsed);
        Assert.Equal(label, _timer.textTime.Value);
        Assert.Equal(used, _timer.TimeUsed);
        Assert.Equal(0, _ends);
    }

    [Fact]
    public void A_running_countdown_ticks_without_allocating_until_its_warning_starts()
    {
        _timer.InitTimeUsed();
        _timer.SetDuration(60, () => _ends++);
        // These two seconds keep what the start of the countdown allocates out of the baseline
        // read next.
        Seconds(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The 20 measured seconds stay above the warning band. With the 2 before them, 22 ticks
        // take the label from 59 to 37.
        Seconds(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("37", _timer.textTime.Value);
    }

    [Fact]
    public void Sixty_seconds_after_the_start_the_end_runs_once_with_61_used()
    {
        _timer.InitTimeUsed();
        _timer.SetDuration(60, () => _ends++);
        // The label reaches 0 after 59 seconds, and the end waits for one more tick. That makes 60
        // ticks on top of the one in SetDuration, hence 61 used.
        Seconds(60);
        Assert.Equal(1, _ends);
        Assert.Equal("0", _timer.textTime.Value);
        Assert.Equal(61, _timer.TimeUsed);
        // Five further seconds would show a second end call if the timer went on ticking after its
        // end.
        Seconds(5);
        Assert.Equal(1, _ends);
        Assert.False(_timer.IsRunning);
    }

    [Fact]
    public void A_zero_countdown_ends_at_once()
    {
        // No frame is stepped here, so the end action has to run inside SetDuration itself.
        _timer.SetDuration(0, () => _ends++);
        Assert.Equal(1, _ends);
        Assert.Equal("0", _timer.textTime.Value);
    }

    [Fact]
    public void Added_time_shows_on_the_next_tick_and_the_warning_keeps_flashing()
    {
        _timer.SetDuration(9, () => _ends++); // shows 8, in the warning band
        Assert.Equal("8", _timer.textTime.Value);
        Assert.True(_timer.IsWarning);
        // The label is not rewritten by the call. The next tick shows 8 + 30 - 1 = 37, and the
        // warning stays on although 37 lies far above the value that started it.
        _timer.AddMoreTime(30);
        Seconds(1);
        Assert.Equal("37", _timer.textTime.Value);
        Assert.True(_timer.IsWarning);
    }

    [Fact]
    public void A_paused_game_stops_the_countdown()
    {
        _timer.SetDuration(60, () => _ends++);
        // The test object stands as the holder of the pause, so the release further down has to
        // pass the same object.
        GamePause.Hold(this);
        Seconds(10);
        Assert.Equal("59", _timer.textTime.Value);
        GamePause.Release(this);
        // The ten paused seconds are not made up afterwards: only these two count, from 59 to 57.
        Seconds(2);
        Assert.Equal("57", _timer.textTime.Value);
    }

    [Fact]
    public void Stopping_before_any_countdown_is_safe_and_a_stopped_countdown_keeps_its_values()
    {
        // No countdown exists yet, so this call must pass without throwing.
        _timer.StopDuration();
        _timer.SetDuration(20, () => _ends++);
        // The label goes from 19 to 16 and the used count from 1 to 4. The 30 seconds stepped
        // after the stop must change neither.
        Seconds(3);
        _timer.StopDuration();
        Seconds(30);
        Assert.Equal("16", _timer.textTime.Value);
        Assert.Equal(4, _timer.TimeUsed);
        Assert.Equal(0, _ends);
    }

    [Fact]
    public void The_warning_flash_stops_when_the_countdown_runs_out()
    {
        _timer.SetDuration(5, () => _ends++);
        Assert.True(_timer.IsWarning);
        // The end comes at 5 seconds. The sixth, and the two after it, would reveal a flash that
        // outlived the countdown and still tinted the label.
        Seconds(6);
        Assert.Equal(1, _ends);
        Assert.False(_timer.IsWarning);
        Seconds(2);
        Assert.Equal(Color.White, _timer.textTime.Color);
    }

    [Fact]
    public void A_countdown_restarted_by_its_end_action_keeps_running()
    {
        var restarted = false;
        // The end action starts a new countdown from inside the old one's last tick. If the timer
        // cleared its running state after calling the action, it would wipe out the new countdown.
        // The flag makes a second call of the outer action count as an end instead of restarting
        // again.
        _timer.SetDuration(2, () =>
        {
            if (restarted) { _ends++; return; }
            restarted = true;
            _timer.SetDuration(30, () => _ends++);
        });
        Seconds(2);
        Assert.True(_timer.IsRunning);
        Assert.Equal("29", _timer.textTime.Value);
        Seconds(5);
        Assert.Equal("24", _timer.textTime.Value);
        Assert.Equal(0, _ends);
    }

    [Fact]
    public void The_formatted_countdown_starts_nothing_for_no_time_and_the_bar_shows_the_share_left()
    {
        var go = new GameObject("Other timers");
        var label = go.AddComponent<ItemTimerAutoLabel>();
        label.textTime = go.AddComponent<Text>();
        // Here a duration below zero starts nothing and does not call the end action, unlike the
        // zero countdown of the main timer, which ends at once.
        label.SetDuration(-5, () => _ends++);
        Seconds(3);
        Assert.False(label.IsRunning);
        Assert.Equal(0, _ends);

        // 300 seconds less the first tick leaves 299, which is 4 minutes and 59 seconds.
        label.SetDuration(300, () => _ends++);
        Assert.Equal("00:04:59", label.textTime.Value);

        var bar = new GameObject("Bar").AddComponent<ItemTimerSlider>();
        bar.slider = bar.GameObject.AddComponent<Image>();
        // The first argument is the time left and the second the full length. The first tick takes
        // 11 to 10, and 10 of 20 fills half the bar.
        bar.SetDuration(11, 20, () => _ends++);
        Assert.Equal(0.5f, bar.slider.FillAmount, 3);
        Seconds(12);
        Assert.Equal(0f, bar.slider.FillAmount);
        Assert.Equal(1, _ends);
    }

    [Fact]
    public void A_failing_end_action_of_the_other_timers_runs_once_and_ends_the_count()
    {
        var go = new GameObject("Failing timers");
        var label = go.AddComponent<ItemTimerAutoLabel>();
        label.textTime = go.AddComponent<Text>();
        var bar = go.AddComponent<ItemTimerSlider>();
        bar.slider = go.AddComponent<Image>();
        // Both actions count before they throw, so a total of 2 means one call per timer. The
        // exceptions must not escape the frame step, or the ten seconds below would fail the test.
        label.SetDuration(2, () => { _ends++; throw new InvalidOperationException("end failed"); });
        bar.SetDuration(2, 2, () => { _ends++; throw new InvalidOperationException("end failed"); });
        Seconds(10);
        Assert.Equal(2, _ends);
        Assert.False(label.IsRunning);
        Assert.Equal(0f, bar.Duration);
    }

    /// <summary>
    /// Both limits are inclusive: 30 of 60 is exactly 0.5 and still earns 3 stars, 45 of 60 is
    /// exactly 0.75 and earns 2. An allowed time of zero has no share to work out and gives 1 star.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 30, 3)]
    [InlineData(60, 0, 31, 2)]
    [InlineData(60, 0, 45, 2)]
    [InlineData(60, 0, 46, 1)]
    [InlineData(60, 1, 20, 3)] // 20 of 60 + 30 bought = 90 s
    [InlineData(60, 1, 46, 2)] // 46/90 is above a half
    [InlineData(60, 1, 68, 1)] // 68/90 is above three quarters
    [InlineData(0, 0, 10, 1)]
    public void Stars_come_from_the_share_of_the_allowed_time_used(int limit, int adsBought, int used, int stars)
    {
        var general = new GeneralConfigSOData { time_3_star = 0.5f, time_2_star = 0.75f };
        // The argument is how many entries have been bought: 0 adds nothing and 1 adds the first
        // 30 seconds to the limit.
        var table = new TimeAdsSOData { listData = [new DataItemTimeAds { time = 30 }, new DataItemTimeAds { time = 30 }] };
        Assert.Equal(stars, general.CalculateStarBasedTime(used, table.GetTotalTimeFromAds(adsBought) + limit));
    }
}
