using System.Globalization;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Data;

namespace Furnish.Game.Services;

/// <summary>
/// The one door for analytics: every event goes to each back-end in the order they were added. A back-end that
/// throws is logged and skipped, so tracking never breaks the flow that reported it (a reward, a stage end).
/// </summary>
public sealed class UniversalTrackingService : IDisposable
{
    public const string InterstitialAdWhere = "Video_RandomEndgame";
    public const string AppOpenAdWhere = "AppOpen";

    private readonly List<ITrackingService> services = new();

    public UniversalTrackingService(IVantorRecords? vantor = null)
    {
        Vantor = vantor ?? new UnwiredVantorRecords();
        TrackingNumbers.Warm();
    }

    /// <summary>The maker's records; the SDK start-up replaces the unwired default.</summary>
    public IVantorRecords Vantor { get; set; }

    public IReadOnlyList<ITrackingService> Services => services;

    /// <summary>The dispatcher registered at start-up, or null before the analytics start-up ran.</summary>
    public static UniversalTrackingService? Current =>
        ServiceLocator.TryGetService<UniversalTrackingService>(out var s) ? s : null;

    public void AddService(ITrackingService service) => services.Add(service);

    public void Dispose()
    {
        foreach (var s in services) Guard(s, "dispose", static (svc, _) => svc.Dispose(), 0);
    }

    public void Track(TrackEventData data)
    {
        if (services.Count == 0) return;
        // Read once for every back-end, into a dictionary kept for the next event: the back-ends copy what they
        // keep and never change the parameters.
        var parameters = TakeParameters();
        try
        {
            bool hasPayload;
            try { hasPayload = data.WritePayload(parameters); }
            catch (Exception ex)
            {
                Log.Error($"Payload of '{data.eventName}' not read: {ex.GetType().Name}: {ex.Message}");
                return;
            }
            Send(data.eventName, hasPayload ? parameters : null);
        }
        finally { ReturnParameters(parameters); }
    }

    /// <summary>An event whose payload, a value, writes its own parameters: nothing is boxed or read by reflection.</summary>
    public void Track<TPayload>(string eventName, TPayload payload) where TPayload : struct, ITrackingPayload
    {
        if (services.Count == 0) return;
        var parameters = TakeParameters();
        try
        {
            try { payload.WriteParameters(parameters); }
            catch (Exception ex)
            {
                Log.Error($"Payload of '{eventName}' not read: {ex.GetType().Name}: {ex.Message}");
                return;
            }
            Send(eventName, parameters);
        }
        finally { ReturnParameters(parameters); }
    }

    private void Send(string eventName, Dictionary<string, object>? parameters)
    {
        foreach (var s in services)
            Guard(s, eventName, static (svc, ev) => svc.Track(ev.eventName, ev.parameters), (eventName, parameters));
    }

    // One dictionary for the events of the dispatcher; an event sent while another is being sent (a back-end that
    // tracks, another thread) gets its own.
    private Dictionary<string, object>? _spareParameters = new(8, StringComparer.Ordinal);

    private Dictionary<string, object> TakeParameters() =>
        Interlocked.Exchange(ref _spareParameters, null) ?? new Dictionary<string, object>(8, StringComparer.Ordinal);

    private void ReturnParameters(Dictionary<string, object> parameters)
    {
        parameters.Clear();
        Volatile.Write(ref _spareParameters, parameters);
    }

    public void Track(string eventName, object? payload = null) => Track(new TrackEventData(eventName, payload));

    /// <summary>An event with one text parameter (screens that report a choice by name).</summary>
    public void Track(string eventName, string parameter, string value)
    {
        var parameters = TakeParameters();
        try
        {
            parameters[parameter] = value;
            Send(eventName, parameters);
        }
        finally { ReturnParameters(parameters); }
    }

    public void FirstTrack() => Track("test_data:firebase_appflyer", new PayloadContent("this is test data"));

    public static string StageLevelText(int stageLevel) => "Stage " + stageLevel.ToString(CultureInfo.InvariantCulture);

    public static string CheckpointName(int stageLevel) => "checkpoint_" + stageLevel.ToString("00", CultureInfo.InvariantCulture);

    // The texts a stage's events carry, made once per stage: its start makes them, so the frame it is won on only
    // reads them. Stage levels are few; past the bound texts are made per event.
    private sealed record StageEventTexts(string Stage, string Checkpoint, string PlayLevel);

    private const int MaxStagesWithTexts = 1024;
    private readonly Dictionary<int, StageEventTexts> _stageTexts = new();

    private StageEventTexts TextsOf(int stageLevel)
    {
        lock (_stageTexts)
        {
            if (_stageTexts.TryGetValue(stageLevel, out var texts)) return texts;
            texts = new StageEventTexts(StageLevelText(stageLevel), CheckpointName(stageLevel),
                string.Format(CultureInfo.InvariantCulture, "Play Level {0}", stageLevel));
            if (_stageTexts.Count < MaxStagesWithTexts) _stageTexts[stageLevel] = texts;
            return texts;
        }
    }

