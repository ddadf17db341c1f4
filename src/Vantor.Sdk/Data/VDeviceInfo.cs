/*
 * Gives game code two narrow views over the SDK's device and player repositories. Neither view
 * keeps a value of its own: each property reads through the SDK object when it is asked, so it
 * shows the current state, and each setter passes straight on to the player data.
 */
namespace Vantor.Sdk.Data;

/// <summary>A read-only view of the device and first-login facts.</summary>
public sealed class VDeviceInfo(VantorSdk sdk)
{
    public string GameId => sdk.Device.PackageName;
    public string GameName => sdk.Device.GameName;
    public string Platform => sdk.Device.Platform;
    public string AppVersion => sdk.Device.AppVersion;
    public string SdkCoreVersion => sdk.Device.SdkCoreVersion;
    public string DeviceName => sdk.Device.DeviceName;
    public string DeviceId => sdk.Device.DeviceId;
    /// <summary>
    /// The login facts come from the player data, unlike the device facts above.
    /// </summary>
    public DateTime FirstLogInDateTime => sdk.Player.FirstLogInDateTime;
    public long FirstLogInMillis => sdk.Player.FirstLogInMillis;
}

/// <summary>A forwarding view of the player facts a game usually reads and sets.</summary>
public sealed class PlayerParams(VantorSdk sdk)
{
    public string AccountID
    {
        get => sdk.Player.AccountID;
        set => sdk.Player.AccountID = value;
    }

    public string? AbTestingVariable => sdk.Player.AbTestingVariable;
    public string? AbTestingValue => sdk.Player.AbTestingValue;
    public DateTime FirstLoginDate => sdk.Player.FirstLoginDate;

    public int MaxPassedLevel
    {
        get => sdk.Player.MaxPassedLevel;
        set => sdk.Player.MaxPassedLevel = value;
    }

    /// <summary>
    /// Goes through the player's ad counters, where the ad type selects the count; the setter
    /// replaces the count and does not add to it.
    /// </summary>
    public int InterstitialAdCount
    {
        get => sdk.Player.Ad.AdCountOf(AdType.Interstitial);
        set => sdk.Player.Ad.SetAdCountOf(AdType.Interstitial, value);
    }

    public int RewardAdCount
    {
        get => sdk.Player.Ad.AdCountOf(AdType.Reward);
        set => sdk.Player.Ad.SetAdCountOf(AdType.Reward, value);
    }

    public int SessionId => sdk.Player.SessionId;
}
