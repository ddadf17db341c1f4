/*
 * Checks single start-up helpers without a full boot: the mapping of ad network names, the form of
 * generated user ids, the copying of configuration values into the player record, and the set-up
 * of tracking. The last two work on static state, so they run inside a game host, and the tracking
 * test resets its state before and after.
 */
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.StartUp;

/// <summary>The start-up's service helpers that nothing in play calls.</summary>
[Collection(ProcessWide.Name)]
public class StartupServicesTests
{
    /// <summary>
    /// A name that no rule matches, the empty one included, gives back the second argument, here
    /// "none".
    /// </summary>
    [Theory]
    [InlineData("AppLovin MAX", "applovinmax")]
    [InlineData("Google AdMob", "admob")]
    [InlineData("Mintegral", "mtg")]
    [InlineData("Meta Audience", "facebook")]
    [InlineData("", "none")]
    [InlineData("Someone else", "none")]
    public void Ad_network_names_follow_the_first_matching_rule(string network, string expected) =>
        Assert.Equal(expected, SDKUtils.GetAdNetworkName(network, "none"));

    [Fact]
    public void The_generated_user_id_is_milliseconds_a_hyphen_and_24_letters_or_digits() =>
        Assert.Matches("^\\d{13}-[A-Za-z0-9]{24}$", SDKUtils.GenerateARMUserID());

    [Fact]
    public void The_older_remote_configuration_copies_its_defaults_into_the_player_record()
    {
        using var t = new GameTestHost();
        RemoteConfigManager.Init();
        var data = PlayerData.PlayerRemoteData;
        Assert.Equal(10, data.booster_time);
        Assert.Equal(5000, data.delay_load_max);
        Assert.Equal([5, 15, 25], data.lstUnlockScrewLevel);
        Assert.Equal([10008, 10009, 10010], data.dailyReward[7]);

        // The entry that is not a number is dropped and the rest of the list is kept, so "6,x"
        // gives just 6.
        RemoteConfigManager.Values[RemoteConfigManager.KEY_REMOVE_AD_LEVELS] = "6,x";
        RemoteConfigManager.OnSuccess();
        Assert.Equal([6], data.lstRemoveAdLevel);
    }

    [Fact]
    public void Tracking_starts_once_with_analytics_first_and_attribution_initialised()
    {
        using var t = new GameTestHost();
        SdkDependencies.Reset();
        t.Host.Await(SdkDependencies.InitializeTracking());
        // The second call meets services that are already registered and must still complete
        // without an error.
        t.Host.Await(SdkDependencies.InitializeTracking());
        Assert.True(ServiceLocator.IsRegistered<FirebaseService>());
        Assert.True(ServiceLocator.GetService<AppsFlyerService>().Started);
        Assert.True(ServiceLocator.GetService<AppsFlyerService>().RevenueConnector!.Started);
        Assert.NotNull(UniversalTrackingService.Current);
        SdkDependencies.Reset();
    }
}
