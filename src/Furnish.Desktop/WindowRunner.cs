/*
 * Runs the game in a window and turns the outcome into a process exit code. The boot object is
 * wired into the window host through callbacks; one that is also a benchmark session runs uncapped
 * and receives the frame figures.
 */
using Furnish.Engine;
using Furnish.Engine.MonoGame;

namespace Furnish.Desktop;

/// <summary>The game in its desktop window.</summary>
internal static class WindowRunner
{
    public static int Run(EngineSettings settings, LaunchOptions options, IGameBoot boot, ShutdownSignals signals)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Furnish: no display to open the window on; run it under xvfb-run, or with --headless");
            return 1;
        }
        var sound = SoundDevice.Probe();
        if (!sound) Log.Info("No sound device found; the game runs silent.");
        var bench = boot as Bench.IBenchSession;
        // With no frame limit (0) the benchmark has to end the run itself; with 600, the window
        // stops after 600 frames.
        if (bench is not null) bench.QuitWhenMeasured = options.Frames == 0;
        var frames = options.Frames;
        using var game = new WindowHost(new WindowOptions
        {
            Settings = settings,
            Uncapped = bench is not null,
            // Benchmarks draw at one fixed size, so their figures compare across screens.
            FitToScreen = bench is null,
            Frames = frames,
            ScreenshotPath = options.ScreenshotPath,
            Sound = sound,
            Boot = world =>
            {
                // The world exists only once the host calls back, so signals are attached here,
                // before the game starts in it.
                signals.Attach(world);
                boot.Start(world, options);
            },
            PointerOwnedByGame = () => boot.OwnsPointer,
            FrameEnded = bench is null ? null : bench.Record,
        });
        game.Run();
        bench?.Report("window, uncapped", Console.Out);
        // A host failure wins over the game's own exit code, which counts as 0 when unset.
        if (game.Failure is { } failure)
        {
            Console.Error.WriteLine($"Furnish: {failure}");
            return 1;
        }
        return boot.ExitCode ?? 0;
    }
}
