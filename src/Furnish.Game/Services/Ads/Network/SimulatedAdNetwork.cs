using System.Globalization;
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Game.Services;

/// <summary>
/// Our stand-in for a mediation SDK on desktop: loads take a (seeded) random latency of at least a second and
/// fill at the configured rate; shown advertisements are house cards drawn with the engine UI over the game.
/// Every callback runs on the main thread (from the frame loop). One banner and one MREC; full-screen formats keep
/// one advertisement per unit id, so several units of a format load and show on their own.
/// </summary>
public sealed class SimulatedAdNetwork
{
    internal sealed class Slot(string format, AdFormatCallbacks callbacks)
    {
        public readonly string Format = format;
        public readonly string NetworkPlacement = format.ToLowerInvariant();
        public readonly AdFormatCallbacks Callbacks = callbacks;
        public string UnitId = "";
        public bool Created;
        public bool Loading;
        public bool Ready;
        public int LoadRequests;
    }

    private readonly Random _random;
    private readonly CancellationTokenSource _life = new();
    private readonly Slot _banner, _mrec;
    private readonly Dictionary<(string Format, string UnitId), Slot> _fullScreenSlots = new();
    private HouseAdOverlay? _overlay;
    private World? _overlayWorld;
    private int _creative;

    public SimulatedAdNetwork(SimulatedAdNetworkSettings? settings = null)
    {
        Settings = settings ?? new SimulatedAdNetworkSettings();
        _random = new Random(Settings.Seed);
        _banner = new Slot(AdFormats.Banner, Banner);
        _mrec = new Slot(AdFormats.MRec, MRec);
    }

    public SimulatedAdNetworkSettings Settings { get; }

    public AdFormatCallbacks Banner { get; } = new();
    public AdFormatCallbacks MRec { get; } = new();
    public AdFormatCallbacks Interstitial { get; } = new();
    public AdFormatCallbacks Rewarded { get; } = new();
    public AdFormatCallbacks AppOpen { get; } = new();

    public event Action? OnSdkInitializedEvent;

    public bool IsInitialized { get; private set; }
    public string SdkKey { get; private set; } = "";
    public IReadOnlyList<string> TestDevices { get; private set; } = [];

    public bool BannerVisible { get; private set; }
    public bool MRecVisible { get; private set; }

    /// <summary>Times the banner / MREC went from hidden to visible.</summary>
    public int BannerShowCount { get; private set; }
    public int MRecShowCount { get; private set; }

    /// <summary>Where the MREC's top-left corner sits, in density-independent pixels from the screen's top-left.</summary>
    public Vector2 MRecPositionDp { get; private set; }
    public BannerPosition BannerPositionValue { get; private set; } = BannerPosition.BottomCenter;

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public ShownFullScreenAd? Showing { get; private set; }

    /// <summary>Pixels per density-independent pixel.</summary>
    public float Density => Settings.ScreenDpi > 0 ? Settings.ScreenDpi / 160f : 1f;

    /// <summary>Load requests of a format, over all its units.</summary>
    public int LoadRequestsOf(string format)
    {
        if (format is AdFormats.Banner or AdFormats.MRec) return SlotOf(format).LoadRequests;
        var total = 0;
        foreach (var (key, slot) in _fullScreenSlots)
            if (key.Format == format) total += slot.LoadRequests;
        return total;
    }

    // Start-up -------------------------------------------------------------------------------------

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void SetTestDeviceAdvertisingIdentifiers(string[] ids) => TestDevices = ids ?? [];

    /// <summary>Completes on the next frame.</summary>
    public void InitializeSdk() => InitializeAsync().Forget("ad network start");

    private async Task InitializeAsync()
    {
        await Wait.NextFrame(_life.Token);
        IsInitialized = true;
        // The house cards are built now, not on the frame of play a banner first loads in.
        EnsureTicker();
        OnSdkInitializedEvent?.Invoke();
    }

    // Banner and MREC ------------------------------------------------------------------------------

