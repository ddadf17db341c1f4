/*
 * Tables of inputs and expected results for small gameplay rules: overlap, item size, name
 * parsing, camera fit and advert pacing. The first ones call static functions directly, with a
 * bare host only where a component is needed. The advert tests need a full stage host, because
 * their rule depends on the session level, remote config and elapsed time. They set the level and
 * replace the services link before calling Init, then move the clock by hand.
 */
using Furnish.Engine;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;

using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Gameplay.Stage;

public class GameRuleTables
{
    /// <summary>
    /// Boxes are given by their lowest corner and size, and the share is taken of the first box's
    /// area. The first two rows overlap by the same 0.5 x 1: that is 0.5 of area 1, but 0.125 of
    /// area 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0.5f, -0.5f, 2, 2, 0.5f)]      // 1 x 1 half inside 2 x 2
    [InlineData(0.5f, -0.5f, 2, 2, 0, 0, 1, 1, 0.125f)]    // the 2 x 2 against the 1 x 1
    [InlineData(0, 0, 1, 1, 1, 0, 1, 1, 0f)]              // touching at an edge
    [InlineData(0, 0, 1, 1, 3, 3, 1, 1, 0f)]              // apart
    [InlineData(1, 1, 1, 1, 0, 0, 4, 4, 1f)]              // inside
    [InlineData(0, 0, 2, 2, 0, 0, 2, 2, 1f)]              // the same box
    [InlineData(0, 0, 2, 2, 1, 0, 2, 2, 0.5f)]            // half a width over
    public void Overlap_share_is_the_part_of_the_first_box_inside_the_second(
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, float expected) =>
        Assert.Equal(expected, SpecialExtensionGame.OverlapShare(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)), 5);

    /// <summary>
    /// At 100 pixels to the unit, 72 x 96 has a diagonal of 120 pixels or 1.2 units, 60 x 80 has
    /// 1.0 and 100 x 100 about 1.41. The limit itself does not count as big.
    /// </summary>
    [Theory]
    [InlineData(72, 96, false)]   // a diagonal of exactly 1.2 is not big
    [InlineData(60, 80, false)]
    [InlineData(100, 100, true)]
    public void An_item_is_big_when_its_picture_diagonal_exceeds_one_point_two(int w, int h, bool big)
    {
        using var host = new HeadlessHost();
        var sr = new GameObject("item").AddComponent<SpriteRenderer>();
        // No texture is needed, since the rule depends only on the picture's size.
        sr.Sprite = new Sprite("test", null, w, h);
        Assert.Equal(big, SpecialExtensionGame.IsBigItem(sr));
    }

    /// <summary>
    /// An idx without digits is passed over while a later one may still count. If none has digits
    /// the result is -1, and with no idx at all it is 0.
    /// </summary>
    [Theory]
    [InlineData("idx12_chair", 12)]
    [InlineData("chair_idx", -1)]
    [InlineData("chair", 0)]
    [InlineData("idx_a_idx7", 7)]
    [InlineData("idx3_cup;idx1_saucer", 3)]
    public void Pop_order_comes_from_the_first_idx_with_digits(string entityId, int expected) =>
        Assert.Equal(expected, EntityIdGrammar.PopOrderOf(entityId));

    /// <summary>
    /// Pieces are split at underscores or spaces. In fg_phase_2 the second piece is the word phase,
    /// not a number, so the result is null.
    /// </summary>
    [Theory]
    [InlineData("phase_2_lamp", 2)]
    [InlineData("phase 3", 3)]
    [InlineData("phase_2_fg_rug", 2)]
    [InlineData("fg_phase_2", null)]
    [InlineData("lamp", null)]
    public void Phase_number_is_the_second_piece_of_the_name(string name, int? expected) =>
        Assert.Equal(expected, EntityIdGrammar.PhaseNumberOf(name));

    /// <summary>
    /// Aspect is width over height, and 9:16 (0.5625) is the neutral case. The narrow screen scales
    /// in proportion: 0.4615385 / 0.5625 = 0.82051.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 1f)]
    [InlineData(0.75f, 1.1111f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.4615385f, 0.82051f)]
    public void The_camera_fits_screens_of_other_aspects(float aspect, float ratio) =>
        Assert.Equal(ratio, CamMultiSize.RatioFor(aspect), 3);

    /// <summary>
    /// Fallback leaves the remote config without an advert entry; Zeros stores a model with its
    /// default values.
    /// </summary>
    public enum Pacing { Fallback, Zeros }

    /// <summary>
    /// The three flags are requests made at once, 1 second later and 31 seconds after that. With
    /// Fallback, level 2 is refused throughout, while level 3 is shown, held back by the cool-down,
    /// then shown again. Zeros lifts both limits.
    /// </summary>
    [Theory]
    [InlineData(Pacing.Fallback, 2, new[] { false, false, false })]
    [InlineData(Pacing.Fallback, 3, new[] { true, false, true })]
    [InlineData(Pacing.Zeros, 1, new[] { true, true, true })]
    public void Interstitials_wait_for_the_begin_level_and_the_cool_down(Pacing pacing, int level, bool[] shown)
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        if (pacing == Pacing.Zeros) FirebaseServiceRemoteConfig.Data[TypeRemoteConfig.AdsConfig] = new RemoteConfigAdsConfigModel();
        var requests = new List<string>();
        // The fake passes each requested placement to the list, so the test can check its name.
        Links.Set<IGameplayServices>(new FakeGameplayServices(requests.Add));
        try
        {
            t.Session.Level = level;
            var game = ControllerGame.Instance;
            game.Init();
            var results = new List<bool> { game.ShowInterstitialAds() };
            t.Host.RunSeconds(1);
            results.Add(game.ShowInterstitialAds());
            t.Host.RunSeconds(31);
            results.Add(game.ShowInterstitialAds());
            Assert.Equal(shown, results);
            Assert.All(requests, p => Assert.Equal("end_level", p));
        }
        finally
        {
            // The config table is static, so an entry left behind would change the pacing in later
            // tests.
            FirebaseServiceRemoteConfig.Data.Remove(TypeRemoteConfig.AdsConfig);
        }
    }

    [Fact]
    public void A_rewarded_ad_closes_the_interstitial_gate_for_its_cool_down()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        Links.Set<IGameplayServices>(new FakeGameplayServices(static _ => { }));
        t.Session.Level = 3;
        var game = ControllerGame.Instance;
        game.Init();
        Assert.True(game.ShowInterstitialAds());
        t.Host.RunSeconds(29);
        // The rewarded advert restarts the wait at 29 seconds. At 34 seconds the first
        // interstitial alone would no longer block, so the refusal comes from the restart; at 61
        // seconds, 32 after the reward, the gate is open again.
        game.ResetFromTimeIntersFromRewardAds();
        t.Host.RunSeconds(5);
        Assert.False(game.ShowInterstitialAds());
        t.Host.RunSeconds(27);
        Assert.True(game.ShowInterstitialAds());
    }

    [Fact]
    public void A_saved_level_past_the_last_stage_does_not_break_start_up()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        // Far beyond the twelve shipped rooms, so Init has to cope with a level that has no stage
        // and still allow adverts.
        t.Session.Level = 500;
        ControllerGame.Instance.Init();
        Assert.True(ControllerGame.Instance.CanShowInterAds);
    }
}
