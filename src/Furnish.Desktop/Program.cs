/*
 * Turns the command line into a running game and its outcome into the process exit code. Run
 * parses the options, picks a matching boot, refuses development paths that boot does not support,
 * and hands settings, boot and signals to the headless or window runner. Usage errors and help
 * return before the log file is opened. Once a runner is started, the boot is disposed and the log
 * closed whether it returns or throws.
 */
using Furnish.Desktop;
using Furnish.Engine;

return Launcher.Run(args);

namespace Furnish.Desktop
{
    internal static class Launcher
    {
        /// <summary>
        /// Differs from 1, which stands for a run stopped by an error or an autoplay that was not
        /// won.
        /// </summary>
        public const int BadUsage = 2;

        public static int Run(string[] args)
        {
            var options = LaunchOptions.Parse(args, out var error);
            if (options is null)
            {
                Console.Error.WriteLine($"Furnish: {error}");
                return BadUsage;
            }
            if (options.Help)
            {
                Console.WriteLine(LaunchOptions.Usage);
                return 0;
            }
            // Needs the parsed options, since each kind of run has its own profile, and comes
            // before the boot is created so that later compiling can profit.
            StartupJitProfile.Start(EngineSettings.DefaultCacheDirectory(), options);

            // --bench outranks --demo, and within it --scroll outranks --stage: "--bench --stage
            // 5" gives a PlayBench for stage 5.
            IGameBoot boot = options.Bench
                ? options.Scroll ? new Bench.ScrollBench(options.ScrollStages)
                : options.Stage is { } benchStage ? new Bench.PlayBench(benchStage) : new Bench.BenchBoot(options.Sprites ?? Bench.BenchBoot.DefaultSpriteCount)
                : options.Demo ? new Demo.DemoRoomBoot() : GameEntry.Create();
            foreach (var (path, asked) in new[] { (DevelopmentPath.Stage, options.Stage is not null), (DevelopmentPath.Autoplay, options.Autoplay), (DevelopmentPath.Stages, options.Stages is not null) })
            {
                if (!asked || boot.Supports(path)) continue;
                Console.Error.WriteLine($"Furnish: option '--{path.ToString().ToLowerInvariant()}' is not available yet");
                return BadUsage;
            }

            var settings = new EngineSettings
            {
                DataDirectory = options.DataDirectory ?? EngineSettings.DefaultDataDirectory(),
                Version = typeof(Launcher).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            };
            // Taken before the first line, so a signal from a supervisor that saw the process start is never lost.
            using var signals = new ShutdownSignals();
            Log.OpenFile(settings.DataDirectory);
            Log.Info($"Furnish {settings.Version} starting ({(options.Headless ? "headless" : "window")}); data in {settings.DataDirectory}");
            try
            {
                var code = options.Headless ? HeadlessRunner.Run(settings, options, boot, signals) : WindowRunner.Run(settings, options, boot, signals);
                if (boot.ExitMessage is { } message) Console.Error.WriteLine(message);
                return code;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Furnish stopped");
                Console.Error.WriteLine($"Furnish: stopped by an error: {ex.Message}");
                return 1;
            }
            finally
            {
                (boot as IDisposable)?.Dispose();
                // Closed after the boot is disposed, because stopping FurnishBoot's local server
                // may still log a warning.
                Log.CloseFile();
            }
        }
    }
}
