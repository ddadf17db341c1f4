namespace Furnish.Game.Core;

/// <summary>
/// The names of an enumeration's members, made once: formatting a member makes a new string each time, and
/// parsing one reads the runtime's reflection caches (made again after a garbage collection dropped them), which
/// a frame of play (an event sent, a mixer group muted, a sound asked for by name) should not.
/// </summary>
public static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().ToDictionary(v => v, v => v.ToString());
    private static readonly Dictionary<string, T> Members = Names.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);

    /// <summary>The member's name; a value no member has is formatted as before.</summary>
    public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();

    /// <summary>The member of that exact name; any other text is parsed as <see cref="Enum.TryParse{TEnum}(string, out TEnum)"/> does.</summary>
    public static bool TryParse(string? text, out T value)
    {
        if (text is not null && Members.TryGetValue(text, out value)) return true;
        return Enum.TryParse(text, out value);
    }
}
