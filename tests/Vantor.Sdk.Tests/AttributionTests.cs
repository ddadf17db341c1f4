/*
 * Checks how attribution data and the advertising id travel from the platform into the SDK's
 * fields, the player's own properties and the event records, and what is left after a restart. A
 * local attribution platform lets a test decide when conversion data arrives, while the rig's
 * bridge supplies the advertising id. Start-up has to complete before anything is pushed or read.
 */
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Attribution;

namespace Vantor.Sdk.Tests;

public class AttributionTests : ServerTestBase
{
    /// <summary>
    /// Copies the rig's settings with the local platform put in, then waits for start-up, so tests
    /// begin with a finished SDK. The platform is returned so that they can push data through it.
    /// </summary>
    private (VantorSdk, LocalAttributionPlatform) StartWithAttribution()
    {
        var platform = new LocalAttributionPlatform { IdToReport = "af-1234-5678" };
        var sdk = Rig.Create(s => ConsentAndUpdateTests.Copy(s, attribution: platform));
        sdk.Start();
        Wait.Until(sdk, () => sdk.Main.InitComplete, "start-up");
        return (sdk, platform);
    }

    [Fact]
    public void First_start_has_no_attribution_until_the_platform_reports()
    {
        var (sdk, platform) = StartWithAttribution();
        Assert.Equal(sdk.DeviceId, platform.CustomerUserId);
        // Finishing start-up gives the platform its user id but does not start it; that takes a
        // call to StartSDK.
        Assert.False(platform.Started);
        Assert.Empty(sdk.Player.SelfDefine.Properties);
        Assert.Equal("", sdk.AdvertisingId.AdvertisingId);
        var map = new VEventLog(sdk, "x").ToDictionary();
        Assert.False(map.ContainsKey("appsflyerMediaSource"));
        Assert.False(map.ContainsKey("advertisingId"));
        // Unknown texts are left out of the record, while this flag is present from the beginning
        // as false.
        Assert.Equal(false, map["appsflyerIsFirstLaunch"]);
    }

    [Fact]
    public void Conversion_data_fills_fields_properties_and_record_columns_and_survives_a_restart()
    {
        var (sdk, platform) = StartWithAttribution();
        sdk.Attribution.StartSDK();
        // The launch flag comes as the text "true" and must end up as a real bool.
        platform.PushConversionData(
            "{\"media_source\":\"promo\",\"is_first_launch\":\"true\",\"advertising_id\":\"gaid-9\"}");
        Assert.Equal("promo", sdk.Attribution.AppsflyerMediaSource);
        Assert.True(sdk.Attribution.AppsflyerIsFirstLaunch);
        var properties = sdk.Player.SelfDefine.Properties;
        Assert.Equal(15, properties.Count);
        Assert.Equal("af-1234-5678", properties["appsflyerId"]);
        Assert.Equal("promo", properties["appsflyerMediaSource"]);
        Assert.Equal(false, properties["appsflyerIsRetargeting"]);
        // Columns the data did not mention are still there with null: 11 of the 15, leaving 4 with
        // a value.
        Assert.Equal(11, properties.Count(p => p.Value is null));
        var map = new VEventLog(sdk, "x").ToDictionary();
        Assert.Equal("gaid-9", map["appsflyerAdvertisingID"]);
        Assert.Equal(true, map["appsflyerIsFirstLaunch"]);
        Assert.Equal("af-1234-5678", map["appsflyerId"]);
        // Device identifiers go into the records but must stay out of the log.
        Assert.DoesNotContain("gaid-9", Rig.Logger.All);
        Assert.DoesNotContain("af-1234-5678", Rig.Logger.All);
        sdk.Host.Quit();

        // Created without the local platform, so the media source can only come from storage.
        var next = Rig.Create();
        next.Start();
        Wait.Until(next, () => next.Main.InitComplete, "start-up");
        Assert.Equal("promo", next.Attribution.AppsflyerMediaSource);
    }

    [Fact]
    public void Advertising_id_from_the_platform_is_kept_and_sent_and_stays_when_later_unavailable()
    {
        Rig.Bridge.AdvertisingId = "adid-0001";
        var (sdk, _) = StartWithAttribution();
        Assert.Equal("adid-0001", sdk.AdvertisingId.AdvertisingId);
        Assert.Equal("adid-0001", sdk.Player.SelfDefine.Properties["advertisingId"]);
        Assert.Equal("adid-0001", new VEventLog(sdk, "x").ToDictionary()["advertisingId"]);
        sdk.Host.Quit();

        // The bridge now has nothing to offer, and the missing value must not overwrite the stored
        // id.
        Rig.Bridge.AdvertisingId = null;
        var next = Rig.Create();
        next.Start();
        Wait.Until(next, () => next.Main.InitComplete, "start-up");
        Assert.Equal("adid-0001", next.AdvertisingId.AdvertisingId);
    }

    [Fact]
    public void Conversion_data_that_is_not_an_object_is_ignored()
    {
        var (sdk, platform) = StartWithAttribution();
        // Valid JSON of the wrong shape: it is reported in the log and leaves the properties
        // empty.
        platform.PushConversionData("[1,2]");
        Assert.Empty(sdk.Player.SelfDefine.Properties);
        Assert.Contains(Rig.Logger.Lines, l => l.Line.Contains("Conversion data is not a JSON object"));
    }
}
