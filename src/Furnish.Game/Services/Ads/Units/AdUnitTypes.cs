using Newtonsoft.Json;

namespace Furnish.Game.Services.AdUnits;

#pragma warning disable IDE1006

/// <summary>Kinds of ad units of the unit layer (not the maker's SDK's ad types).</summary>
public enum AdType
{
    Undefined = 0,
    App_Open = 1,
    Banner = 2,
    Interstitial = 3,
    Rewarded = 4,
    Rewarded_Interstitial = 5,
    Native = 6,
}

/// <summary>What a show request reports back.</summary>
public enum TypeAdsStatus
{
    NOT_READY = 0,
    READY = 1,
    DONE = 2,
}

public enum BannerAdSize
{
    StandardBanner = 0,
    LargeBanner = 1,
    IABMedium = 2,
    IABFullSize = 3,
    IABLeaderboard = 4,
    Custom = 5,
}

/// <summary>Where a banner view sits.</summary>
public static class BannerPosition
{
    public const int Top = 0;
    public const int Bottom = 1;
    public const int TopLeft = 2;
    public const int TopRight = 3;
    public const int BottomLeft = 4;
    public const int BottomRight = 5;
    public const int Center = 6;
}

/// <summary>The configuration ids callers look units up by.</summary>
public static class AdUnitIds
{
    public const string APP_OPEN_ID = "APP_OPEN_ID";
    public const string BANNER_ID = "BANNER_ID";
    public const string INTERSTITIAL_ID = "INTERSTITIAL_ID";
    public const string REWARDED_ID = "REWARDED_ID";
    public const string REWARDED_INTERSTITIAL_ID = "REWARDED_INTERSTITIAL_ID";
    public const string NATIVE_ID = "NATIVE_ID";
}

/// <summary>Names of the authoring tool that writes <see cref="AdUnitIds"/> and the unit list from a table.</summary>
public static class ConfigPaths
{
    public const string ConfigAssetName = "AdUnitConfigs";
    public const string ConfigAssetFolder = "resources";
    public const string IdsClassName = "AdUnitIds";
}

/// <summary>One ad unit: its key and its unit ids per platform, production and test.</summary>
public sealed record AdUnitConfig
{
    public string id { get; init; } = "";
    public string android { get; init; } = "";
    public string ios { get; init; } = "";
    public string android_test { get; init; } = "";
    public string ios_test { get; init; } = "";
    public AdType type { get; init; }

    public string GetAdUnitID(bool useTestAd) => useTestAd ? android_test : android;
}

/// <summary>The built-in unit list, content "resources/AdUnitConfigs".</summary>
public sealed class ScriptableAdmobUnitConfigs
{
    public const string ResourceKey = ConfigPaths.ConfigAssetFolder + "/" + ConfigPaths.ConfigAssetName;

    public List<AdUnitConfig> configs = new();

    /// <summary>The list in the world's content, or null when it is missing or unreadable (logged).</summary>
    public static ScriptableAdmobUnitConfigs? Load()
    {
        if (!Furnish.Engine.World.HasCurrent) return null;
        var assets = Furnish.Engine.World.Current.Assets;
        if (!assets.Exists(ResourceKey)) return null;
        try
        {
            return JsonConvert.DeserializeObject<ScriptableAdmobUnitConfigs>(File.ReadAllText(assets.PathOf(ResourceKey)));
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Furnish.Engine.Log.Error($"Ad unit list '{ResourceKey}' could not be read: {ex.Message}");
            return null;
        }
    }
}

/// <summary>A prepared unit: its kind and its controller.</summary>
public sealed class AdInfoHolder
{
    public AdType adType;
    public IAdUnitController adObject = null!;
}

/// <summary>One ad unit's controller.</summary>
public interface IAdUnitController : IDisposable
{
    void Show(Action<TypeAdsStatus>? onAdsStatus);
    bool IsAvailable();
    void Load();
    void SetUnitId(string id);
}
