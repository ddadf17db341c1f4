using System.Runtime;

namespace Furnish.Desktop;

/// <summary>
/// The runtime's multi-core JIT: a run records which methods it compiled, and the next run of the same kind
/// compiles them ahead on other cores while the main thread opens the window, so the first frame waits on less
/// compiling. One profile per kind of run (their start roads differ), kept in the cache folder; a missing,
/// stale or damaged profile only means that run compiles on the main thread as usual.
/// </summary>
internal static class StartupJitProfile
{
    public static void Start(string cacheDirectory, LaunchOptions options)
    {
        try
        {
            var folder = Path.Combine(cacheDirectory, "jit");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(KindOf(options) + ".jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static string KindOf(LaunchOptions o) =>
        (o.Headless ? "headless" : "window") + "-" +
        (o.Bench ? "bench" : o.Autoplay ? "autoplay" : o.Demo ? "demo" : o.Stage is not null ? "stage" : "main");
}
