using Furnish.Engine;

namespace Furnish.Game.Data;

/// <summary>An object template (a "*.template.json" content file) as a loadable asset.</summary>
public sealed class ObjectTemplate(string key)
{
    public string Key { get; } = key;

    /// <summary>The file name of the template ("vfx_combo" for "resources/Common/vfx_combo").</summary>
    public string Name => Key[(Key.LastIndexOf('/') + 1)..];

    public GameObject Instantiate(Transform? parent = null) => World.Current.Templates.Instantiate(Key, parent);

    public override string ToString() => Key;
}

/// <summary>Which asset class a content file can be loaded as, judged by its file ending.</summary>
internal static class AssetKinds
{
    public static bool Matches(Type t, string path)
    {
        var p = path.ToLowerInvariant();
        if (t == typeof(ObjectTemplate)) return p.EndsWith(".template.json", StringComparison.Ordinal);
        if (t == typeof(Sprite)) return p.EndsWith(".png", StringComparison.Ordinal) || p.EndsWith(".svg", StringComparison.Ordinal) || p.EndsWith(".jpg", StringComparison.Ordinal);
        if (t == typeof(AudioClip)) return p.EndsWith(".wav", StringComparison.Ordinal) || p.EndsWith(".ogg", StringComparison.Ordinal) || p.EndsWith(".mp3", StringComparison.Ordinal);
        if (t == typeof(TextAsset)) return !p.EndsWith(".template.json", StringComparison.Ordinal) && (p.EndsWith(".json", StringComparison.Ordinal) || p.EndsWith(".txt", StringComparison.Ordinal) || p.EndsWith(".bytes", StringComparison.Ordinal));
        return t == typeof(object);
    }

    public static string NameOf(string key) => key[(key.LastIndexOf('/') + 1)..];
}
