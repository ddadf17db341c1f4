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
    // it again. Reading is set while a read ahead runs.
    private sealed class Slot { public T? Instance; public bool Missing; public Task<T?>? Reading; }

    public static readonly string[] SearchFolders = { "config/", "resources/", "" };

    public static T? GetInstance()
    {
        if (World.CurrentOrNull is not { } world) return null;
        var slot = world.State<Slot>();
        if (slot.Instance is not null) return slot.Instance;
        if (slot.Missing) return null;
        if (slot.Reading is { } reading)
        {
            slot.Reading = null;
            return Keep(slot, reading.GetAwaiter().GetResult());
        }
        if (Find(world.Assets) is not { } found)
        {
            Log.Error($"Configuration asset '{typeof(T).Name}' is missing from the content (looked in {string.Join(", ", SearchFolders.Select(f => f.Length == 0 ? "the root" : f))}); using the defaults.");
            slot.Missing = true;
            return null;
        }
        return Keep(slot, Read(found.Key, found.Path));
    }

    /// <summary>
    /// Starts reading the asset on a worker, so its first use does not wait for the JSON reading (the start-up
    /// reads the configuration while it builds the first screen). The first <see cref="GetInstance"/> takes the
    /// result, with the same log lines a read there would write; a missing asset is left to it to report.
    /// </summary>
    public static void ReadAhead()
    {
        if (World.CurrentOrNull is not { } world) return;
        var slot = world.State<Slot>();
        if (slot.Instance is not null || slot.Missing || slot.Reading is not null || Find(world.Assets) is not { } found) return;
        slot.Reading = Task.Run(() => Read(found.Key, found.Path));
    }

    private static (string Key, string Path)? Find(AssetDatabase assets)
    {
        foreach (var folder in SearchFolders)
        {
            var key = folder + typeof(T).Name;
            if (assets.Exists(key)) return (key, assets.PathOf(key));
        }
        return null;
    }

    private static T? Read(string key, string path)
    {
        try { return MemberwiseJson.Read<T>(BoundedFile.ReadAllText(path), $"Configuration asset '{key}' ({path})"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Configuration asset '{key}' ({path}) could not be read: {ex.Message}");
            return null;
        }
    }

    private static T? Keep(Slot slot, T? instance)
    {
        slot.Instance = instance;
        if (instance is null) slot.Missing = true;
        return instance;
    }

    /// <summary>Forgets the loaded asset so the next call reads the content again (a content reload).</summary>
    public static void ResetInstance()
    {
        if (World.CurrentOrNull is not { } world) return;
        var slot = world.State<Slot>();
        slot.Instance = null;
        slot.Missing = false;
        slot.Reading = null;
    }
}
