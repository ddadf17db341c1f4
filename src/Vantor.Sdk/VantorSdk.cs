using Vantor.Sdk.Analytics;
using Vantor.Sdk.Attribution;
using Vantor.Sdk.Config;
using Vantor.Sdk.Consent;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;
using Vantor.Sdk.Host;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk;

/// <summary>
/// The Vantor SDK of one game process. <see cref="Create"/> reads the stored facts; <see cref="Start"/> starts
/// the send queue, the session and retention services and the start-up steps. The game then drives
/// <see cref="Host"/>: Tick per frame, Pause/Focus, Quit.
/// </summary>
public sealed class VantorSdk
{
    private VantorSdk(VantorSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(settings.DataDirectory);
        Settings = settings;
        Clock = settings.Clock;
        Log = new CoreLogger(settings.Logger);
        AnalyticsLog = new AnalyticsLogger(settings.Logger);
        Host = new VGameObj(Log);
        Lane = new VSerialLane(Log);
        Routines = new VRoutineRunner(Host, Log);
        var bridge = settings.PlatformBridge ?? new DesktopPlatformBridge(settings.DataDirectory);

        DataPool = new VDataPool(settings.DataDirectory, Log, Lane);
        Host.AddTerminalService(DataPool);
        Device = new VDeviceInfoRepo(settings, DataPool, bridge);
        Player = new VPlayerInfoRepo(DataPool, Device, Clock, () => Config?.RunningAbTesting,
            () => Config?.AbTestingString);
        Config = new VConfigService(this);
        AdvertisingId = new VantorAdvertisingId(this, bridge);
        Attribution = new VantorAppsFlyerAndAdjust(this, settings.AttributionPlatform ?? new LocalAttributionPlatform());
        Main = new VantorMain(Routines, [AdvertisingId, new VantorSDKInit(this), new VConfigInit(this)], Log);
        Scheduler = new VScheduler(Host, Clock, Log, () => Main.InitState);
        PlayTime = new PlayTimeCheckService(this);
        Retention = new RetentionCheckService(this);
        Consent = new VantorUMP(this,
            settings.ConsentPlatform ?? new LocalConsentPlatform(settings.Preferences, settings.ConsentForm));
        ForceUpdate = new CorePopupForceUpdate(this);
        LogSend = new LogSendService(this);
        TestLogSend = new TestLogSendService(this);
        Banner = new BannerLogStatistic(this);
        Host.OnQuitting.Add(() =>
        {
            if (!Lane.WaitIdle(settings.QuitSaveTimeout))
                Log.Warning("SDK saves did not finish before quit");
            // Nothing more is queued after a quit; the dispatcher thread ends (a later post starts it again).
            VDispatcher.Stop();
        });
    }

    public VantorSettings Settings { get; }
    public IVClock Clock { get; }
    public CoreLogger Log { get; }
    public AnalyticsLogger AnalyticsLog { get; }

    /// <summary>The host the game drives: Tick, Pause, Focus, Quit.</summary>
    public VGameObj Host { get; }

    public VScheduler Scheduler { get; }
    public VRoutineRunner Routines { get; }
    public VSerialLane Lane { get; }
    public VDataPool DataPool { get; }
    public VDeviceInfoRepo Device { get; }
    public VPlayerInfoRepo Player { get; }
    public VConfigService Config { get; }
    public VantorMain Main { get; }
    public PlayTimeCheckService PlayTime { get; }
    public RetentionCheckService Retention { get; }
    public VantorUMP Consent { get; }
    public CorePopupForceUpdate ForceUpdate { get; }
    public VantorAppsFlyerAndAdjust Attribution { get; }
    public VantorAdvertisingId AdvertisingId { get; }

    public LogSendService LogSend { get; }
    public TestLogSendService TestLogSend { get; }
    public BannerLogStatistic Banner { get; }

    public bool Started { get; private set; }

    /// <summary>The SDK device id: the analytics user id and the attribution customer user id.</summary>
    public string DeviceId => Device.DeviceId;

    /// <summary>The SDK of the process (the one created last); what the older static-style members reach.</summary>
    public static VantorSdk? Current => Volatile.Read(ref current);

    private static VantorSdk? current;

    public static VantorSdk Create(VantorSettings settings)
    {
        var sdk = new VantorSdk(settings);
        Volatile.Write(ref current, sdk);
        return sdk;
    }

    /// <summary>Starts the services and the start-up steps; main thread, once.</summary>
    public void Start()
    {
        if (Started)
            return;
        Started = true;
        PlayTime.Init();
        Retention.Init();
        ForceUpdate.Init();
        Main.Init();
    }
}
