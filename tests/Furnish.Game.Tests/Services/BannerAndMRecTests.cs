/*
 * Checks the banner and the MREC, from the show and hide calls on AdvertiseManager down to the
 * boxes that HouseAdOverlay draws, and the delays between failed loads. Most tests set up an
 * AdsTestHost, start the advertisements, wait for a load and compare the managers' flags with the
 * network's own counters. Position and retry delay are also tested as plain calculations without a
 * world. Settings, screen size and the MREC anchor must be in place before StartAds.
 */
using System.Numerics;
using Furnish.Game.Data;
using Furnish.Game.Services;

namespace Furnish.Game.Tests.Services;

public class BannerAndMRecTests
{
    public enum Case { DoubleShow, HideThenShow, ShowBeforeLoad, AdsRemoved }

    [Theory]
    //                                    showCount  visible
    [InlineData(MyAdType.Banner, Case.DoubleShow,     1, true)]
    [InlineData(MyAdType.Banner, Case.HideThenShow,   2, true)]
    [InlineData(MyAdType.Banner, Case.ShowBeforeLoad, 1, true)]
    [InlineData(MyAdType.Banner, Case.AdsRemoved,     0, false)]
    [InlineData(MyAdType.MRec,   Case.DoubleShow,     1, true)]
    [InlineData(MyAdType.MRec,   Case.HideThenShow,   2, true)]
    [InlineData(MyAdType.MRec,   Case.ShowBeforeLoad, 1, true)]
    [InlineData(MyAdType.MRec,   Case.AdsRemoved,     0, false)]
    public void Banner_and_MRec_flags(MyAdType type, Case c, int showCount, bool visible)
    {
        using var t = new AdsTestHost();
        if (c == Case.AdsRemoved) PlayerData.PlayerShoppingData.lstProductPurchased.Add(GameConsts.PRODUCT_NO_AD);
        t.StartAds();
        var banner = type == MyAdType.Banner;
        // These two let one script drive both formats; only the calls differ.
        void Show() { if (banner) AdvertiseManager.CheckShowBannerBottom(); else AdvertiseManager.CheckShowMRec(); }
        void Hide() { if (banner) AdvertiseManager.HideBanner(); else AdvertiseManager.HideMRec(); }

        if (c == Case.ShowBeforeLoad)
        {
            // Asked for before anything has loaded, which the next line confirms. The request has
            // to be remembered and carried out when the load arrives.
            Show();
            Assert.False(MaxManager.IsLoaded(type));
            if (!banner) Assert.True(AdvertiseManager.MRecIsShowing()); // asked for counts as showing
        }
        // The load is expected even when advertisements have been removed; that purchase holds
        // back the showing only.
        t.RunUntilLoaded(type);
        // ShowBeforeLoad has no case here, because its early request alone must lead to the one
        // show.
        switch (c)
        {
            case Case.DoubleShow: Show(); Show(); break;
            case Case.HideThenShow: Show(); Hide(); Show(); break;
            case Case.AdsRemoved: Show(); break;
        }
        t.Host.Step();

        // A second Show on a visible advertisement is not passed on, so DoubleShow counts 1; after
        // a Hide it is, so HideThenShow counts 2.
        Assert.Equal(showCount, banner ? t.Network.BannerShowCount : t.Network.MRecShowCount);
        Assert.Equal(visible, banner ? t.Network.BannerVisible : t.Network.MRecVisible);
        Assert.Equal(visible, banner ? AdvertiseManager.BannerIsShowing() : AdvertiseManager.MRecIsShowing());
        var overlay = Furnish.Engine.GameObject.FindFirstActive<HouseAdOverlay>();
        var drawn = banner ? overlay?.BannerStrip : overlay?.MRecBox;
        // A missing overlay or box counts as not drawn, which is right for the removed case.
        Assert.Equal(visible, drawn?.GameObject.ActiveInHierarchy ?? false);
    }

