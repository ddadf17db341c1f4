namespace Furnish.Game.Services;

/// <summary>
/// How the stand-in ad network behaves. The defaults fill every request so the game is fully playable;
/// tests lower <see cref="FillRate"/> (0 never fills) and fix <see cref="Seed"/>.
/// Unit ids, the SDK key and test devices are empty unless the build sets them.
/// </summary>
public sealed class SimulatedAdNetworkSettings
{
    /// <summary>Shortest load the network allows; a load never completes sooner.</summary>
    public const double MinimumLoadLatencySeconds = 1.0;

    public int Seed { get; set; } = 20261225;

    /// <summary>Share of load requests that fill, 0..1.</summary>
    public double FillRate { get; set; } = 1.0;

    public double LoadLatencyMinSeconds { get; set; } = 1.0;
    public double LoadLatencyMaxSeconds { get; set; } = 1.5;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialClosableAfterSeconds { get; set; } = 3;

    /// <summary>Seconds a rewarded advertisement plays before the reward is granted.</summary>
    public double RewardedLengthSeconds { get; set; } = 5;

    /// <summary>Seconds an app-open splash stays before it closes by itself (the player may close it sooner).</summary>
    public double AppOpenLengthSeconds { get; set; } = 3;

    /// <summary>Revenue of one impression in USD, drawn between these two.</summary>
    public double RevenueMin { get; set; } = 0.0005;
    public double RevenueMax { get; set; } = 0.02;

    public string RevenuePrecision { get; set; } = "estimated";

    /// <summary>Names of the demand sources an impression is attributed to.</summary>
    public string[] NetworkNames { get; set; } = ["HouseAds"];

    /// <summary>Screen dots per inch; 0 or less counts as 160 (one pixel per density-independent pixel).</summary>
    public float ScreenDpi { get; set; }

    /// <summary>Draw the house advertisements (off for a run with no UI at all).</summary>
    public bool ShowUi { get; set; } = true;

    public string SdkKey { get; set; } = "";
    public string BannerUnitId { get; set; } = "";
    public string InterstitialUnitId { get; set; } = "";
    public string RewardedUnitId { get; set; } = "";
    public string MRecUnitId { get; set; } = "";
    public string AppOpenUnitId { get; set; } = "";
    public string[] TestDeviceIds { get; set; } = [];
}
