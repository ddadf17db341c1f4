using Furnish.Engine;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>Advertisement formats.</summary>
public enum MyAdType
{
    Banner = 0,
    Inters = 1,
    Offer = 2,
    Reward = 3,
    Native = 4,
    MRec = 5,
    Collapse = 6,
}

/// <summary>The build's advertisement switches.</summary>
public sealed class AdConfig
{
    public bool isTestAd = true;
    public bool isShowAd = true;
    public bool isSkipFirstAdInter;
    public bool isDebug = true;
    public bool usingBannerCollapse;
}

/// <summary>The placement names callers pass with their advertisement requests.</summary>
public static class AdPlacements
{
    public const string WatchAdsTime = "watch_ads_time";
    public const string WatchAdsHint = "watch_ads_hint";
    public const string WatchAdsUnlockStage = "watch_ads_unlock_stage";
    public const string WatchAdsSkipStage = "watch_ads_skip_stage";
    public const string EndLevel = "end_level";
}

/// <summary>
/// The two app-open suppression flags (<see cref="MaxAppOpenManager.ResumeFromAds"/>, the one the app-open manager
/// reads, and <see cref="AppOpenAdManager.ResumeFromAds"/> of the older holder): set while a full-screen
/// advertisement runs and for a second after it closed, so returning to the app shows no app-open ad over it.
/// </summary>
public static class AppOpenResumeFlags
{
    public static bool isShowingFullScreenAd
    {
        get => AppOpenState.Current.ResumeFromAds;
        set => AppOpenState.Current.ResumeFromAds = value;
    }

    public static bool isSkipNextResume
    {
        get => AppOpenState.Current.OlderResumeFromAds;
        set => AppOpenState.Current.OlderResumeFromAds = value;
    }

    public static void SetBoth()
    {
        isShowingFullScreenAd = true;
        isSkipNextResume = true;
    }

    public static void ClearBoth()
    {
        isShowingFullScreenAd = false;
        isSkipNextResume = false;
    }
}

/// <summary>The app-open flags of one world.</summary>
public sealed class AppOpenState
{
    private static readonly AppOpenState WithoutWorld = new();

    public static AppOpenState Current => World.HasCurrent ? World.Current.State<AppOpenState>() : WithoutWorld;

    public bool ResumeFromAds;
    public bool OlderResumeFromAds;
    public bool IsBlockedAd;
}

/// <summary>
/// Retry delay after a failed load: never below a second, doubling per failure up to a cap, back to the start
/// after a successful load. Keeps a failing network from being asked in a tight loop.
/// </summary>
public sealed class AdLoadBackoff
{
    public const int MinimumMs = 1000;
    public const int MaximumMs = 64000;

    public int Failures { get; private set; }

    public int NextDelayMs(int configuredMs)
    {
        var start = Math.Clamp(configuredMs, MinimumMs, MaximumMs);
        var shift = Math.Min(Failures, 6);
        Failures++;
        return (int)Math.Min(MaximumMs, (long)start << shift);
    }

    public void Reset() => Failures = 0;
}
