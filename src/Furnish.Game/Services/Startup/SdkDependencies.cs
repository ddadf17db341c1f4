using System.Security.Cryptography;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Vantor.Sdk;

namespace Furnish.Game.Services;

/// <summary>
/// Brings analytics and attribution up in order and registers them: analytics first (its user id is the SDK
/// device id), then attribution (initialised and started), then the dispatcher over both.
/// </summary>
public static class SdkDependencies
{
    public const string DevKeyVariable = "FURNISH_APPSFLYER_DEV_KEY";

    // The start of the current world's game.
    private sealed class State { public bool IsInitialized; public VantorSdk? Sdk; }

    public static bool isInitialized { get => PerWorld<State>.Current.IsInitialized; set => PerWorld<State>.Current.IsInitialized = value; }

    /// <summary>The maker's SDK of this run, once started (the device id and the attribution glue come from it).</summary>
    public static VantorSdk? Sdk { get => PerWorld<State>.Current.Sdk; set => PerWorld<State>.Current.Sdk = value; }

    /// <summary>The attribution developer key: a secret setting (an environment variable), empty without one.</summary>
    public static string GetAppsflyerDevKey() => Environment.GetEnvironmentVariable(DevKeyVariable) ?? "";
    public static string GetAppflyerAppID() => World.HasCurrent ? Application.Identifier : "";
    public static string GetAppflyerUserID() => GetVantorDeviceId();
    /// <summary>The random install id (the SDK device id when the SDK runs); never a machine or network id.</summary>
    public static string GetVantorDeviceId() => InstallId.Get(Sdk);

    /// <summary>Attribution debug logging and test advertisements follow the build: on in debug builds only.</summary>
    public static bool GetAppsflyerDebugMode() => IsDebugBuild;
    public static bool UseTestAd() => IsDebugBuild;

#if DEBUG
    private const bool IsDebugBuild = true;
#else
    private const bool IsDebugBuild = false;
#endif

    /// <summary>The analytics user id: the SDK device id, set by <see cref="InitializeTracking"/>.</summary>
    // Game state of the current world: a new world starts from these values.
    private sealed class UserIds
    {
        public string? AnalyticsUserId;
    }

    public static string? AnalyticsUserId { get => PerWorld<UserIds>.Current.AnalyticsUserId; private set => PerWorld<UserIds>.Current.AnalyticsUserId = value; }

    public static async Task InitializeTracking()
    {
        if (isInitialized) return;
        isInitialized = true;
        Log.Debug("InitializeTracking");
        var firebase = new FirebaseService();
        await firebase.Initialize();
        AnalyticsUserId = GetVantorDeviceId();
        firebase.SetUserId(AnalyticsUserId);
        ServiceLocator.Register(firebase);
        var appsFlyer = new AppsFlyerService(GetAppsflyerDevKey(), GetAppflyerAppID(), Sdk?.Attribution);
        appsFlyer.Initialize(GetVantorDeviceId(), GetAppsflyerDebugMode(), null);
        ServiceLocator.Register(appsFlyer);
        var tracking = new UniversalTrackingService(Sdk is null ? null : new VantorSdkRecords(Sdk));
        ServiceLocator.Register(tracking);
        tracking.AddService(new FirebaseTrackingService(firebase));
        tracking.AddService(new AppsFlyerTrackingService(appsFlyer));
    }

    /// <summary>Engine hook before the splash: notes the SDK start-up's end in the debug log.</summary>
    public static void WaitVantorInit()
    {
        Sdk?.Main.OnInitComplete.Add(() =>
        {
            try { Log.Debug("Vantor SDK start-up complete"); }
            catch (Exception ex) { Log.Exception(ex, "Vantor start-up handler"); }
        });
    }

    public static Task InitializeAdvertise() => Task.CompletedTask;

    /// <summary>Forgets the tracking start-up (a new game in the same process, tests).</summary>
    public static void Reset() => isInitialized = false;
}