    public void CreateBanner(string unitId, BannerPosition position, bool collapsible = false)
    {
        _banner.UnitId = unitId;
        _banner.Created = true;
        BannerPositionValue = position;
        BannerCollapsible = collapsible;
    }

    /// <summary>A banner view was made and not destroyed since.</summary>
    public bool BannerCreated => _banner.Created;

    /// <summary>The banner asked for the collapsible layout.</summary>
    public bool BannerCollapsible { get; private set; }

    /// <summary>Removes the banner view; its loaded advertisement goes with it.</summary>
    public void DestroyBanner(string unitId)
    {
        HideBanner(unitId);
        _banner.Created = false;
        _banner.Ready = false;
    }

    public bool LoadBanner(string unitId) => Load(_banner);

    public void StartBannerAutoRefresh(string unitId) { }

    public void ShowBanner(string unitId)
    {
        if (!_banner.Ready || BannerVisible) return;
        BannerVisible = true;
        BannerShowCount++;
        Overlay()?.ShowBanner(true, BannerHeightPixels());
        Banner.RevenuePaid(_banner.UnitId, NewInfo(_banner, "", true));
    }

    public void HideBanner(string unitId)
    {
        BannerVisible = false;
        _overlay?.ShowBanner(false, 0);
    }

    /// <summary>Adaptive banner height in pixels for a screen width in pixels (50 dp, 90 dp on wide screens).</summary>
    public float GetAdaptiveBannerHeight(float screenWidthPixels) => (screenWidthPixels / Density >= 728 ? 90 : 50) * Density;

    private float BannerHeightPixels() => GetAdaptiveBannerHeight(Screen.Width);

    public void CreateMRec(string unitId, float xDp, float yDp)
    {
        _mrec.UnitId = unitId;
        _mrec.Created = true;
        MRecPositionDp = new Vector2(xDp, yDp);
        if (MRecVisible) _overlay?.ShowMRec(true, MRecPositionDp * Density, Density);
    }

    public bool LoadMRec(string unitId) => Load(_mrec);

    public void ShowMRec(string unitId)
    {
        if (!_mrec.Ready || MRecVisible) return;
        MRecVisible = true;
        MRecShowCount++;
        Overlay()?.ShowMRec(true, MRecPositionDp * Density, Density);
        MRec.RevenuePaid(_mrec.UnitId, NewInfo(_mrec, "", true));
    }

    public void HideMRec(string unitId)
    {
        MRecVisible = false;
        _overlay?.ShowMRec(false, Vector2.Zero, Density);
    }

    // Full-screen formats --------------------------------------------------------------------------

    public bool LoadInterstitial(string unitId) => Load(Unit(AdFormats.Interstitial, unitId));
    public bool IsInterstitialReady(string unitId) => Unit(AdFormats.Interstitial, unitId).Ready;
    public void ShowInterstitial(string unitId, string placement) => ShowFullScreen(Unit(AdFormats.Interstitial, unitId), placement);

    public bool LoadRewardedAd(string unitId) => Load(Unit(AdFormats.Rewarded, unitId));
    public bool IsRewardedAdReady(string unitId) => Unit(AdFormats.Rewarded, unitId).Ready;
    public void ShowRewardedAd(string unitId, string placement) => ShowFullScreen(Unit(AdFormats.Rewarded, unitId), placement);

    public bool LoadAppOpenAd(string unitId) => Load(Unit(AdFormats.AppOpen, unitId));
    public bool IsAppOpenAdReady(string unitId) => Unit(AdFormats.AppOpen, unitId).Ready;
    public void ShowAppOpenAd(string unitId) => ShowFullScreen(Unit(AdFormats.AppOpen, unitId), "");

    /// <summary>Drops a unit's loaded advertisement (its owner destroyed it); a load in flight still reports.</summary>
    public void DestroyAd(string format, string unitId) => Unit(format, unitId).Ready = false;