    public void TrackLevelStart(int stageLevel) => Track("level_start", new PayloadStageLevel(TextsOf(stageLevel).Stage));

    public void TrackLevelComplete(int stageLevel, int timeplayed) =>
        Track("level_complete", new PayloadLevelComplete(TextsOf(stageLevel).Stage, timeplayed));

    public void TrackLevelFail(int stageLevel, int failCount, int timeUsed)
    {
        SendVantor((stageLevel, timeUsed, LevelStatus.Fail), _sendLevelLog);
        Track("level_fail", new PayloadLevelFail(TextsOf(stageLevel).Stage, failCount));
    }

    public void TrackCheckPointLevel(int stageLevel, int timeUsed, int totalPhase)
    {
        SendVantor((stageLevel, timeUsed, LevelStatus.Pass), _sendLevelLog);
        Track(TextsOf(stageLevel).Checkpoint, new PayloadCheckpoint(stageLevel));
    }

    // Made with the dispatcher, not on the first win or loss of the run.
    private readonly Action<IVantorRecords, (int stageLevel, int timeUsed, LevelStatus status)> _sendLevelLog =
        static (v, s) => v.SendLevelLog(s.stageLevel, "normal", s.status, TimeSpan.FromSeconds(s.timeUsed));

    public void TrackEarnStarAtLevel(int stageLevel, int starNumber) =>
        Track("earn_virtual_currency", new PayloadEarnVirtualCurrency("Stars", starNumber, TextsOf(stageLevel).PlayLevel));

    /// <summary>Sends the stored session length; a first run (or times out of order) only stamps both times with now.</summary>
    public void TrackSessionLength()
    {
        var storage = FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo);
        var model = storage?.Get();
        if (storage == null || model == null)
        {
            Log.Warning("Session length not tracked: the user-info storage is not loaded.");
            return;
        }
        if (model.enterTime <= 0 || model.enterTime >= model.exitTime)
        {
            var now = ServiceTime.Clock.GetUtcNow().ToUnixTimeSeconds();
            model.enterTime = now;
            model.exitTime = now;
            storage.Save();
            return;
        }
        var length = model.sessionLength;
        SendVantor(v => v.SendSessionLog("daily_gameplay", TimeSpan.FromSeconds(length)));
        Track("session_length", new PayloadSessionLength(length));
    }

    public void TrackAdsReward(TypeTrackingAdsReward type, string source)
    {
        source ??= "";
        if (type == TypeTrackingAdsReward.ads_reward_show_success) SendVantor(v => v.SendAdLog(AdType.Reward, source));
        Track(EnumNames<TypeTrackingAdsReward>.Of(type), new PayloadAdsReward(source));
    }

    public void TrackingAdsInterstitial(TypeTrackingAdsInterstitial type)
    {
        if (type == TypeTrackingAdsInterstitial.ad_inter_show) SendVantor(static v => v.SendAdLog(AdType.Interstitial, InterstitialAdWhere));
        var name = EnumNames<TypeTrackingAdsInterstitial>.Of(type);
        Track(name, new PayloadAdsInterstitial(name));
    }

    public void TrackingAdsAppOpen(TypeTrackingAdsAppOpen type)
    {
        if (type == TypeTrackingAdsAppOpen.ad_app_open_show) SendVantor(static v => v.SendAdLog(AdType.AppOpen, AppOpenAdWhere));
        var name = EnumNames<TypeTrackingAdsAppOpen>.Of(type);
        Track(name, new PayloadAdsAppOpen(name));
    }

    public void TrackRevenueFromAds(string adUnitId, string adType, AttributionMediationNetwork adNetwork, float adRevenue, string currencyCode)
    {
        foreach (var s in services)
            Guard(s, "ad revenue", static (svc, r) => svc.TrackAdRevenue(r.adUnitId, r.adType, r.adNetwork, r.adRevenue, r.currencyCode),
                (adUnitId, adType, adNetwork, adRevenue, currencyCode));
    }

    public void TrackRevenueFromAds(string adPlatform, AdInfoValue adValue)
    {
        foreach (var s in services)
            Guard(s, "ad revenue", static (svc, r) => svc.TrackAdRevenue(r.adPlatform, r.adValue), (adPlatform, adValue));
    }

    private void SendVantor(Action<IVantorRecords> send) => SendVantor(send, static (v, s) => s(v));

    // With the values passed along, a static lambda captures nothing (a closure per record otherwise).
    private void SendVantor<TState>(TState state, Action<IVantorRecords, TState> send)
    {
        try { send(Vantor, state); }
        catch (Exception ex) { Log.Error($"Vantor record not sent: {ex.GetType().Name}: {ex.Message}"); }
    }

    private static void Guard<T>(ITrackingService service, string what, Action<ITrackingService, T> call, T arg)
    {
        try { call(service, arg); }
        catch (Exception ex)
        {
            // Name and failure only: parameter values may carry ids.
            Log.Error($"{service.GetType().Name} failed on '{what}': {ex.GetType().Name}: {ex.Message}");
        }
    }
}
