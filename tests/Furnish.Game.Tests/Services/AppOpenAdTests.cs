/*
 * Checks when a return to the game brings up the app-open splash. A return is simulated by
 * LeaveAndComeBack, which drops and restores the world's focus with a step for each. The main test
 * first brings the game into one of the Before states, then returns once and compares the
 * network's screen and the count of open events. An app-open advertisement is always loaded before
 * that return, so a missing splash means that a rule held it back.
 */
using Furnish.Engine;

namespace Furnish.Game.Tests.Services;

/// <summary>Leaving the game and coming back shows the app-open splash only when nothing holds it back.</summary>
public class AppOpenAdTests
{
    /// <summary>
    /// What happened before the return under test; the switch in the test plays each state out.
    /// </summary>
    public enum Before
    {
        Nothing,
        InterstitialOnScreen,
        InterstitialClosedJustNow,
        InterstitialClosedSecondsAgo,
        AppOpenShownJustNow,
        AppOpenShownPastTheCap,
    }

    /// <summary>
    /// The first row is the plain case that shows the splash. Each row expecting none changes one
    /// condition of it, so a failure points to a single rule.
    /// </summary>
    [Theory]
    [InlineData(true, false, Before.Nothing, true)]
    [InlineData(false, false, Before.Nothing, false)]
    [InlineData(true, true, Before.Nothing, false)]
    [InlineData(true, false, Before.InterstitialOnScreen, false)]
    [InlineData(true, false, Before.InterstitialClosedJustNow, false)]
    [InlineData(true, false, Before.InterstitialClosedSecondsAgo, true)]
    [InlineData(true, false, Before.AppOpenShownJustNow, false)]
    [InlineData(true, false, Before.AppOpenShownPastTheCap, true)]
    public void Coming_back_to_the_game_shows_the_splash_only_under_the_rules(bool firstOpenRecorded, bool adsRemoved,
        Before before, bool shown)
    {
        using var t = new AdsTestHost();
        // The flag and the purchase are both set before StartAds, so the managers start with them
        // in place.
        UserInfo().isAfterFirstOpenGame = firstOpenRecorded;
        if (adsRemoved) PlayerData.PlayerShoppingData.AddProduct(GameConsts.PRODUCT_NO_AD);
        t.StartAds();
        // Preloaded when the network came up: the very first return can already show it.
        RunUntilAppOpenLoaded(t);

        switch (before)
        {
            case Before.InterstitialOnScreen:
                ShowInterstitial(t);
                break;
            case Before.InterstitialClosedJustNow:
            case Before.InterstitialClosedSecondsAgo:
                ShowInterstitial(t);
                t.Host.RunSeconds(t.Settings.InterstitialClosableAfterSeconds);
                Assert.True(t.Network.CloseFullScreenAd());
                // Half a second after the close the splash is still held back; after one and a
                // half it is allowed again.
                t.Host.RunSeconds(before == Before.InterstitialClosedJustNow ? 0.5 : 1.5);
                break;
            case Before.AppOpenShownJustNow:
            case Before.AppOpenShownPastTheCap:
                LeaveAndComeBack(t);
                Assert.Equal(FullScreenKind.AppOpen, t.Network.Showing?.Kind);
                Assert.True(t.Host.RunUntil(() => t.Network.Showing == null, 60 * 10), "the splash never closed");
                // The next splash is loaded before the return, so in the just-shown case only the
                // cap can hold it back.
                RunUntilAppOpenLoaded(t);
                // The whole cap is waited out on top of the time that showing and loading took, so
                // it has surely passed.
                if (before == Before.AppOpenShownPastTheCap) t.Host.RunSeconds(MaxAppOpenManager.DefaultCapSeconds);
                break;
        }

        // Read only now, because the preparation above may have raised open events of its own.
        var opensBefore = t.AdOpens;
        LeaveAndComeBack(t);
        // The kind is compared, not just whether something is showing: in one case the
        // interstitial is still on screen.
        Assert.Equal(shown, t.Network.Showing?.Kind == FullScreenKind.AppOpen);
        // The splash raises the same full-screen events as the other formats (the game pauses and mutes under it).
        Assert.Equal(shown ? opensBefore + 1 : opensBefore, t.AdOpens);
    }

