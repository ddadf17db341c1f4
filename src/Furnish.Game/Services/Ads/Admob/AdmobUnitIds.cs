namespace Furnish.Game.Services;

/// <summary>
/// The second ad network's unit ids, in its "ca-app-pub-{publisher}/{unit}" form: the build's own, and the
/// network's sample units that test builds switch to. Build settings; the defaults are the stand-in network's.
/// </summary>
public sealed class AdmobUnitIds
{
    public string Banner { get; init; } = "ca-app-pub-7203519460831052/4120598371";
    public string Interstitial { get; init; } = "ca-app-pub-7203519460831052/4120598372";
    public string Rewarded { get; init; } = "ca-app-pub-7203519460831052/4120598373";
    public string Native { get; init; } = "ca-app-pub-7203519460831052/4120598374";
    public string Collapse { get; init; } = "ca-app-pub-7203519460831052/4120598375";

    /// <summary>The stand-in network's sample units, the same for every app.</summary>
    public static AdmobUnitIds Samples { get; } = new()
    {
        Banner = "ca-app-pub-0000000000000000/1000000001",
        Interstitial = "ca-app-pub-0000000000000000/1000000002",
        Rewarded = "ca-app-pub-0000000000000000/1000000003",
        Native = "ca-app-pub-0000000000000000/1000000004",
        Collapse = "ca-app-pub-0000000000000000/1000000005",
    };
}
