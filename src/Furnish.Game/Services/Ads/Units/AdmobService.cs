using Furnish.Engine;

namespace Furnish.Game.Services.AdUnits;

/// <summary>
/// Reads a list of unit configurations, makes one controller per app-open, banner, interstitial and rewarded unit
/// once the second network is up, loads each and keeps it by its configuration id.
/// </summary>
public sealed class AdmobService
{
    // The listeners of the current world.
    private sealed class Listeners { public Action? OnInitialized; }

    private static Listeners L => PerWorld<Listeners>.Current;

    private readonly bool useTestAd;
    private readonly Dictionary<string, AdInfoHolder> adUnitInfo = new(StringComparer.Ordinal);
    private List<AdUnitConfig>? configs;

    public AdmobService(bool useTestAd) => this.useTestAd = useTestAd;

    /// <summary>Raised on the main thread once the network is up and the units were prepared.</summary>
    public static event Action? onInitialized
    {
        add => AddHandler(ref L.OnInitialized, value);
        remove => RemoveHandler(ref L.OnInitialized, value);
    }

    public IReadOnlyDictionary<string, AdInfoHolder> Units => adUnitInfo;

    public void Initialize(List<AdUnitConfig>? unitConfigs)
    {
        configs = unitConfigs;
        var network = AdmobManager.Network;
        if (network.IsInitialized)
        {
            OnInitialized();
            return;
        }
        network.OnSdkInitializedEvent += OnInitialized;
        network.InitializeSdk();
    }

    /// <summary>The network's completion, on the main thread: prepare the units, then tell the listeners.</summary>
    public void OnInitialized()
    {
        AdmobManager.Network.OnSdkInitializedEvent -= OnInitialized;
        PrepareAds();
        Volatile.Read(ref L.OnInitialized)?.Invoke();
    }

    /// <summary>The given list, else the built-in one; null when there is neither.</summary>
    public List<AdUnitConfig>? GetConfigs() => configs ?? ScriptableAdmobUnitConfigs.Load()?.configs;

    public void PrepareAds()
    {
        var list = GetConfigs() ?? throw new InvalidOperationException("Admob ad unit is not configured yet");
        foreach (var config in list)
        {
            IAdUnitController? controller = config.type switch
            {
                AdType.App_Open => AppOpenUnitController.Create(config, useTestAd),
                AdType.Banner => BannerUnitController.Create(config, useTestAd),
                AdType.Interstitial => InterstitialUnitController.Create(config, useTestAd),
                AdType.Rewarded => RewardedUnitController.Create(config, useTestAd),
                _ => null,
            };
            if (controller == null) continue;
            // A later configuration with the same id replaces the earlier one here; both controllers stay and load.
            adUnitInfo[config.id] = new AdInfoHolder { adType = config.type, adObject = controller };
            controller.Load();
        }
    }

    public AdInfoHolder? GetUnitConfig(string id) => adUnitInfo.GetValueOrDefault(id);

    private static void AddHandler(ref Action? field, Action? handler)
    {
        Action? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (Action?)Delegate.Combine(seen, handler);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    private static void RemoveHandler(ref Action? field, Action? handler)
    {
        Action? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (Action?)Delegate.Remove(seen, handler);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}

/// <summary>A common face over advertisement services: which ids it knows, whether it can show one, show it.</summary>
public interface IAdvertiseService : IDisposable
{
    bool IsSupportId(string id);
    bool AbleToShow(string id);
    void Show(string id, Action<TypeAdsStatus>? onAdsStatus);
    object? GetAdUnit(string id);
    void Initialize(object? config);
}

/// <summary>The unit layer of the second network as an advertise service.</summary>
public sealed class AdmobAdvertiseService(AdmobService admob) : IAdvertiseService
{
    public bool IsSupportId(string id) => admob.GetUnitConfig(id) != null;

    public bool AbleToShow(string id)
    {
        try { return admob.GetUnitConfig(id)?.adObject.IsAvailable() ?? false; }
        catch (Exception ex)
        {
            Log.Error($"Ad unit '{id}' could not answer: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    public void Show(string id, Action<TypeAdsStatus>? onAdsStatus)
    {
        try { admob.GetUnitConfig(id)?.adObject.Show(onAdsStatus); }
        catch (Exception ex) { Log.Error($"Ad unit '{id}' could not show: {ex.GetType().Name}: {ex.Message}"); }
    }

    public object? GetAdUnit(string id) => admob.GetUnitConfig(id);

    public void Initialize(object? config) => admob.Initialize(config as List<AdUnitConfig>);

    public void Dispose() { }
}

/// <summary>A place for the mediation network as an advertise service; not built.</summary>
public sealed class MaxAdvertiseService : IAdvertiseService
{
    public bool IsSupportId(string id) => throw new NotImplementedException();
    public bool AbleToShow(string id) => throw new NotImplementedException();
    public void Show(string id, Action<TypeAdsStatus>? onAdsStatus) => throw new NotImplementedException();
    public object? GetAdUnit(string id) => throw new NotImplementedException();
    public void Initialize(object? config) => throw new NotImplementedException();
    public void Dispose() { }
}

/// <summary>Advertise services by priority, highest first: a show goes to the first one able to show it, and only to it.</summary>
public sealed class UniversalAdvertiseService : IAdvertiseService
{
    private readonly SortedList<int, IAdvertiseService> services = new();

    public IEnumerable<IAdvertiseService> Services => services.Values;

    /// <summary>Adds a service; two services of one priority cannot both be added.</summary>
    public void AddService(IAdvertiseService service, int priority) => services.Add(-priority, service);

    public bool IsSupportId(string id) => services.Values.Any(s => s.IsSupportId(id));

    public bool AbleToShow(string id) => services.Values.Any(s => s.AbleToShow(id));

    public void Show(string id, Action<TypeAdsStatus>? onAdsStatus)
    {
        foreach (var service in services.Values)
        {
            if (!service.AbleToShow(id)) continue;
            service.Show(id, onAdsStatus);
            return;
        }
        onAdsStatus?.Invoke(TypeAdsStatus.NOT_READY);
    }

    public object? GetAdUnit(string id) => services.Values.Select(s => s.GetAdUnit(id)).FirstOrDefault(u => u != null);

    public void Initialize(object? config)
    {
        foreach (var service in services.Values) service.Initialize(config);
    }

    public void Dispose()
    {
        foreach (var service in services.Values) service.Dispose();
    }
}