    private Slot Unit(string format, string unitId)
    {
        unitId ??= "";
        if (_fullScreenSlots.TryGetValue((format, unitId), out var slot)) return slot;
        slot = new Slot(format, CallbacksOf(format)) { UnitId = unitId };
        _fullScreenSlots[(format, unitId)] = slot;
        return slot;
    }

    private AdFormatCallbacks CallbacksOf(string format) => format switch
    {
        AdFormats.Interstitial => Interstitial,
        AdFormats.Rewarded => Rewarded,
        _ => AppOpen,
    };

    private void ShowFullScreen(Slot slot, string placement)
    {
        if (!slot.Ready || Showing != null)
        {
            var reason = slot.Ready ? "another advertisement is on screen" : "no advertisement is loaded";
            slot.Callbacks.DisplayFailed(slot.UnitId, new AdError(AdError.NotReady, reason), NewInfo(slot, placement, false));
            return;
        }
        slot.Ready = false;
        var info = NewInfo(slot, placement, true);
        var kind = slot.Format switch
        {
            AdFormats.Rewarded => FullScreenKind.Rewarded,
            AdFormats.Interstitial => FullScreenKind.Interstitial,
            _ => FullScreenKind.AppOpen,
        };
        var length = kind switch
        {
            FullScreenKind.Rewarded => Settings.RewardedLengthSeconds,
            FullScreenKind.Interstitial => Settings.InterstitialClosableAfterSeconds,
            _ => Settings.AppOpenLengthSeconds,
        };
        var ad = new ShownFullScreenAd(this, slot, kind, info, Math.Max(0, length));
        Showing = ad;
        EnsureTicker();
        AdUnitEvents.PostOnAdOpen(slot.UnitId);
        _overlay?.ShowFullScreen(ad);
        slot.Callbacks.Displayed(slot.UnitId, info);
        slot.Callbacks.RevenuePaid(slot.UnitId, info);
    }

    /// <summary>Advances the advertisement on screen by real time.</summary>
    internal void Tick(float unscaledDelta)
    {
        var ad = Showing;
        if (ad == null) return;
        ad.Advance(unscaledDelta);
        if (ad.Kind == FullScreenKind.Rewarded && !ad.RewardGranted && ad.Elapsed >= ad.Length)
        {
            ad.RewardGranted = true;
            var reward = new AdReward("reward", 1);
            AdUnitEvents.PostAdReward(ad.Slot.UnitId, reward);
            ad.Slot.Callbacks.Rewarded(ad.Slot.UnitId, reward, ad.Info);
        }
        // An app-open splash closes by itself once its time is up; the player may close it before.
        if (ad.Kind == FullScreenKind.AppOpen && ad.Elapsed >= ad.Length) Close(ad);
        else _overlay?.Refresh(ad);
    }

    /// <summary>Closes the advertisement on screen (the player's close button). An interstitial refuses before its time.</summary>
    public bool CloseFullScreenAd() => Showing is { } ad && Close(ad);

    internal bool Close(ShownFullScreenAd ad)
    {
        if (!ReferenceEquals(Showing, ad) || !ad.CanClose) return false;
        Showing = null;
        _overlay?.HideFullScreen();
        AdUnitEvents.PostOnAdClose(ad.Slot.UnitId);
        ad.Slot.Callbacks.Hidden(ad.Slot.UnitId, ad.Info);
        return true;
    }

    // Loading --------------------------------------------------------------------------------------

    /// <summary>Starts a load; false when one is already running or an advertisement is loaded.</summary>
    private bool Load(Slot slot)
    {
        // One request at a time per unit; a loaded advertisement stays until shown.
        if (slot.Loading || slot.Ready) return false;
        slot.Loading = true;
        slot.LoadRequests++;
        LoadAsync(slot).Forget("ad load");
        return true;
    }

    public bool IsLoading(string format)
    {
        if (format is AdFormats.Banner or AdFormats.MRec) return SlotOf(format).Loading;
        foreach (var (key, slot) in _fullScreenSlots)
            if (key.Format == format && slot.Loading) return true;
        return false;
    }