/// <summary>Registers the game's core services before the first scene.</summary>
public static class GameDependencies
{
    private sealed class State { public bool IsInitialized; }

    public static bool isInitialized { get => PerWorld<State>.Current.IsInitialized; set => PerWorld<State>.Current.IsInitialized = value; }

    public static Task Initialize()
    {
        // The registry belongs to the world: a new world (a new game, a test) registers again.
        if (isInitialized && ServiceLocator.IsRegistered<AssetLoader>()) return Task.CompletedTask;
        ServiceLocator.Register<AssetLoader>(new ResourceAssetLoader());
        ServiceLocator.Register<ServiceGameContent>(new FactoryContentManager());
        Links.Get<IGameServiceRegistrations>().RegisterAfterCoreServices();
        isInitialized = true;
        return Task.CompletedTask;
    }
}

/// <summary>The persistent object that starts <see cref="GameDependencies"/> before the first scene.</summary>
public sealed class GameDependencyManager : Component
{
    private sealed class Slot { public GameDependencyManager? Instance; }

    private static GameDependencyManager? _instance { get => PerWorld<Slot>.Current.Instance; set => PerWorld<Slot>.Current.Instance = value; }

    public static GameDependencyManager Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance)) return _instance!;
            var go = new GameObject(nameof(GameDependencyManager));
            EngineObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<GameDependencyManager>();
            return _instance;
        }
    }

    /// <summary>Engine hook before the first scene.</summary>
    public static void InitAfterSceneLoad()
    {
        _ = Instance;
        GameDependencies.Initialize().Forget("game dependencies");
    }

    public void Init() => GameDependencies.Initialize().Forget("game dependencies");
}

/// <summary>No tracking-permission prompt exists on this platform.</summary>
public static class ATTPermissionRequest
{
    public static Task AskForPermission() => Task.CompletedTask;
}

/// <summary>Device and network helpers.</summary>
public static class SDKUtils
{
    public enum INTERNET_CONNECTION_TYPE { none = 0, wifi = 1, mobile = 2, other = 3 }

    public enum AD_PLATFORM { GoogleAdMob = 0, AppLovin = 1, ironsource = 2 }

    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A desktop on a network counts as a local-area connection.</summary>
    public static string InternetConnectionType =>
        (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() ? INTERNET_CONNECTION_TYPE.wifi : INTERNET_CONNECTION_TYPE.none).ToString();

    public static bool IsConnectToNetwork => InternetConnectionType != nameof(INTERNET_CONNECTION_TYPE.none);

    private static readonly (string Needle, string Name)[] NetworkRules =
    [
        ("admob", "admob"), ("max", "applovinmax"), ("fyber", "fyber"), ("appodeal", "appodeal"), ("inmobi", "inmobi"),
        ("vungle", "vungle"), ("admost", "admost"), ("topon", "topon"), ("tradplus", "tradplus"), ("chartboost", "chartboost"),
        ("google", "googleadmanager"), ("facebook", "facebook"), ("meta", "facebook"), ("applovin", "applovin"),
        ("ironsource", "ironsource"), ("unity", "unity"), ("mintegral", "mtg"),
    ];

    public static string GetAdNetworkName(string? network, string defaultNetwork)
    {
        if (string.IsNullOrEmpty(network)) return defaultNetwork;
        var lower = network.ToLowerInvariant();
        foreach (var (needle, name) in NetworkRules)
            if (lower.Contains(needle, StringComparison.Ordinal)) return name;
        return defaultNetwork;
    }

    public static string GenerateARMUserID() =>
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" +
        RandomNumberGenerator.GetString(IdAlphabet, 24);

    public static string UserId() => SdkDependencies.GetVantorDeviceId();

    public static bool IsWeekend() => DateTime.Now.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    public static float GetFps() => World.HasCurrent && World.Current.Time.UnscaledDeltaTime > 0 ? 1f / World.Current.Time.UnscaledDeltaTime : 0;
}