    [Fact]
    public void The_splash_closes_by_itself_is_tracked_and_the_next_one_loads()
    {
        using var t = new AdsTestHost();
        UserInfo().isAfterFirstOpenGame = true;
        t.StartAds();
        RunUntilAppOpenLoaded(t);
        LeaveAndComeBack(t);
        Assert.True(MaxAppOpenManager.Instance.isShowingAd);
        // Nothing presses a close button; running just past the set length must be enough.
        t.Host.RunSeconds(t.Settings.AppOpenLengthSeconds + 0.1);
        Assert.Null(t.Network.Showing);
        Assert.False(MaxAppOpenManager.Instance.isShowingAd);
        Assert.Equal(t.AdOpens, t.AdCloses);
        Assert.Equal(1, t.CountEvents("ad_app_open_show"));
        Assert.Equal(1, t.CountEvents("ad_app_open_close"));
        RunUntilAppOpenLoaded(t);
    }

    [Fact]
    public void The_launcher_and_the_manager_outlive_the_first_scene_load()
    {
        using var t = new AdsTestHost();
        UserInfo().isAfterFirstOpenGame = true;
        t.StartAds();
        // The scene is empty, so whatever still works after the load must have survived from
        // before it.
        t.World.Scenes.Define("Game", _ => { });
        t.World.Scenes.Load("Game");
        t.Host.Step();
        RunUntilAppOpenLoaded(t);
        LeaveAndComeBack(t);
        Assert.Equal(FullScreenKind.AppOpen, t.Network.Showing?.Kind);
    }

    [Fact]
    public void The_cap_follows_the_remote_value()
    {
        using var t = new AdsTestHost();
        Assert.Equal(60, MaxAppOpenManager.CapSeconds);
        // The cap is read from the current model at each access, so replacing the model takes
        // effect at once.
        RemoteConfigValues.Current.Models[TypeRemoteConfig.AdsConfig] = new RemoteConfigAdsConfigModel { delay_show_app_open_ads = 5 };
        Assert.Equal(5, MaxAppOpenManager.CapSeconds);
        // A model left at its initial values gives no usable delay, and the default cap applies.
        RemoteConfigValues.Current.Models[TypeRemoteConfig.AdsConfig] = new RemoteConfigAdsConfigModel();
        Assert.Equal(MaxAppOpenManager.DefaultCapSeconds, MaxAppOpenManager.CapSeconds);
    }

    private static ModelStorageUserInfo UserInfo() => FactoryStorage.Get<StorageUserInfo>(StorageType.UserInfo)!.Get();

    /// <summary>
    /// One step follows each focus change, so that the loss is noticed before the return.
    /// </summary>
    private static void LeaveAndComeBack(AdsTestHost t)
    {
        t.World.SetFocus(false);
        t.Host.Step();
        t.World.SetFocus(true);
        t.Host.Step();
    }

    /// <summary>
    /// Waits for the load first, since the show call needs an advertisement that is ready, and then
    /// checks that it really came up.
    /// </summary>
    private static void ShowInterstitial(AdsTestHost t)
    {
        t.RunUntilLoaded(MyAdType.Inters);
        AdvertiseManager.ShowInterstitial(AdPlacements.EndLevel);
        t.Host.Step();
        Assert.Equal(FullScreenKind.Interstitial, t.Network.Showing?.Kind);
    }

    private static void RunUntilAppOpenLoaded(AdsTestHost t) =>
        Assert.True(t.Host.RunUntil(() => t.Network.IsAppOpenAdReady(MaxAppOpenManager.AppOpenAdUnitId), 60 * 5),
            "no app-open advertisement loaded");
}
