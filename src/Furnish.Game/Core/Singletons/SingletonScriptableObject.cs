using Furnish.Engine;
using Newtonsoft.Json;

namespace Furnish.Game.Core;

/// <summary>
/// Configuration asset loaded once from the content by its class name ("config/DBM" or "resources/DBM").
/// A missing asset answers null; a malformed one is logged once and answers null.
/// </summary>
public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
{
    private static T? _instance;
    // The world whose content has no readable asset: it is neither read nor reported again there.
    private static World? _missingIn;

    public static readonly string[] SearchFolders = { "config/", "resources/", "" };

    public static T? GetInstance()
    {
        if (_instance is not null) return _instance;
        if (!World.HasCurrent) return null;
        var world = World.Current;
        if (ReferenceEquals(_missingIn, world)) return null;
        var assets = world.Assets;
        foreach (var folder in SearchFolders)
        {
            var key = folder + typeof(T).Name;
            if (!assets.Exists(key)) continue;
            try
            {
                var text = File.ReadAllText(assets.PathOf(key));
                _instance = JsonConvert.DeserializeObject<T>(text);
            }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                Log.Error($"Configuration asset '{key}' could not be read: {ex.Message}");
            }
            if (_instance is null) _missingIn = world;
            return _instance;
        }
        _missingIn = world;
        return null;
    }

    /// <summary>Forgets the loaded asset so the next call reads the content again (tests, content reload).</summary>
    public static void ResetInstance()
    {
        _instance = null;
        _missingIn = null;
    }
}
