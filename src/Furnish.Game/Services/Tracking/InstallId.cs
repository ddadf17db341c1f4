using System.Security.Cryptography;
using Furnish.Engine;

namespace Furnish.Game.Services;

/// <summary>
/// The random id of this installation, the one user id of analytics and attribution: the maker's SDK device id
/// when the SDK runs (on desktop a random per-install value), else a random id made once and kept in the
/// preferences store. Never a machine or network identifier.
/// </summary>
public static class InstallId
{
    public const string PreferenceKey = "furnish_install_id";

    public static string Get(Vantor.Sdk.VantorSdk? sdk = null)
    {
        if (sdk?.DeviceId is { Length: > 0 } deviceId) return deviceId;
        if (!World.HasCurrent) return "";
        var prefs = World.Current.Preferences;
        if (prefs.HasKey(PreferenceKey) && prefs.GetString(PreferenceKey) is { Length: > 0 } kept) return kept;
        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        prefs.SetString(PreferenceKey, created);
        return created;
    }
}
