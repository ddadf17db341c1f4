namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>
/// The older app-open holder: flags the back-ends still set, and load and show operations that do nothing (the
/// mediation network's app-open manager shows app-open advertisements).
/// </summary>
public sealed class AppOpenAdManager
{
    // Game state of the current world: a new world starts from these values.
    private sealed class AppOpenManagerState
    {
        public AppOpenAdManager? _instance;
        public bool showFirstOpen;
        public bool ConfigOpenApp = true;
        public bool ConfigResumeApp = true;
        public bool IsBlockedAd;
    }

    private static AppOpenAdManager? _instance { get => PerWorld<AppOpenManagerState>.Current._instance; set => PerWorld<AppOpenManagerState>.Current._instance = value; }

    public string ID_TIER_1 = "";
    public string ID_TIER_2 = "";
    public string ID_TIER_3 = "";
    public DateTime loadTime;
    public bool isShowingAd;
    public int tierIndex = 1;

    public static bool showFirstOpen { get => PerWorld<AppOpenManagerState>.Current.showFirstOpen; set => PerWorld<AppOpenManagerState>.Current.showFirstOpen = value; }
    public static bool ConfigOpenApp { get => PerWorld<AppOpenManagerState>.Current.ConfigOpenApp; set => PerWorld<AppOpenManagerState>.Current.ConfigOpenApp = value; }
    public static bool ConfigResumeApp { get => PerWorld<AppOpenManagerState>.Current.ConfigResumeApp; set => PerWorld<AppOpenManagerState>.Current.ConfigResumeApp = value; }
    public static bool IsBlockedAd { get => PerWorld<AppOpenManagerState>.Current.IsBlockedAd; set => PerWorld<AppOpenManagerState>.Current.IsBlockedAd = value; }

    public static AppOpenAdManager Instance => _instance ??= new AppOpenAdManager();

    /// <summary>Set and cleared together with the app-open manager's flag; nothing reads it.</summary>
    public static bool ResumeFromAds
    {
        get => AppOpenResumeFlags.isSkipNextResume;
        set => AppOpenResumeFlags.isSkipNextResume = value;
    }

    public void LoadAd() { }
    public void LoadAOA() { }
    public void ShowAdIfAvailable() { }
}
