using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>The one door through which screens and rules ask for advertisements.</summary>
public static class AdvertiseManager
{
    // Game state of the current world: a new world starts from these values.
    private sealed class FacadeState
    {
        public AdConfig? adConfig;
        public bool isRequestShowBanner = true;
        public bool isDelayingInter;
    }

    public static AdConfig? adConfig { get => PerWorld<FacadeState>.Current.adConfig; set => PerWorld<FacadeState>.Current.adConfig = value; }

    /// <summary>True from the start; cleared by <see cref="Init"/> when the player removed advertisements.</summary>
    public static bool isRequestShowBanner { get => PerWorld<FacadeState>.Current.isRequestShowBanner; set => PerWorld<FacadeState>.Current.isRequestShowBanner = value; }

    private static bool isDelayingInter { get => PerWorld<FacadeState>.Current.isDelayingInter; set => PerWorld<FacadeState>.Current.isDelayingInter = value; }

    public static void Init(AdConfig config)
    {
        adConfig = config;
        if (!IsCanShowAd()) isRequestShowBanner = false;
        MaxManager.Init(config);
        if (World.HasCurrent) _ = AppOpenAdLauncher.Instance;
    }

    /// <summary>False once the player owns the no-advertisement product (banner and MREC only).</summary>
    public static bool IsCanShowAd() => !PlayerData.PlayerShoppingData.IsAdRemoved();

    private static bool UsingCollapse => adConfig?.usingBannerCollapse ?? false;

    public static void CheckShowBannerBottom()
    {
        if (IsCanShowAd()) MaxManager.ShowBanner(BannerPosition.BottomCenter);
    }

    public static void CheckShowMRec()
    {
        if (IsCanShowAd() && !UsingCollapse) MaxManager.ShowMRec();
    }

    public static void HideBanner()
    {
        if (!UsingCollapse) MaxManager.HideAd(MyAdType.Banner);
    }

    public static void HideMRec()
    {
        if (!UsingCollapse) MaxManager.HideAd(MyAdType.MRec);
    }

    /// <summary>The collapsible banner belongs to the second ad network (builds that use it).</summary>
    public static void HideCollapse()
    {
        if (UsingCollapse) AdmobManager.HideAd(MyAdType.Collapse);
    }

    public static bool BannerIsShowing() => MaxManager.BannerIsShowing;

    /// <summary>Showing, or asked for and not hidden since.</summary>
    public static bool MRecIsShowing() => MaxManager.MrecIsShowing || MaxManager.isRequestShowMrec;

    public static void ShowInterstitial(string placement)
    {
        if (adConfig?.isShowAd == true) MaxManager.ShowInterstitial(placement);
    }

    /// <summary>
    /// With advertisements off (or before <see cref="Init"/>) the success runs at once; otherwise the back-end
    /// shows a rewarded advertisement and runs <paramref name="onSuccess"/> after it was watched to the end.
    /// </summary>
    public static void ShowVideoAds(string placement, Action onSuccess, Action onFailed)
    {
        if (adConfig?.isShowAd != true)
        {
            onSuccess();
            return;
        }
        MaxManager.ShowRewarded(placement, onSuccess, onFailed);
    }

    public static bool IsVideoAdsReady() => MaxManager.IsLoaded(MyAdType.Reward);

    public static void RequestRewardedAd() => MaxManager.PrepareAd(MyAdType.Reward);

    public static float GetBannerAdHeight() => MaxManager.GetBannerAdHeight();

    public static void CheckShowNative(params object?[] args) { }
    public static void ShowMRECInit(bool show) { }
    public static void OnPause(bool paused) { }

    public static void DelayAdInter() => isDelayingInter = true;
    public static bool IsDelayingAdInter() => isDelayingInter;

    /// <summary>Forgets the configuration and the back-end (tests, a fresh start).</summary>
    public static void Reset()
    {
        adConfig = null;
        isRequestShowBanner = true;
        isDelayingInter = false;
        MaxManager.Reset();
        AdmobManager.Reset();
        Log.Debug("Advertisements reset.");
    }
}
