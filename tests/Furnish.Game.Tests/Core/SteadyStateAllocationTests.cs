/*
 * Guards two costs at run time: memory allocated per frame by the clock and countdowns, and
 * compilation of the win path ahead of its use. The first test warms the world up and then
 * compares the thread's allocation counter across 600 frames; the second waits for the background
 * warm-up and checks how many methods it compiled.
 */
using Furnish.Game.Boot;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

public class SteadyStateAllocationTests
{
    /// <summary>The clock, three countdowns and the boot object running for ten seconds allocate nothing per frame.</summary>
    [Fact]
    public void Clock_and_countdowns_allocate_nothing_per_frame()
    {
        using var h = new GameTestHost(registerFactories: false);
        GameBootstrap.Start();
        h.Host.Await(ServiceTime.Init());
        var ends = 0;
        Action end = () => ends++;
        // A thousand seconds is far beyond the 720 frames run here, so no end callback falls into
        // the measurement.
        ControllerRefreshTimer.Add(RefreshTimerType.ResetIntersAds, end, 1000, false);
        ControllerRefreshTimer.Add(RefreshTimerType.ResetTimeInterFromRewardAds, end, 1000, false);
        ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, end, 1000, false);
        h.Host.Step(120); // warm-up: lists grow, code is jitted

        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.Step(600);
        // Dividing by 600.0 keeps fractions, so even one small allocation in the whole run fails
        // the test.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;

        Assert.Equal(0, ends);
        Assert.True(perFrame == 0, $"{perFrame:0.##} bytes per frame");
    }
}

public class WinPathWarmupTests
{
    [Fact]
    public void The_win_path_is_compiled_ahead_with_the_generic_instantiations_it_names()
    {
        var warming = Furnish.Game.Boot.WinPathWarmup.StartOnce();
        Assert.True(warming.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(warming.Result > 300, $"{warming.Result} methods compiled");
        // A repeated call returns the task already started instead of compiling again.
        Assert.Same(warming, Furnish.Game.Boot.WinPathWarmup.StartOnce());
    }
}
