using System.Collections.Concurrent;

namespace Vantor.Sdk.Data;

/// <summary>The game's key-value preferences store, as far as the SDK uses it.</summary>
public interface IVPreferences
{
    bool HasKey(string key);

    string? GetString(string key);

    void SetString(string key, string value);
}

public static class VPreferencesExtensions
{
    public static int GetInt(this IVPreferences preferences, string key, int defaultValue) =>
        int.TryParse(preferences.GetString(key), out var value) ? value : defaultValue;

    public static void SetInt(this IVPreferences preferences, string key, int value) =>
        preferences.SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>Preferences kept in memory, for tests and for hosts without a store.</summary>
public sealed class VMemoryPreferences : IVPreferences
{
    private readonly ConcurrentDictionary<string, string> values = new();

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.TryGetValue(key, out var value) ? value : null;

    public void SetString(string key, string value) => values[key] = value;
}
