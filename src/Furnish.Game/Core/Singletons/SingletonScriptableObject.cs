using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// Configuration asset loaded once from the content by its class name ("config/DBM" or "resources/DBM").
/// A missing, empty or unparsable asset is logged by name and answers null; a member of the wrong type or a null
/// section keeps its default (one log line each, see <see cref="MemberwiseJson"/>).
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
            var path = assets.PathOf(key);
            try
            {
                _instance = MemberwiseJson.Read<T>(BoundedFile.ReadAllText(path), $"Configuration asset '{key}' ({path})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Configuration asset '{key}' ({path}) could not be read: {ex.Message}");
            }
            if (_instance is null) _missingIn = world;
            return _instance;
        }
        Log.Error($"Configuration asset '{typeof(T).Name}' is missing from the content (looked in {string.Join(", ", SearchFolders.Select(f => f.Length == 0 ? "the root" : f))}); using the defaults.");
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
