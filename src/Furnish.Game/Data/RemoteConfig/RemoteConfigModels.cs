namespace Furnish.Game.Data;

// Field names are the JSON names of the remote entries; keep them as they are.
#pragma warning disable IDE1006

/// <summary>Base of every remote-configuration model.</summary>
public abstract class ARemoteConfigModel
{
}

/// <summary>Game pacing tuned remotely.</summary>
public sealed class RemoteConfigGameConfigModel : ARemoteConfigModel
{
    /// <summary>Seconds between two idle hints.</summary>
    public int time_hint;
    public float loading_time;
    public bool is_use_outline_item;
    /// <summary>Items that may be out of the box, unplaced, at once; 0 or less means no limit.</summary>
    public int max_item_pop;
    /// <summary>Hint flashes when a phase starts.</summary>
    public int delay_show_hint_to_start;
    /// <summary>Zoom divisor of the drag camera.</summary>
    public float zoom_percent;
}

/// <summary>Interstitial pacing tuned remotely.</summary>
public sealed class RemoteConfigAdsConfigModel : ARemoteConfigModel
{
    /// <summary>Seconds without an interstitial after one was shown.</summary>
    public int delay_show_inter_ads;
    /// <summary>First saved stage level that gets interstitials.</summary>
    public int level_begin_show_inter;
    /// <summary>Seconds without an interstitial after a watched rewarded advertisement.</summary>
    public int delay_time_between_rewards_ads;
    /// <summary>Seconds between two app-open advertisements (0 or absent: the app-open manager's own default).</summary>
    public int delay_show_app_open_ads;
}

public sealed class RemoteConfigVersionModel : ARemoteConfigModel
{
    public RemoteConfigEnvironmentVersionData? dev;
    public RemoteConfigEnvironmentVersionData? production;
}

public sealed class RemoteConfigEnvironmentVersionData
{
    public RemoteConfigVersionData? android;
    public RemoteConfigVersionData? iOS;

    public RemoteConfigVersionData? GetPlatform() => android;
}

public sealed class RemoteConfigVersionData
{
    /// <summary>Three dot-separated numbers ("1.4.2").</summary>
    public string? version;
    public bool? forceUpdate;
}

public sealed class RemoteConfigEnvironmentModel : ARemoteConfigModel
{
    public RemoteConfigEnvironmentData? android;
    public RemoteConfigEnvironmentData? iOS;

    public RemoteConfigEnvironmentData? GetPlatform() => android;
}

public sealed class RemoteConfigEnvironmentData
{
    public List<string>? production;
}

public sealed class RemoteConfigKeystoreModel : ARemoteConfigModel
{
    public string? keyCheck;
}
