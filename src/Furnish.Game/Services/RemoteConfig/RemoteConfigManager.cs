/*
 * Keeps a table of text settings and turns it into typed fields on the player's remote data and
 * the app-open flag. Starting it refills the table from the defaults, then the fetch step calls
 * straight back into the copy step, which parses each text and saves the player data. The table
 * must be filled before that copy: with an empty table the single values keep what they had, but
 * the lists come out empty.
 */
using System.Globalization;
using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

/// <summary>
/// The older remote configuration: flat keys with in-app defaults, copied into <see cref="PlayerRemoteData"/> and
/// the app-open flag once fetched. Nothing starts it; the game reads <see cref="FirebaseServiceRemoteConfig"/>.
/// </summary>
public static class RemoteConfigManager
{
    public const string KEY_INTERS_SHOW_AT_LEVEL = "inter_show_at_level";
    public const string Key_INTERS_DELAY_SHOW = "inter_delay_show";
    public const string KEY_INTERS_LEVEL_SHOW_RATE = "inter_level_show_rate";
    public const string KEY_USE_AOA = "open_ad_use";
    public const string KEY_BOOSTER_TIME = "booster_time";
    public const string KEY_RATE = "rate";
    public const string KEY_INTERNET_REQUIRE = "internet_require";
    public const string KEY_DELAY_FAIL_ADMOB = "delay_fail_admob";
    public const string KEY_DELAY_FAIL_MAX = "delay_fail_max";
    public const string KEY_UNLOCK_SCREW_LEVELS = "unlock_screw_levels";
    public const string KEY_UNLOCK_SCREW_AFTER_LEVEL = "unlock_screw_after_level";
    public const string KEY_REMOVE_AD_LEVELS = "remove_ad_levels";
    public const string KEY_REMOVE_AD_2_LEVELS = "remove_ad_2_levels";
    public const string KEY_REMOVE_AD_PRICE = "remove_ad_price";

    /// <summary>
    /// Day 3 gives "day_3". The defaults and the copy into the daily rewards both build their keys
    /// here, so the two stay in step.
    /// </summary>
    public static string KEY_DAY_X(int day) => string.Format(CultureInfo.InvariantCulture, "day_{0}", day);

    /// <summary>The values in force: the defaults, then whatever a fetch brought.</summary>
    public static Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public static void Init() => InitSuccess();

    public static void InitSuccess()
    {
        Values.Clear();
        foreach (var (key, value) in Defaults()) Values[key] = value;
        // The callback runs before this call returns, so the player data is already updated and
        // saved when the method ends.
        FetchRemoteConfig(OnSuccess);
    }

    /// <summary>
    /// Every value is text, whatever its final type; one that does not parse is passed over later
    /// without stopping the copy.
    /// </summary>
    public static IEnumerable<(string, string)> Defaults() =>
    [
        (KEY_INTERS_SHOW_AT_LEVEL, "2"), (Key_INTERS_DELAY_SHOW, "60"), (KEY_INTERS_LEVEL_SHOW_RATE, "3"), (KEY_USE_AOA, "true"),
        (KEY_BOOSTER_TIME, "10"), (KEY_RATE, "5"), (KEY_DELAY_FAIL_ADMOB, "5"), (KEY_DELAY_FAIL_MAX, "5"), (KEY_INTERNET_REQUIRE, "true"),
        (KEY_UNLOCK_SCREW_LEVELS, "5,15,25"), (KEY_UNLOCK_SCREW_AFTER_LEVEL, "5"), (KEY_REMOVE_AD_LEVELS, "6"), (KEY_REMOVE_AD_2_LEVELS, "12"),
        (KEY_DAY_X(1), "10002"), (KEY_DAY_X(2), "10003"), (KEY_DAY_X(3), "10004"), (KEY_DAY_X(4), "10005"), (KEY_DAY_X(5), "10006"),
        (KEY_DAY_X(6), "10007"), (KEY_DAY_X(7), "10008,10009,10010"), (KEY_REMOVE_AD_PRICE, "no_ad"),
    ];

    /// <summary>No remote source stands behind this older class on the desktop: the fetch keeps the defaults.</summary>
    public static void FetchRemoteConfig(Action onDone)
    {
        Log.Debug("Fetching data...");
        Log.Debug("Remote data loaded and ready (last fetch time " + DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + ").");
        onDone();
    }

    public static void OnSuccess()
    {
        var data = PlayerData.PlayerRemoteData;
        AppOpenAdManager.ConfigOpenApp = Bool(KEY_USE_AOA, AppOpenAdManager.ConfigOpenApp);
        data.remove_ad_price = Values.GetValueOrDefault(KEY_REMOVE_AD_PRICE, data.remove_ad_price);
        data.booster_time = Int(KEY_BOOSTER_TIME, data.booster_time);
        data.rate = Int(KEY_RATE, data.rate);
        data.internetRequire = Bool(KEY_INTERNET_REQUIRE, data.internetRequire);
        // The table holds thousands: "5" is stored as 5000. The fallback is divided first so that
        // the multiplication restores its scale, though a remainder is lost (5500 comes back as
        // 5000).
        data.delay_load_admob = Int(KEY_DELAY_FAIL_ADMOB, data.delay_load_admob / 1000) * 1000;
        data.delay_load_max = Int(KEY_DELAY_FAIL_MAX, data.delay_load_max / 1000) * 1000;
        data.unlock_screw_after_level = Int(KEY_UNLOCK_SCREW_AFTER_LEVEL, data.unlock_screw_after_level);
        // Only a null result keeps the former list; an empty one replaces it.
        data.lstUnlockScrewLevel = IntList(KEY_UNLOCK_SCREW_LEVELS, "> convert skin level fail") ?? data.lstUnlockScrewLevel;
        data.lstRemoveAdLevel = IntList(KEY_REMOVE_AD_LEVELS, "> convert remove ad level fail") ?? data.lstRemoveAdLevel;
        data.lstRemoveAd2Level = IntList(KEY_REMOVE_AD_2_LEVELS, "> convert remove ad 2 level fail") ?? data.lstRemoveAd2Level;
        // Cleared first, so a day whose text does not parse ends up with no entry instead of its
        // former one.
        data.dailyReward.Clear();
        for (var day = 1; day <= 7; day++)
            if (IntList(KEY_DAY_X(day), "> convert skin board level event fail") is { } list) data.dailyReward[day] = list;
        data.Save();
    }

    /// <summary>
    /// A missing key, a malformed number or one outside the int range gives the fallback.
    /// </summary>
    private static int Int(string key, int fallback) =>
        int.TryParse(Values.GetValueOrDefault(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// Accepts "true" and "false" in any letter case; "1" or a missing key gives the fallback.
    /// </summary>
    private static bool Bool(string key, bool fallback) => bool.TryParse(Values.GetValueOrDefault(key), out var v) ? v : fallback;

    /// <summary>
    /// One bad part rejects the whole list: "5,15,25" gives three numbers, "5,x" gives null. A
    /// missing key gives an empty list, not null.
    /// </summary>
    private static List<int>? IntList(string key, string failure)
    {
        var list = new List<int>();
        // Empty parts are dropped before trimming, so "5,,15" gives two numbers while "5, ,15"
        // fails on the blank part.
        foreach (var part in (Values.GetValueOrDefault(key) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                Log.Error(failure);
                return null;
            }
            list.Add(n);
        }
        return list;
    }
}
