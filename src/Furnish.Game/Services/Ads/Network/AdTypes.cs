/*
 * Holds the data types that pass between the ad network and its listeners. The network keeps one
 * AdFormatCallbacks per format, raises its events through the internal methods, and hands over an
 * AdInfo, with an AdError or AdReward where one applies. Listeners can only subscribe, because
 * raising and clearing are internal.
 */
namespace Furnish.Game.Services;

/// <summary>Format texts the network reports with every impression.</summary>
public static class AdFormats
{
    /// <summary>
    /// The network compares these texts to choose the slot and callbacks of a format, so they act
    /// as keys as well as labels.
    /// </summary>
    public const string Banner = "BANNER";
    public const string Interstitial = "INTERSTITIAL";
    public const string Rewarded = "REWARDED";
    public const string MRec = "MREC";
    public const string AppOpen = "APPOPEN";
}

/// <summary>Facts of one loaded or shown advertisement.</summary>
public sealed class AdInfo
{
    /// <summary>
    /// Filled anew for each event source: the load and the later show of one advertisement get
    /// separate objects with different creative identifiers.
    /// </summary>
    public string AdUnitIdentifier = "";
    public string AdFormat = "";
    public string NetworkName = "";
    public string NetworkPlacement = "";
    public string Placement = "";
    public string CreativeIdentifier = "";
    public string RevenuePrecision = "";
    /// <summary>
    /// Zero for loads and failed shows; a shown impression carries an amount rounded to six
    /// decimals.
    /// </summary>
    public double Revenue;
}

public sealed class AdError(int code, string message)
{
    public const int NoFill = 204;
    /// <summary>
    /// Used both when nothing is loaded and when another advertisement is on screen; the message
    /// tells them apart.
    /// </summary>
    public const int NotReady = -24;

    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => $"{Code}: {Message}";
}

public sealed class AdReward(string label, int amount)
{
    public string Label { get; } = label;
    public int Amount { get; } = amount;
}

public enum BannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}

/// <summary>The callbacks of one format, raised on the main thread.</summary>
public sealed class AdFormatCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// Without subscribers these calls do nothing. Handlers run inside the call, so an exception
    /// from one reaches the network and skips the handlers after it.
    /// </summary>
    internal void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    internal void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    internal void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    internal void Rewarded(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);

    /// <summary>
    /// Drops all subscribers at once, including lambdas that nobody kept a reference to and so
    /// could not unsubscribe.
    /// </summary>
    internal void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdHiddenEvent = null;
        OnAdReceivedRewardEvent = null;
        OnAdRevenuePaidEvent = null;
    }
}
