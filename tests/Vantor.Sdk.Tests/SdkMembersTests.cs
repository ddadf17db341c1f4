/*
 * Covers the generic actions that return a value, host components and singletons, discovery of
 * implementers, the read-through views, the older logging facade and the referrer's failure path.
 * Several of these find the SDK or host through static state, so a test creates its SDK first and
 * the code under test then picks up that latest one. The nested types at the end are the material
 * for the discovery and singleton tests. The collection defined last keeps the class from running
 * beside other tests.
 */
using System.Net;
using System.Net.Sockets;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Attribution;
using Vantor.Sdk.Collections;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;
using Vantor.Sdk.Host;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Tests;

/// <summary>
/// The smaller members: generic action leaves, host components, discovery, views, the older facade. Alone in its
/// collection: the host and SDK of the process are the last ones created, which other tests would change meanwhile.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class SdkMembersTests : IDisposable
{
    private readonly SdkRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// TryInvoke does not wait: while the condition fails it returns false, leaves the default
    /// value (0 for int) and does not run the function. The delay counts from construction, and at
    /// exactly three seconds the action may run.
    /// </summary>
    [Fact]
    public void Generic_delay_and_wait_init_run_only_once_their_condition_holds()
    {
        var sdk = rig.Create();
        var delay = new DelayAction<int>(sdk.Scheduler, () => 42, TimeSpan.FromSeconds(3));
        Assert.False(delay.TryInvoke(out var early));
        Assert.Equal(0, early);
        rig.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.True(delay.TryInvoke(out var late));
        Assert.Equal(42, late);
        Assert.Equal(42, delay.Result);

        var gated = new WaitInit<string>(sdk.Scheduler, () => "ready");
        Assert.False(gated.TryInvoke(out _));
        sdk.Start();
        Wait.Until(sdk, () => sdk.Main.InitComplete, "start-up");
        Assert.True(gated.TryInvoke(out var value));
        Assert.Equal("ready", value);
        Assert.Equal("again", new WaitInit<string>(sdk.Scheduler, () => "again").InvokeAndGet());
    }

    /// <summary>
    /// Unlike the action without a result, this one must keep the worker waiting, since there is a
    /// value to hand back. A failure on the main thread is thrown again in the worker that asked.
    /// </summary>
    [Fact]
    public void Generic_main_thread_action_from_a_worker_waits_for_the_main_thread_and_rethrows_its_failure()
    {
        var sdk = rig.Create();
        int? ranOn = null;
        var ok = new MainThreadAction<int>(sdk.Scheduler, () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return 5;
        });
        var failing = new MainThreadAction<int>(sdk.Scheduler, () => throw new InvalidOperationException("no"));
        var results = new List<object>();
        var worker = new Thread(() =>
        {
            results.Add(ok.TryInvoke(out var r) ? r : -1);
            try
            {
                failing.TryInvoke(out _);
            }
            catch (InvalidOperationException e)
            {
                results.Add(e.Message);
            }
        });
        worker.Start();
        // A plain Join would hang here: the worker waits for a frame, and this thread is the one
        // that has to run it.
        Wait.Until(sdk, () => !worker.IsAlive, "the worker");
        Assert.Equal([5, "no"], results);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    /// <summary>
    /// The instance is static and outlives a host, so a Probe on a second host finds the place
    /// taken and destroys itself while the first stays in charge. Once the first is destroyed,
    /// Instance must stop returning it.
    /// </summary>
    [Fact]
    public void Host_components_are_added_once_and_a_second_singleton_removes_itself()
    {
        var sdk = rig.Create();
        Probe.Instance?.Destroy(); // one kept by an earlier test on its own host
        var first = sdk.Host.AddIfNotExist<Probe>();
        Assert.Same(first, sdk.Host.AddIfNotExist(typeof(Probe)));
        Assert.Same(first, Probe.Instance);

        var second = rig.Create().Host.AddIfNotExist<Probe>();
        Assert.False(second.Alive);
        Assert.Same(first, Probe.Instance);

        first.Destroy();
        Assert.False(first.Alive);
        Assert.NotSame(first, Probe.Instance);
    }

    /// <summary>
    /// NotMakeable throws in its constructor. Discovery has to pass over it and still return the
    /// others.
    /// </summary>
    [Fact]
    public void Discovery_makes_one_of_every_implementer_and_skips_one_that_cannot_be_made()
    {
        // Called for its effect alone, which is to make this SDK the current one of the process.
        rig.Create();
        var found = VGenerics.GetInstances<IDiscoverable>();
        Assert.Contains(found, f => f is Discovered);
        Assert.DoesNotContain(found, f => f is NotMakeable);
        Assert.IsType<Probe>(VGenerics.GetInstance(typeof(Probe)));
    }

    [Fact]
    public void Lazy_singleton_keeps_its_first_instance()
    {
        Assert.Same(VSingleton<Discovered>.Instance, VSingleton<Discovered>.Instance);
    }

    /// <summary>
    /// Two reads may fall into the same tick, so equal values are allowed. The counter moves in
    /// steps of 100 ns, hence the remainder of 0.
    /// </summary>
    [Fact]
    public void Nanosecond_counter_is_monotonic()
    {
        var a = VTime.CurrentTimeNano();
        var b = VTime.CurrentTimeNano();
        Assert.True(b >= a);
        Assert.Equal(0, a % 100);
    }

    /// <summary>
    /// "KEY" must find the entry stored as "Key", giving 1 + 1 = 2. If Compute ignored the comparer
    /// it would see no entry and return -1.
    /// </summary>
    [Fact]
    public void Second_dictionary_name_keeps_the_comparer_for_its_locked_operations()
    {
        var dictionary = new VConcurrentDictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["Key"] = 1 };
        Assert.Equal(2, dictionary.Compute("KEY", (present, old) => present ? old + 1 : -1));
        var withCapacity = new VConcurrentDictionary<string, int>(4, 16, StringComparer.Ordinal);
        Assert.Equal(1, withCapacity.Compute("k", (present, _) => present ? -1 : 1));
        var copied = new VConcurrentDictionary<string, int>(2, dictionary, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(2, copied["key"]);
    }

    [Fact]
    public void Views_forward_to_the_repositories()
    {
        var sdk = rig.Create();
        var device = new VDeviceInfo(sdk);
        Assert.Equal(sdk.Device.DeviceId, device.DeviceId);
        Assert.Equal(sdk.Device.PackageName, device.GameId);
        Assert.Equal(sdk.Player.FirstLogInMillis, device.FirstLogInMillis);

        // The initializer writes through the view, and the checks below read the repository, so a
        // view that kept its own copy would fail.
        var player = new PlayerParams(sdk) { MaxPassedLevel = 4, RewardAdCount = 3 };
        Assert.Equal(4, sdk.Player.MaxPassedLevel);
        Assert.Equal(3, sdk.Player.Ad.AdCountOf(AdType.Reward));
        Assert.Equal(sdk.Player.SessionId, player.SessionId);
    }

#pragma warning disable CS0618 // the older facade is what is under test
    /// <summary>
    /// The facade is given no SDK and uses the current one. The level passed with the ad raises
    /// MaxPassedLevel from 2 to 6, and the records queue up in call order.
    /// </summary>
    [Fact]
    public void Older_facade_builds_and_queues_records_on_the_current_sdk()
    {
        var sdk = rig.Create();
        DwhLogCache.Instance.LevelLog(2, 30, null, "normal", LevelStatus.Pass);
        DwhSimplifyLog.Instance.AdsLog(6, AdType.Reward, "more_time");
        Assert.Equal(6, sdk.Player.MaxPassedLevel);
        var tables = sdk.LogSend.WaitingQueue.Snapshot().Select(r => r.Event).ToList();
        Assert.Equal([VLevelLog.Table, VAdLog.Table], tables);
        DWHLog.Instance.ActionLog("nothing");
        // Still two: ActionLog puts nothing in the queue.
        Assert.Equal(2, sdk.LogSend.WaitingQueue.Count);
    }
#pragma warning restore CS0618

    /// <summary>
    /// There is no Android service on a desktop, so the success callback must not be called. The
    /// caller is told "Unknown", while the response code goes to the log.
    /// </summary>
    [Fact]
    public void Install_referrer_failure_is_logged_and_reported_as_unknown()
    {
        var sdk = rig.Create();
        string? failure = null;
        new AndroidReferrer(sdk.Log).GetInstallReferrer(_ => Assert.Fail("no referrer on desktop"), f => failure = f);
        Assert.Equal("Unknown", failure);
        Assert.Contains(rig.Logger.Errors, l => l.Contains("Error occurred!"));
        Assert.Contains(rig.Logger.Errors, l => l.Contains("Response code: 2"));
        Assert.Null(sdk.Attribution.AdjustID);
    }

    public interface IDiscoverable;

    public sealed class Discovered : IDiscoverable;

    public sealed class NotMakeable : IDiscoverable
    {
        public NotMakeable() => throw new InvalidOperationException("cannot");
    }

    public sealed class Probe : VMonoSingleton<Probe>;
}

/// <summary>
/// The flag stops this collection from running in parallel with others. A class joins by naming it,
/// and the shared constant keeps both sides in step.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "ProcessWide";
}
