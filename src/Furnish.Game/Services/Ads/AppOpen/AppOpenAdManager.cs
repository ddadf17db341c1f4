namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>
/// The older app-open holder: flags the back-ends still set, and load and show operations that do nothing (the
/// mediation network's app-open manager shows app-open advertisements).
/// </summary>
public sealed class AppOpenAdManager
{
    private static AppOpenAdManager? _instance;

    public string ID_TIER_1 = "";
    public string ID_TIER_2 = "";
    public string ID_TIER_3 = "";
    public DateTime loadTime;
    public bool isShowingAd;
    public int tierIndex = 1;

    public static bool showFirstOpen;
    public static bool ConfigOpenApp = true;
    public static bool ConfigResumeApp = true;
    public static bool IsBlockedAd;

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
