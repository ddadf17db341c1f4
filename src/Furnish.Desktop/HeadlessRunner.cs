using System.Diagnostics;
using Furnish.Engine;
using Furnish.Engine.MonoGame;

namespace Furnish.Desktop;

/// <summary>The frame loop without a window: a fixed 60 Hz clock, as fast as the CPU allows; each frame's draw list is built.</summary>
internal static class HeadlessRunner
{
    public static int Run(EngineSettings settings, LaunchOptions options, IGameBoot boot, ShutdownSignals signals)
    {
        using var host = new HeadlessHost(settings);
        var world = host.World;
        signals.Attach(world);
        var bench = boot as Bench.IBenchSession;
        if (bench is not null) bench.QuitWhenMeasured = options.Frames == 0;
        boot.Start(world, options);
        var frames = options.Frames > 0 ? options.Frames : long.MaxValue;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (long frame = 1; frame <= frames && !world.QuitRequested; frame++)
        {
            var start = clock.Elapsed.TotalSeconds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var list = world.Rendering.BuildFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = clock.Elapsed.TotalSeconds;
            bench?.Record(world, new FrameStats(frame, now - last, bytes, 0, list.Count, now - start));
            last = now;
        }
        // The same goodbye as closing the window: quit hooks save what they keep.
        world.Quit();
        Log.Info($"Headless run ended after {world.Time.FrameCount} frames.");
        bench?.Report("headless", Console.Out);
        return boot.ExitCode ?? 0;
    }
}
