/*
 * Turns one-line calls into warehouse records. An overload converts its arguments, then With finds
 * the current SDK, builds the matching record around it and calls Send, which hands the record on
 * to the SDK's queue. Overloads that take maxPassedLevel first write that level to the player
 * through Raise, so it is in place before the record is built. Those with a time as int read it as
 * seconds and go on as a TimeSpan. The facade keeps no state of its own; counters and totals move
 * inside the records.
 */
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Analytics;

/// <summary>One operation per record kind: each builds its record and sends it.</summary>
public interface ILog
{
    void ActionLog(string actionName);
    void AdsLog(int maxPassedLevel, AdType type, string adWhere);
    void AdsLog(AdType type, string adWhere);
    void AdsLog(AdType type, string adWhere, string? adPrecision, string? adCountry, double adRev, string? adNetwork,
        string? adMediation);
    void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority);
    void FunnelLog(string funnelName, string action, int priority);
    void InAppLog(string productId, string? currencyCode, decimal localPrice, string? transactionId,
        string? purchaseToken, string where);
    void LevelLog(int level, int duration, int? wave, string difficulty, LevelStatus status);
    void LevelLog(int level, TimeSpan duration, int? wave, string difficulty, LevelStatus status);
    void PropertyLog(int maxPassedLevel, string name, string value, int priority);
    void PropertyLog(string name, string value, int priority);
    void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount);
    void ResourceLog(FlowType flowType, string itemType, string itemId, string currency, long amount);
    void SessionLog(int maxPassedLevel, int sessionTime, string gameMode);
    void SessionLog(int sessionTime, string gameMode);
    void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMode);
    void SessionLog(TimeSpan sessionTime, string gameMode);
}

/// <summary>
/// The older one-call-per-record facade over the process's SDK (<see cref="VantorSdk.Current"/>). The game builds
/// its records directly; this stays for callers written against it. Without an SDK every call does nothing.
/// </summary>
[Obsolete("Build the record and call Send on it.")]
public sealed class DWHLog : VSingleton<DWHLog>, ILog
{
    /// <summary>
    /// Looked up again on each access, so the facade follows whatever SDK is current at the time of
    /// the call.
    /// </summary>
    private static VantorSdk? Sdk => VantorSdk.Current;

    public void ActionLog(string actionName)
    {
    }

    public void AdsLog(int maxPassedLevel, AdType type, string adWhere)
    {
        // The level write and the record are two separate With calls, each with its own catch: if
        // setting the level throws, the error is logged and the record is still attempted.
        Raise(maxPassedLevel);
        AdsLog(type, adWhere);
    }

    public void AdsLog(AdType type, string adWhere) => With(sdk => new VAdLog(sdk, type, adWhere).Send());

    public void AdsLog(AdType type, string adWhere, string? adPrecision, string? adCountry, double adRev,
        string? adNetwork, string? adMediation) =>
        With(sdk => new VAdLog(sdk, type, adWhere, adPrecision, adCountry, adRev, adNetwork, adMediation).Send());

    public void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority)
    {
        Raise(maxPassedLevel);
        FunnelLog(funnelName, action, priority);
    }

    public void FunnelLog(string funnelName, string action, int priority) =>
        With(sdk => new VFunnelLog(sdk, funnelName, action, priority).Send());

    /// <summary>
    /// The constructor takes the price before the currency and the place before the transaction id.
    /// Several of these neighbours are strings, so a swapped pair would still compile and land in
    /// the wrong column.
    /// </summary>
    public void InAppLog(string productId, string? currencyCode, decimal localPrice, string? transactionId,
        string? purchaseToken, string where) =>
        With(sdk => new VInAppLog(sdk, productId, localPrice, currencyCode, where, transactionId, purchaseToken).Send());

    /// <summary>
    /// The int is whole seconds: 90 becomes a TimeSpan of 1:30, and VLevelLog casts it back to 90
    /// for its duration column.
    /// </summary>
    public void LevelLog(int level, int duration, int? wave, string difficulty, LevelStatus status) =>
        LevelLog(level, TimeSpan.FromSeconds(duration), wave, difficulty, status);

    /// <summary>
    /// Takes no maxPassedLevel, because VLevelLog.Send itself sets the player's level when a level
    /// is passed for the first time.
    /// </summary>
    public void LevelLog(int level, TimeSpan duration, int? wave, string difficulty, LevelStatus status) =>
        With(sdk => new VLevelLog(sdk, level, difficulty, status, duration, wave).Send());

    public void PropertyLog(int maxPassedLevel, string name, string value, int priority)
    {
        Raise(maxPassedLevel);
        PropertyLog(name, value, priority);
    }

    public void PropertyLog(string name, string value, int priority) =>
        With(sdk => new VPropertyLog(sdk, name, value, priority).Send());

    public void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency,
        long amount)
    {
        Raise(maxPassedLevel);
        ResourceLog(flowType, itemType, itemId, currency, amount);
    }

    /// <summary>
    /// The facade takes itemId then currency, the constructor currency then itemId. Both are
    /// strings, so keep the swap when editing either signature.
    /// </summary>
    public void ResourceLog(FlowType flowType, string itemType, string itemId, string currency, long amount) =>
        With(sdk => new VResourceLog(sdk, flowType, itemType, currency, itemId, amount).Send());

    public void SessionLog(int maxPassedLevel, int sessionTime, string gameMode)
    {
        Raise(maxPassedLevel);
        SessionLog(TimeSpan.FromSeconds(sessionTime), gameMode);
    }

    public void SessionLog(int sessionTime, string gameMode) => SessionLog(TimeSpan.FromSeconds(sessionTime), gameMode);

    public void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMode)
    {
        Raise(maxPassedLevel);
        SessionLog(sessionTime, gameMode);
    }

    public void SessionLog(TimeSpan sessionTime, string gameMode) =>
        With(sdk => new VSessionLog(sdk, gameMode, sessionTime).Send());

    /// <summary>
    /// Makes no comparison with the level already held; the value goes straight to the player's
    /// setter.
    /// </summary>
    private static void Raise(int maxPassedLevel) => With(sdk => sdk.Player.MaxPassedLevel = maxPassedLevel);

    /// <summary>
    /// Runs the delegate synchronously on the calling thread. The delegate covers both the
    /// constructor and Send, so an exception in the constructor means nothing is queued, while any
    /// counter it had already moved stays moved.
    /// </summary>
    private static void With(Action<VantorSdk> build)
    {
        // The property is read once into a local, so the null check, the build and the error log
        // all use the same SDK even if the current one changes meanwhile.
        if (Sdk is not { } sdk)
            return;
        try
        {
            build(sdk);
        }
        catch (Exception e)
        {
            // The facade, like every SDK call, never throws into the game.
            sdk.AnalyticsLog.Error(e);
        }
    }
}

#pragma warning disable CS0618 // the two older names of the facade
/// <summary>An older name of the facade.</summary>
public static class DwhLogCache
{
    /// <summary>
    /// Hands out the same singleton as DWHLog.Instance, seen only through ILog.
    /// </summary>
    public static ILog Instance => DWHLog.Instance;
}

/// <summary>An older name of the facade.</summary>
public static class DwhSimplifyLog
{
    public static ILog Instance => DWHLog.Instance;
}
#pragma warning restore CS0618