    /// <summary>
    /// A dp is dpi / 160 pixels, and y is turned to run from the top. At 480 dpi the scale is 3:
    /// 540 / 3 = 180 and (1920 - 300) / 3 = 540. A dpi of 0 falls back to a scale of 1, giving 540
    /// and 1620.
    /// </summary>
    [Theory]
    [InlineData(540, 300, 1920, 480, 180, 540)]
    [InlineData(540, 300, 1920, 0, 540, 1620)]
    [InlineData(7.5f, 1912.5f, 1920, 480, 2, 2)]     // 2.5 and 2.5 round to even
    [InlineData(10.5f, 1909.5f, 1920, 480, 4, 4)]    // 3.5 and 3.5 round to even
    public void MRec_position_in_density_independent_pixels(float ax, float ay, int screenHeight, float dpi, int x, int y) =>
        Assert.Equal((x, y), MaxManager.MrecPositionDp(new Vector2(ax, ay), screenHeight, dpi));

    [Fact]
    public void The_MRec_is_created_where_its_anchor_is()
    {
        using var t = new AdsTestHost(new SimulatedAdNetworkSettings { ScreenDpi = 480 }, width: 1080, height: 1920);
        // Set before StartAds, since the MREC takes its position from the anchor when it is
        // created.
        MaxManager.MrecAnchorScreenPoint = static () => new Vector2(540, 300);
        t.StartAds();
        t.RunUntilLoaded(MyAdType.MRec);
        Assert.Equal(new Vector2(180, 540), t.Network.MRecPositionDp);
        AdvertiseManager.CheckShowMRec();
        t.Host.Step();
        // 300 x 250 dp at three pixels per dp on a 1080-pixel-wide screen (one canvas unit per pixel).
        var box = Furnish.Engine.GameObject.FindFirstActive<HouseAdOverlay>()!.MRecBox!;
        // The dp position times three: 180 x 3 = 540 and 540 x 3 = 1620. The size follows in the
        // same way, 900 by 750.
        Assert.Equal(new Vector2(540, 1620), box.AnchoredPosition);
        Assert.Equal(new Vector2(900, 750), box.SizeDelta);
    }

    [Fact]
    public void Failed_loads_retry_after_a_growing_delay_for_every_format()
    {
        using var t = new AdsTestHost(new SimulatedAdNetworkSettings { FillRate = 0 });
        t.StartAds();
        t.Host.RunSeconds(20);
        foreach (var format in new[] { AdFormats.Banner, AdFormats.MRec, AdFormats.Interstitial, AdFormats.Rewarded })
        {
            // Without a back-off a one-second load would be asked for about twenty times.
            var loads = t.Network.LoadRequestsOf(format);
            // With one-second loads and waits of 1, 2, 4 and 8 seconds, requests fall at about 0,
            // 2, 5, 10 and 19 seconds, which makes five. The range leaves some room around that.
            Assert.InRange(loads, 3, 6);
        }
        Assert.Equal(t.Network.LoadRequestsOf(AdFormats.Interstitial), t.CountEvents("ad_inter_load"));
        t.Settings.FillRate = 1;
        // Seventy seconds is more than the longest delay of 64, so the pending retry is sure to
        // fall within the wait.
        Assert.True(t.Host.RunUntil(() => MaxManager.IsLoaded(MyAdType.MRec), 60 * 70), "the MREC never recovered");
        Assert.Equal(0, MaxManager.FailuresOf(MyAdType.MRec));
    }

    /// <summary>
    /// Values below a second, 0 and -3 included, start at 1000. From 5000 the delay doubles to
    /// 40000, and the next step of 80000 is cut to 64000.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1000, 2000, 4000, 8000, 16000, 32000, 64000, 64000 })]
    [InlineData(5000, new[] { 5000, 10000, 20000, 40000, 64000 })]
    [InlineData(-3, new[] { 1000, 2000 })]
    public void Retry_delay_starts_at_a_second_or_more_and_doubles_to_a_cap(int configuredMs, int[] expected)
    {
        var backoff = new AdLoadBackoff();
        // The expected array also sets the number of calls. ToArray makes them all here, once each
        // and in order, before Reset.
        Assert.Equal(expected, expected.Select(_ => backoff.NextDelayMs(configuredMs)).ToArray());
        backoff.Reset();
        Assert.Equal(expected[0], backoff.NextDelayMs(configuredMs));
    }
}
