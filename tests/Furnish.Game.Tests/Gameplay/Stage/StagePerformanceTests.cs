using System.Diagnostics;
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Gameplay;
using Xunit.Abstractions;

namespace Furnish.Game.Tests.Gameplay.Stage;

/// <summary>Figures of the largest room: load time (written out, not asserted) and allocations while a drag is held.</summary>
// The bytes counted are this thread's own, but some game state is one per process (configuration, sound cache,
// event bus) and other tests change it while they run: measured frames are kept apart from them.
[Collection(ProcessWide.Name)]
public class StagePerformanceTests(ITestOutputHelper output)
{
    private const int LargestLevel = 12;

    // What a frame of play may allocate: the pops, drops, phase openings and the win of this room stay under it.
    private const int EventFrameBytes = 640;

    [Fact]
    public void Dragging_an_item_allocates_nothing_per_frame()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        var clock = Stopwatch.StartNew();
        t.Open(LargestLevel);
        output.WriteLine($"stage {LargestLevel} first load to first playable frame: {clock.Elapsed.TotalMilliseconds:0.0} ms wall");
        var frame0 = t.Host.World.Time.FrameCount;
        clock.Restart();
        t.Open(LargestLevel);
        output.WriteLine($"stage {LargestLevel} second load to first playable frame: {clock.Elapsed.TotalMilliseconds:0.0} ms wall, {t.Host.World.Time.FrameCount - frame0} frames (slide-in and box appear)");
        var item = t.Pop();
        var from = item.Transform.Position.XY();
        t.Host.PointerPress(t.Screen(from));
        t.Host.Step();
        // Warm up the paths a drag frame takes, drawing included.
        for (var i = 0; i < 30; i++) Frame(t, from, i);

        const int frames = 240;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame(t, from, i);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        output.WriteLine($"allocated while dragging: {perFrame:0.0} bytes per frame over {frames} frames");
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(t, from, i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        output.WriteLine($"headless frame time while dragging (update + draw list): p50 {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms");
        Assert.Equal(0, perFrame);
        t.Host.PointerRelease();
        t.Host.Step();
    }

    [Fact]
    public void A_room_made_ready_ahead_plays_to_its_win_with_its_event_frames_within_640_B()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        // The sounds are loaded before play, as the boot screen loads them.
        t.Host.Await(ControllerAudio.Instance.LoadAudio());
        // The first play takes the first uses of the process (types, statics, code paths no warm-up reaches),
        // which depend on what other tests ran in it before. The bot plays each time to the same frames, so an
        // event frame that allocates does so in every later play; now and then, under load, a few hundred bytes
        // land in some frame that no other play repeats. A frame's figure is therefore the smaller of two plays.
        PlayToWin(t);
        var second = PlayToWin(t);
        var third = PlayToWin(t);
        var over = new List<(int Frame, long Bytes)>();
        for (var i = 0; i < Math.Min(second.Count, third.Count); i++)
        {
            var bytes = Math.Min(second[i], third[i]);
            if (bytes > EventFrameBytes) over.Add((i + 1, bytes));
        }
        var said = string.Join(", ", over.Select(o => $"frame {o.Frame}: {o.Bytes} B"));
        output.WriteLine($"stage {LargestLevel}, second and third plays: frames over {EventFrameBytes} B in both: {(said.Length == 0 ? "none" : said)}");
        Assert.True(over.Count == 0, $"frames over {EventFrameBytes} B: " + said);
    }

    // The warm-up the loading window gives a stage (its room, effects and sounds made ready, hidden), then the bot
    // plays it to its win; returns what each frame allocated on the main thread.
    private static List<long> PlayToWin(StageTestHost t)
    {
        t.Host.Await(ControllerStage.Instance.PrepareStage(StageConsts.StageIdBase + LargestLevel));
        t.Host.Await(t.Session.OpenStage(LargestLevel));
        var bot = StageAutoplayBot.Attach(t.Host.World);
        var frames = new List<long>(2048);
        for (var frame = 1; frame <= 60 * 60 && !bot.IsDone; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Host.Step();
            t.Host.World.Rendering.BuildFrame();
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bot.Won, bot.Message);
        return frames;
    }

    private static void Frame(StageTestHost t, Vector2 from, int i)
    {
        t.Host.PointerMove(t.Screen(from + new Vector2(MathF.Sin(i * 0.1f) * 2, MathF.Cos(i * 0.1f))));
        t.Host.Step();
        t.Host.World.Rendering.BuildFrame();
    }
}
