/*
 * Checks when interstitials may appear and how one closes. The theory replays a scripted list of
 * steps against a simulated ad network, then compares the number of ads shown in two event
 * streams. Each test builds its own AdsTestHost, starts the ads and waits for loading before it
 * asks for an ad, so a missing ad means the pacing refused it. The second test follows a single
 * interstitial from opening to the load of the next one.
 */
using Furnish.Game.Gameplay;
using Furnish.Game.Services;

namespace Furnish.Game.Tests.Services;

public class InterstitialPacingTests
{
    public enum Step
    {
        Request,        // the victory panel asks for an interstitial
        Wait10,         // ten seconds of play
        Wait31,
        Reward,         // a rewarded advertisement watched to the end
        Pause40,        // forty real seconds with a popup holding game time (time scale 0)
    }

    /// <summary>
    /// With begin level 3 and both cool-downs at 30 s, level 2 shows nothing however long the wait.
    /// At level 3 a second request after 10 s is refused (1 shown) and after 31 s is granted (2
    /// shown). A rewarded ad starts its own 30 s, so requests at 0 s and 10 s after it both fail.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { Step.Request, Step.Wait31, Step.Request }, 0)]
    [InlineData(3, new[] { Step.Request, Step.Wait10, Step.Request }, 1)]
    [InlineData(3, new[] { Step.Request, Step.Wait31, Step.Request }, 2)]
    [InlineData(4, new[] { Step.Reward, Step.Request, Step.Wait10, Step.Request }, 0)]
    [InlineData(4, new[] { Step.Reward, Step.Wait31, Step.Request }, 1)]
    [InlineData(3, new[] { Step.Request, Step.Pause40, Step.Request }, 1)]
    [InlineData(3, new[] { Step.Request, Step.Pause40, Step.Wait31, Step.Request }, 2)]
    public void Interstitials_follow_the_begin_level_and_both_cool_downs(int savedLevel, Step[] steps, int shown)
    {
        using var t = new AdsTestHost();
        t.SavedLevel = savedLevel;
        t.StartAds();
        // The shipped remote defaults carry the pacing values: begin level 3, 30 s and 30 s.
        var ads = SpecialExtensionGame.GetRemoteAdsConfig()!;
        // Pinned first because the 10 s and 31 s steps only make sense on either side of a 30 s
        // limit.
        Assert.Equal((30, 3, 30), (ads.delay_show_inter_ads, ads.level_begin_show_inter, ads.delay_time_between_rewards_ads));
        var game = ControllerGame.Instance;
        game.Init();
        t.RunUntilLoaded(MyAdType.Inters);
        t.RunUntilLoaded(MyAdType.Reward);

        foreach (var step in steps)
        {
            switch (step)
            {
                case Step.Request:
                    game.ShowInterstitialAds();
                    // A refused request leaves nothing showing, and then there is no ad to watch
                    // or close.
                    if (t.Network.Showing != null) t.WatchAndClose(t.Settings.InterstitialClosableAfterSeconds);
                    break;
                case Step.Wait10: t.Host.RunSeconds(10); break;
                case Step.Wait31: t.Host.RunSeconds(31); break;
                case Step.Reward:
                    SpecialExtensionAds.ProcessWatchAds(null, AdPlacements.WatchAdsTime);
                    t.WatchAndClose(t.Settings.RewardedLengthSeconds + 0.2);
                    break;
                case Step.Pause40:
                    // Cool-downs run on game time: 40 s at scale 0 add nothing, so the next
                    // request is still refused until Wait31 has run at scale 1.
                    t.World.Time.TimeScale = 0;
                    t.Host.RunSeconds(40);
                    t.World.Time.TimeScale = 1;
                    break;
            }
        }

        // One impression event per interstitial on screen, each shown for the pacing placement.
        Assert.Equal(shown, t.CountEvents("ad_inter_show"));
        var impressions = t.Analytics.Sent.Where(e => e.Name == "ad_impression" && e["ad_format"] == AdFormats.Interstitial).Count();
        Assert.Equal(shown, impressions);
        // The revenue filter keeps the impression records and drops the show record, which carries
        // zero revenue and a different placement name.
        Assert.All(t.Vantor.AdLogs.Where(l => l.Type == Vantor.Sdk.Data.AdType.Interstitial && l.Revenue > 0), l => Assert.Equal("end_level", l.Where));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_time_then_reloads()
    {
        using var t = new AdsTestHost();
        t.StartAds();
        t.RunUntilLoaded(MyAdType.Inters);
        AdvertiseManager.ShowInterstitial(AdPlacements.EndLevel);
        t.Host.Step();
        var overlay = Furnish.Engine.GameObject.FindFirstActive<HouseAdOverlay>()!;
        Assert.False(overlay.CloseButton!.GameObject.ActiveInHierarchy);
        // Closing is refused before the time is up, and the refusal must not raise a close event.
        Assert.False(t.Network.CloseFullScreenAd());
        Assert.Equal((1, 0), (t.AdOpens, t.AdCloses));
        t.Host.RunSeconds(t.Settings.InterstitialClosableAfterSeconds);
        Assert.True(overlay.CloseButton.GameObject.ActiveInHierarchy);
        overlay.CloseButton.Press();
        Assert.Equal((1, 1), (t.AdOpens, t.AdCloses));
        Assert.Equal(1, t.CountEvents("ad_inter_show"));
        Assert.True(AppOpenResumeFlags.isShowingFullScreenAd);   // cleared a second after the close
        t.Host.RunSeconds(1.1);
        Assert.False(AppOpenResumeFlags.isShowingFullScreenAd);
        t.RunUntilLoaded(MyAdType.Inters);                      // and the next one is loaded
    }
}
