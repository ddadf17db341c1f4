/*
 * Supplies what SDK tests run on: a clock moved by hand, a log that keeps its lines, a platform
 * bridge with settable answers and a throwaway data folder. SdkRig joins them, and each Create
 * call builds a VantorSdk over the same folder, preferences and logger, so an instance finds what
 * an earlier one left. To model several runs, a test calls Quit on one instance before creating
 * the next, and disposes the rig at the end. Wait blocks the test thread until a condition or task
 * is done, ticking the host when it is given an SDK.
 */
using System.Collections.Concurrent;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Tests;

/// <summary>A clock the test moves by hand; both the monotonic counter and the wall clock advance together.</summary>
public sealed class ManualClock : IVClock
{
    private long monotonic = 1_000_000;
    private long utcTicks;

    /// <summary>
    /// Without a start the wall clock begins at a fixed UTC instant, so results do not depend on
    /// the day the tests run.
    /// </summary>
    public ManualClock(DateTimeOffset? start = null) =>
        utcTicks = (start ?? new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero)).UtcTicks;

    public long MonotonicMilliseconds => Interlocked.Read(ref monotonic);

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref utcTicks), TimeSpan.Zero);

    public void Advance(TimeSpan span)
    {
        // The cast drops fractions of a millisecond that the ticks below keep: advancing by 1.5 ms
        // adds 1 here and 15,000 ticks to the wall clock.
        Interlocked.Add(ref monotonic, (long)span.TotalMilliseconds);
        Interlocked.Add(ref utcTicks, span.Ticks);
    }

    /// <summary>Moves only the wall clock (a user changing the date).</summary>
    public void JumpWallClock(TimeSpan span) => Interlocked.Add(ref utcTicks, span.Ticks);
}

public sealed class CapturingLogger : IVLogger
{
    /// <summary>
    /// A concurrent queue lets other threads log while the test reads, and keeps lines in the order
    /// they were queued.
    /// </summary>
    private readonly ConcurrentQueue<(VLogLevel Level, string Line)> lines = new();

    public IReadOnlyCollection<(VLogLevel Level, string Line)> Lines => lines;

    public void Write(VLogLevel level, string line) => lines.Enqueue((level, line));

    public IEnumerable<string> Errors => lines.Where(l => l.Level == VLogLevel.Error).Select(l => l.Line);

    public string All => string.Join("\n", lines.Select(l => l.Line));
}

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path already has its value here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantor-tests",
        Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only composes the path; neither the file nor its parent folders are created here.
    /// </summary>
    public string PoolFile => System.IO.Path.Combine(Path, "data", "Sdk", "Data.txt");

    public void Dispose()
    {
        // A file still held open must not fail the test, so the folder may stay behind.
        // DirectoryNotFoundException is an IOException too, which makes a second Dispose harmless.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class FixedBridge : IVPlatformBridge
{
    public string? AndroidId { get; set; } = "a1b2c3d4e5f60718";
    public string? AdvertisingId { get; set; }
    public bool ThrowOnAndroid { get; set; }
    public int Reads { get; private set; }

    public string? ReadAndroidId()
    {
        // Counted before the throw, so failed reads count as well. ReadAdvertisingId leaves the
        // counter alone.
        Reads++;
        if (ThrowOnAndroid)
            throw new InvalidOperationException("bridge down");
        return AndroidId;
    }

    public string? ReadAdvertisingId() => AdvertisingId ?? throw new PlatformNotSupportedException();
}

/// <summary>Builds SDK instances over one data folder, as successive runs of the game would.</summary>
public sealed class SdkRig : IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<VantorSdk> created = [];

    public SdkRig(string baseUrl = "http://127.0.0.1:9")
    {
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Read on each Create, so a change reaches only instances created afterwards.
    /// </summary>
    public string BaseUrl { get; set; }
    public ManualClock Clock { get; } = new();
    public CapturingLogger Logger { get; } = new();
    public VMemoryPreferences Preferences { get; } = new();
    public FixedBridge Bridge { get; } = new();
    public string DataDirectory => dir.Path;
    public string PoolFile => dir.PoolFile;

    public VantorSdk Create(Func<VantorSettings, VantorSettings>? adjust = null, IVClock? clock = null)
    {
        var settings = new VantorSettings
        {
            DataDirectory = dir.Path,
            WarehouseBaseUrl = BaseUrl,
            AbTestingBaseUrl = BaseUrl,
            Clock = clock ?? Clock,
            Logger = Logger,
            Preferences = Preferences,
            PlatformBridge = Bridge,
            AppVersion = "1.0.4",
            LogRequestTimeout = TimeSpan.FromSeconds(10),
            ConfigRequestTimeout = TimeSpan.FromSeconds(10),
        };
        // The callback gets the filled settings and what it returns is used; a null result falls
        // back to the settings as built.
        var sdk = VantorSdk.Create(adjust?.Invoke(settings) ?? settings);
        created.Add(sdk);
        return sdk;
    }

    /// <summary>Ends a run the way a quit does: the pool and the parked queue are on disk afterwards.</summary>
    public static void Quit(VantorSdk sdk) => sdk.Host.Quit();

    public void Dispose() => dir.Dispose();
}

public static class Wait
{
    /// <summary>Ticks the host (as frames) until the condition holds; fails the test after the timeout.</summary>
    /// <summary>Runs main-thread frames until <paramref name="condition"/> holds; <paramref name="frame"/> stands in for
    /// the plain tick when a test watches each frame.</summary>
    public static void Until(VantorSdk sdk, Func<bool> condition, string what, int timeoutMs = 10_000, Action? frame = null)
    {
        // The deadline runs on real time, because a ManualClock stands still unless the test
        // advances it.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                Assert.Fail("Timed out waiting for " + what);
            if (frame is null) sdk.Host.Tick();
            else frame();
            Thread.Sleep(1);
        }
    }

    public static void Until(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    public static T Within<T>(Task<T> task, int timeoutMs = 10_000)
    {
        // Nothing ticks the host while this blocks, so the task must be able to finish without
        // frames. A faulted task throws from Wait instead of being reported as a timeout.
        if (!task.Wait(timeoutMs))
            Assert.Fail("Task timed out");
        return task.Result;
    }
}
