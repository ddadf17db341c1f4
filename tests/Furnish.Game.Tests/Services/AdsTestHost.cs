/*
 * Builds the world that the advertisement tests run in and records what the services send. The
 * constructor starts remote configuration, puts a simulated network into the static
 * MaxManager.Network, registers analytics and tracking and connects the game's services, in that
 * order. Advertisements stay off until a test calls StartAds, which leaves room to change storages
 * or settings first. Much of the state is static, so a test has to dispose its host to detach the
 * handlers and reset the managers.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Tests.Core;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Data;

namespace Furnish.Game.Tests.Services;

/// <summary>The maker's records as the services sent them.</summary>
public sealed class RecordingVantor : IVantorRecords
{
    /// <summary>
    /// Holds plain show logs and revenue reports together. A show log is stored with a revenue of
    /// 0, so a test tells them apart by the amount.
    /// </summary>
    public List<(AdType Type, string Where, double Revenue)> AdLogs { get; } = new();
    public List<(string Where, double Revenue)> BannerRevenue { get; } = new();
    public List<(int Level, LevelStatus Status)> LevelLogs { get; } = new();

    public void SendAdLog(AdType type, string adWhere) => AdLogs.Add((type, adWhere, 0));
    public void SendAdRevenueLog(AdType type, string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation) =>
        AdLogs.Add((type, adWhere, adRev));
    public void LogBannerRevenue(string adWhere, string? adPrecision, string adCountry, double adRev, string? adNetwork, string adMediation) =>
        BannerRevenue.Add((adWhere, adRev));
    public void SendLevelLog(int currentLevel, string difficulty, LevelStatus status, TimeSpan duration) => LevelLogs.Add((currentLevel, status));
    public void SendSessionLog(string gameMode, TimeSpan sessionTime) { }
}

/// <summary>A back-end that fails on every call.</summary>
public sealed class ThrowingTrackingService : ITrackingService
{
    public void Track(string eventName, Dictionary<string, object>? parameters) => throw new InvalidOperationException("analytics down");
    public void TrackAdRevenue(string adUnitId, string adType, AttributionMediationNetwork adNetwork, float adRevenue, string currencyCode) => throw new InvalidOperationException("analytics down");
    public void TrackAdRevenue(string adPlatform, AdInfoValue adValue) => throw new InvalidOperationException("analytics down");
    /// <summary>
    /// Does not throw, and neither does Dispose; only the tracking calls fail.
    /// </summary>
    public bool IsSupported(string eventName) => false;
    public void Dispose() { }
}

/// <summary>
/// A headless game world with the advertisement and tracking services over the stand-in network: shipped remote
/// defaults, fresh storages, toasts and the maker's records captured, a fresh world each time.
/// </summary>
public sealed class AdsTestHost : IDisposable
{
    private readonly GameTestHost _game;

    public AdsTestHost(SimulatedAdNetworkSettings? settings = null, bool failingTrackingFirst = false, int width = 540, int height = 960)
    {
        _game = new GameTestHost();
        World.Input.ScreenWidth = width;
        World.Input.ScreenHeight = height;
        FirebaseServiceRemoteConfig.Backend = new LocalRemoteConfigBackend(null);
        // The callback's own result is kept, so a start that fails and one that takes more than
        // two steps both stop the test here.
        var remoteReady = false;
        FirebaseServiceRemoteConfig.Init(ok => remoteReady = ok);
        Host.Step(2);
        Assert.True(remoteReady, "the remote configuration did not start");

        Settings = settings ?? new SimulatedAdNetworkSettings();
        Network = new SimulatedAdNetwork(Settings);
        MaxManager.Network = Network;

        Analytics = new FirebaseService();
        Attribution = new AppsFlyerService();
        // Vantor is set by its property initializer, which runs before the constructor body, so it
        // is ready to be passed here.
        Tracking = new UniversalTrackingService(Vantor);
        // Added ahead of the working services, so a test can see whether they still get their
        // events after one before them has thrown.
        if (failingTrackingFirst) Tracking.AddService(new ThrowingTrackingService());
        Tracking.AddService(new FirebaseTrackingService(Analytics));
        Tracking.AddService(new AppsFlyerTrackingService(Attribution));
        ServiceLocator.Register(Analytics);
        ServiceLocator.Register(Tracking);
        // Logging an event before analytics is initialized throws, so this has to finish before
        // anything is tracked.
        Host.Await(Analytics.Initialize());

        CompositionRoot.ConnectServices();
        Links.Set<ICoreScreens>(new FakeCoreScreens { Toast = Toasts.Add });
        // Named methods rather than lambdas, so that Dispose can remove the same handlers from
        // these static events.
        AdUnitEvents.onAdOpen += OnOpen;
        AdUnitEvents.onAdClose += OnClose;
    }

    public HeadlessHost Host => _game.Host;
    public World World => _game.World;
    public SimulatedAdNetworkSettings Settings { get; }
    public SimulatedAdNetwork Network { get; }
    public FirebaseService Analytics { get; }
    public AppsFlyerService Attribution { get; }
    public UniversalTrackingService Tracking { get; }
    public RecordingVantor Vantor { get; } = new();
    public List<string> Toasts { get; } = new();
    public int AdOpens { get; private set; }
    public int AdCloses { get; private set; }

    private void OnOpen(string _) => AdOpens++;
    private void OnClose(string _) => AdCloses++;

    /// <summary>
    /// With showAds false there is no wait, because the network is not expected to start.
    /// </summary>
    public void StartAds(bool showAds = true)
    {
        AdvertiseManager.Init(new AdConfig { isShowAd = showAds, isTestAd = true });
        if (showAds) Assert.True(Host.RunUntil(() => Network.IsInitialized, 10), "the ad network did not start");
    }

    /// <summary>
    /// Counts sixty steps to a second, so the default of 5 allows 300 steps.
    /// </summary>
    public void RunUntilLoaded(MyAdType type, int seconds = 5) =>
        Assert.True(Host.RunUntil(() => MaxManager.IsLoaded(type), 60 * seconds), $"{type} never loaded");

    /// <summary>
    /// Goes to the storage at each access, so it follows changes the game makes. The setter alters
    /// the model that Get returns and calls no save.
    /// </summary>
    public int SavedLevel
    {
        get => FactoryStorage.Get<StorageStageLevel>(StorageType.StageLevel)!.Get().currentStageLv;
        set => FactoryStorage.Get<StorageStageLevel>(StorageType.StageLevel)!.Get().currentStageLv = value;
    }

    /// <summary>
    /// Without a source each event of that name counts; with one, the event's "source" parameter
    /// must equal it.
    /// </summary>
    public int CountEvents(string name, string? source = null)
    {
        var n = 0;
        foreach (var e in Analytics.Sent)
            if (e.Name == name && (source == null || e["source"] == source)) n++;
        return n;
    }

    /// <summary>Plays the advertisement on screen for some seconds of real time, then presses its close button.</summary>
    public void WatchAndClose(double seconds)
    {
        // The advertisement may take some steps to appear. The seconds given must be enough for
        // the network to allow closing, or the last assertion fails.
        Assert.True(Host.RunUntil(() => Network.Showing != null, 60), "no advertisement came on screen");
        Host.RunSeconds(seconds);
        Assert.True(Network.CloseFullScreenAd(), "the advertisement refused to close");
    }

    public void Dispose()
    {
        // The handlers go first, so a close raised during the shutdown is not counted. The
        // managers are reset while the game world still exists, and the world goes last.
        AdUnitEvents.onAdOpen -= OnOpen;
        AdUnitEvents.onAdClose -= OnClose;
        AdvertiseManager.Reset(); // shuts the stand-in network down
        _game.Dispose();
    }
}
