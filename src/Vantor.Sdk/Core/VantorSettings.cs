using System.Globalization;
using Vantor.Sdk.Attribution;
using Vantor.Sdk.Consent;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Core;

/// <summary>Everything the SDK takes from its host, given once at start-up.</summary>
public sealed class VantorSettings
{
    public const string SdkCoreVersion = "2.2.4";

    /// <summary>The game's data directory (its --data-dir); the SDK keeps its files under "data" there.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Base address of the data-warehouse API (no trailing slash).</summary>
    public string WarehouseBaseUrl { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Base address of the A/B-testing gateway (no trailing slash).</summary>
    public string AbTestingBaseUrl { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Attribution developer key; never logged.</summary>
    public string AttributionDevKey { get; init; } = "";

    public string AttributionAppId { get; init; } = "";

    /// <summary>Store page opened by the update popup when the configuration gives none; {0} is the package id.</summary>
    public string StorePageUrl { get; init; } = "market://details?id={0}";

    /// <summary>The engine's gated open-URL.</summary>
    public Action<string>? OpenUrl { get; init; }

    public IVPreferences Preferences { get; init; } = new VMemoryPreferences();

    public string AppVersion { get; init; } = "1.0.0";

    public string PackageName { get; init; } = "com.furnish.game";

    public string GameName { get; init; } = "Furnish";

    /// <summary>Platform name the warehouse and the gateway know the game by.</summary>
    public string Platform { get; init; } = "android";

    public VDeviceFacts Device { get; init; } = VDeviceFacts.Desktop();

    public IVClock Clock { get; init; } = VClock.System;

    public IVLogger Logger { get; init; } = new StderrLogger();

    public IVPlatformBridge? PlatformBridge { get; init; }

    public IConsentPlatform? ConsentPlatform { get; init; }

    /// <summary>The consent form the game draws when the local consent platform needs one.</summary>
    public IVConsentForm? ConsentForm { get; init; }

    public IAttributionPlatform? AttributionPlatform { get; init; }

    /// <summary>The game's update popup; without one a required update is only logged.</summary>
    public IVForceUpdatePopup? ForceUpdatePopup { get; init; }

    public IReadOnlyList<LocalizeInfo> ForceUpdateTexts { get; init; } = [];

    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(15);

    public int SendQueueLimit { get; init; } = 100;

    public TimeSpan LogRequestTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The largest reply body the SDK reads from the warehouse or the A/B gateway; a larger one is a failed request.</summary>
    public long MaxReplyBytes { get; init; } = Net.BoundedReply.DefaultMaxBytes;

    public TimeSpan ConfigRequestTimeout { get; init; } = TimeSpan.FromSeconds(100);

    /// <summary>How long the consent flow waits for the A/B configuration on the first open.</summary>
    public TimeSpan FirstOpenConfigWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a quit waits for the pending saves.</summary>
    public TimeSpan QuitSaveTimeout { get; init; } = TimeSpan.FromSeconds(5);

    internal string WarehouseUrl(string path) => WarehouseBaseUrl.TrimEnd('/') + path;

    internal string AbTestingUrl(string path) => AbTestingBaseUrl.TrimEnd('/') + path;
}

/// <summary>Device facts the host knows (window size, graphics device); machine ids are never read.</summary>
public sealed class VDeviceFacts
{
    public string DeviceName { get; init; } = "desktop";
    public string DeviceModel { get; init; } = "pc";
    public string DeviceType { get; init; } = "Desktop";
    public string GraphicsDeviceName { get; init; } = "unknown";
    public string GraphicsApi { get; init; } = "OpenGL";
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string Processor { get; init; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public float ScreenDpi { get; init; } = 96f;
    public string Language { get; init; } = LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>The engine's own identifier of the device; the last fallback of the device id.</summary>
    public string EngineDeviceId { get; init; } = "";

    public static VDeviceFacts Desktop() => new();

    private static string LanguageName(CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        return string.IsNullOrEmpty(neutral.Name) ? "English" : neutral.EnglishName;
    }
}
