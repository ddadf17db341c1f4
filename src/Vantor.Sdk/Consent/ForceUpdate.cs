using System.Globalization;
using Vantor.Sdk.Config;

namespace Vantor.Sdk.Consent;

/// <summary>Texts of the update popup for one system language.</summary>
public sealed class LocalizeInfo
{
    public string Language = "";
    public string Cancel = "";
    public string Update = "";
    public string Title = "";
}

/// <summary>What the game's update popup is asked to show.</summary>
public sealed class ForceUpdateRequest
{
    /// <summary>False for a required update: only the update button.</summary>
    public required bool CanCancel { get; init; }

    /// <summary>Texts for the device language, or null to keep the popup's own.</summary>
    public LocalizeInfo? Texts { get; init; }

    /// <summary>Opens the store page; the popup stays.</summary>
    public required Action Update { get; init; }
}

/// <summary>The game's update popup (drawn with its UI).</summary>
public interface IVForceUpdatePopup
{
    void Show(ForceUpdateRequest request);
}

/// <summary>After the SDK start-up, compares the app version with the configured minimum and target versions.</summary>
public sealed class CorePopupForceUpdate
{
    private readonly VantorSdk sdk;
    private bool checkedOnce;

    internal CorePopupForceUpdate(VantorSdk sdk) => this.sdk = sdk;

    public ForceUpdateRequest? Shown { get; private set; }

    internal void Init() => sdk.Main.OnInitComplete.Add(Check);

    /// <summary>1 when v1 is newer, -1 when older or either is not a version, 0 when equal (missing parts count as 0).</summary>
    public static int CompareVersion(string? v1, string? v2)
    {
        var a = (v1 ?? "").Split('.');
        var b = (v2 ?? "").Split('.');
        var length = Math.Max(a.Length, b.Length);
        for (var i = 0; i < length; i++)
        {
            var left = 0;
            var right = 0;
            if ((i < a.Length && !int.TryParse(a[i], NumberStyles.None, CultureInfo.InvariantCulture, out left)) ||
                (i < b.Length && !int.TryParse(b[i], NumberStyles.None, CultureInfo.InvariantCulture, out right)))
                return -1;
            if (left != right)
                return left > right ? 1 : -1;
        }

        return 0;
    }

    public void Check()
    {
        if (checkedOnce)
            return;
        checkedOnce = true;
        var config = sdk.Config.Instance<ForceUpdateConfig>();
        var appVersion = sdk.Settings.AppVersion;
        var minCmp = CompareVersion(config.v_core_popupUpdate_minVersion_android, appVersion);
        var targetCmp = CompareVersion(config.v_core_popupUpdate_targetVersion_android, appVersion);
        if (minCmp < 1 && targetCmp < 1)
            return;
        var language = sdk.Device.Language;
        LocalizeInfo? texts = null;
        foreach (var row in sdk.Settings.ForceUpdateTexts)
        {
            if (row.Language == language)
            {
                texts = row;
                break;
            }
        }

        var storeUrl = string.IsNullOrEmpty(config.v_core_popupUpdate_url_store_android)
            ? string.Format(CultureInfo.InvariantCulture, sdk.Settings.StorePageUrl, sdk.Settings.PackageName)
            : config.v_core_popupUpdate_url_store_android;
        Shown = new ForceUpdateRequest
        {
            CanCancel = minCmp < 1,
            Texts = texts,
            Update = () => sdk.Settings.OpenUrl?.Invoke(storeUrl),
        };
        if (sdk.Settings.ForceUpdatePopup is { } popup)
            popup.Show(Shown);
        else
            sdk.Log.Warning("A newer app version is required but the game has no update popup");
    }
}
