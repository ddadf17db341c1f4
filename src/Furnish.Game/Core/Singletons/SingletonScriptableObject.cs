using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// Configuration asset loaded once from the content by its class name ("config/DBM" or "resources/DBM").
/// A missing, empty or unparsable asset is logged by name and answers null; a member of the wrong type or a null
/// section keeps its default (one log line each, see <see cref="MemberwiseJson"/>).
/// </summary>
public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
{
    // The asset as the current world's content has it; a world without a readable one neither reads nor reports
    // it again.
    private sealed class Slot { public T? Instance; public bool Missing; }

    public static readonly string[] SearchFolders = { "config/", "resources/", "" };

    public static T? GetInstance()
    {
        if (World.CurrentOrNull is not { } world) return null;
        var slot = world.State<Slot>();
        if (slot.Instance is not null) return slot.Instance;
        if (slot.Missing) return null;
        var assets = world.Assets;
        foreach (var folder in SearchFolders)
        {
            var key = folder + typeof(T).Name;
            if (!assets.Exists(key)) continue;
            var path = assets.PathOf(key);
            try
            {
                slot.Instance = MemberwiseJson.Read<T>(BoundedFile.ReadAllText(path), $"Configuration asset '{key}' ({path})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Configuration asset '{key}' ({path}) could not be read: {ex.Message}");
            }
            if (slot.Instance is null) slot.Missing = true;
            return slot.Instance;
        }
        Log.Error($"Configuration asset '{typeof(T).Name}' is missing from the content (looked in {string.Join(", ", SearchFolders.Select(f => f.Length == 0 ? "the root" : f))}); using the defaults.");
        slot.Missing = true;
        return null;
    }

    /// <summary>Forgets the loaded asset so the next call reads the content again (a content reload).</summary>
    public static void ResetInstance()
    {
        if (World.CurrentOrNull is not { } world) return;
        var slot = world.State<Slot>();
        slot.Instance = null;
        slot.Missing = false;
    }
}
