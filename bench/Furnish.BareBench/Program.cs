using System.Diagnostics;
using System.Globalization;
using Furnish.BareBench;

// The bench scene of `Furnish --bench` drawn by a plain MonoGame program: same window, pictures (the game's
// baked pages), texts and UI quads, one SpriteBatch, no engine. Prints the figures in the game's format.
var options = BareOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Furnish.BareBench --content DIR --art BAKE_DIR [--sprites N] [--frames N [--screenshot PNG]]");
    return 2;
}
// The same multi-core JIT the game uses at start (a profile per kind of run in the cache folder), so the two
// first frames compare like for like.
StartupJitProfile.Start(options.Frames > 0 ? "first-frame" : "bench");
using var game = new BareGame(options);
game.Run();
game.Report(Console.Out);
return 0;

namespace Furnish.BareBench
{
    internal sealed record BareOptions(string Content, string Art, int Sprites, long Frames, string? Screenshot)
    {
        public static BareOptions? Parse(string[] args)
        {
            string? content = null, art = null;
            int sprites = 300;
            long frames = 0;
            string? screenshot = null;
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var v = args[i + 1];
                switch (args[i])
                {
                    case "--content": content = v; break;
                    case "--art": art = v; break;
                    case "--screenshot": screenshot = v; break;
                    case "--sprites" when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0: sprites = n; break;
                    case "--frames" when long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0: frames = f; break;
                    default: return null;
                }
            }
            return content is null || art is null || args.Length % 2 != 0 ? null : new BareOptions(content, art, sprites, frames, screenshot);
        }
    }

    /// <summary>CPU time of the calling thread (Linux), so a busy machine's waits are left out.</summary>
    internal static class ThreadClock
    {
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct TimeSpec { public long Seconds; public long Nanoseconds; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        public static double Seconds() => ClockGetTime(3, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
    }

    internal static class StartupJitProfile
    {
        public static void Start(string kind)
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg
                ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            try
            {
                var folder = Path.Combine(cache, "Furnish.BareBench", "jit");
                Directory.CreateDirectory(folder);
                System.Runtime.ProfileOptimization.SetProfileRoot(folder);
                System.Runtime.ProfileOptimization.StartProfile(kind + ".jitprofile");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    internal static class ProcessClock
    {
        /// <summary>Milliseconds since the process started (the kernel's start time).</summary>
        public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }
}