    private async Task LoadAsync(Slot slot)
    {
        var min = Math.Max(SimulatedAdNetworkSettings.MinimumLoadLatencySeconds, Settings.LoadLatencyMinSeconds);
        var max = Math.Max(min, Settings.LoadLatencyMaxSeconds);
        var latency = min + (max - min) * _random.NextDouble();
        try { await Wait.RealSeconds(latency, _life.Token); }
        finally { slot.Loading = false; }
        if (_random.NextDouble() < Settings.FillRate)
        {
            slot.Ready = true;
            slot.Callbacks.Loaded(slot.UnitId, NewInfo(slot, "", false));
        }
        else slot.Callbacks.LoadFailed(slot.UnitId, new AdError(AdError.NoFill, "No fill"));
    }

    private AdInfo NewInfo(Slot slot, string placement, bool withRevenue)
    {
        var names = Settings.NetworkNames;
        var network = names.Length == 0 ? "HouseAds" : names[_random.Next(names.Length)];
        var revenue = 0.0;
        if (withRevenue)
        {
            var lo = Math.Max(0, Settings.RevenueMin);
            var hi = Math.Max(lo, Settings.RevenueMax);
            revenue = Math.Round(lo + (hi - lo) * _random.NextDouble(), 6);
        }
        return new AdInfo
        {
            AdUnitIdentifier = slot.UnitId,
            AdFormat = slot.Format,
            NetworkName = network,
            NetworkPlacement = slot.NetworkPlacement,
            Placement = placement ?? "",
            CreativeIdentifier = "house-" + (++_creative).ToString(CultureInfo.InvariantCulture),
            RevenuePrecision = Settings.RevenuePrecision,
            Revenue = revenue,
        };
    }

    private Slot SlotOf(string format) => format == AdFormats.MRec ? _mrec : _banner;

    // Drawing --------------------------------------------------------------------------------------

    private HouseAdOverlay? Overlay()
    {
        EnsureTicker();
        return _overlay;
    }

    private void EnsureTicker()
    {
        if (!World.HasCurrent) return;
        if (_overlay != null && ReferenceEquals(_overlayWorld, World.Current)) return;
        _overlayWorld = World.Current;
        _overlay = HouseAdOverlay.Create(this, Settings.ShowUi);
    }

    /// <summary>Stops pending loads and removes the house-ad UI.</summary>
    public void Shutdown()
    {
        _life.Cancel();
        Showing = null;
        if (_overlay != null && World.HasCurrent && ReferenceEquals(_overlayWorld, World.Current))
            EngineObject.DestroyImmediate(_overlay.GameObject);
        _overlay = null;
        foreach (var cb in new[] { Banner, MRec, Interstitial, Rewarded, AppOpen }) cb.Clear();
        OnSdkInitializedEvent = null;
    }
}

public enum FullScreenKind { Interstitial, Rewarded, AppOpen }

/// <summary>A full-screen advertisement on screen.</summary>
public sealed class ShownFullScreenAd
{
    private readonly SimulatedAdNetwork _network;

    internal ShownFullScreenAd(SimulatedAdNetwork network, SimulatedAdNetwork.Slot slot, FullScreenKind kind, AdInfo info, double length)
    {
        _network = network;
        Slot = slot;
        Kind = kind;
        Info = info;
        Length = length;
    }

    internal SimulatedAdNetwork.Slot Slot { get; }
    public FullScreenKind Kind { get; }
    public AdInfo Info { get; }

    /// <summary>Seconds of play: until the reward (rewarded) or until it may be closed (interstitial).</summary>
    public double Length { get; }
    public double Elapsed { get; private set; }
    public bool RewardGranted { get; internal set; }

    /// <summary>A rewarded advertisement may be closed at any time (early means no reward); an interstitial after its time.</summary>
    public bool CanClose => Kind != FullScreenKind.Interstitial || Elapsed >= Length;

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Length - Elapsed));

    internal void Advance(float dt) => Elapsed += dt;

    public bool Close() => _network.Close(this);
}
