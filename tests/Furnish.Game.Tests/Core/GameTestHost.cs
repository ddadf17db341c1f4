using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Tests.Core;

/// <summary>A headless world over a fresh temporary data folder and the test output's content; the game's state starts fresh with the world.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(bool registerFactories = true, string? dataDir = null, Action<PreferencesStore>? seed = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "furnish-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineSettings { DataDirectory = DataDir, ContentDirectory = ContentDir });
        seed?.Invoke(Prefs);
        if (registerFactories) FactoryHelper.Setup();
    }

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PreferencesStore Prefs => World.Preferences;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A wall clock the test sets by hand.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}
