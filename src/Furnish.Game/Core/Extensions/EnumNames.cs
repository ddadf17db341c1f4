namespace Furnish.Game.Core;

/// <summary>
/// The names of an enumeration's members, made once: formatting a member makes a new string each time, which a
/// frame of play (an event sent, a mixer group muted) should not.
/// </summary>
public static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().ToDictionary(v => v, v => v.ToString());

    /// <summary>The member's name; a value no member has is formatted as before.</summary>
    public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();
}
