namespace Furnish.Game.Tests.Gameplay.Rooms;

/// <summary>
/// The stage's reading of child names, written out again here independently of the naming code, so the
/// tests check what the room will see rather than what the naming code meant.
/// </summary>
internal static class RoomNameRules
{
    public enum Kind { Foreground, Ignored, Part, Target }

    public static Kind Classify(string name)
    {
        if (name.Contains("fg", StringComparison.Ordinal)) return Kind.Foreground;
        if (name.Contains("bg", StringComparison.Ordinal)) return Kind.Ignored;
        if (name.StartsWith("part", StringComparison.Ordinal)) return Kind.Part;
        return Kind.Target;
    }

    /// <summary>0 for the first phase, else the second piece of the name split at "_" and " ".</summary>
    public static int PhaseKey(string name) =>
        name.Contains("phase", StringComparison.Ordinal) ? PhaseNumber(name) : 0;

    public static int PhaseNumber(string name) => int.Parse(name.Split('_', ' ')[1], System.Globalization.NumberStyles.None);

    /// <summary>Link name of a part object: the text after the last "~".</summary>
    public static string PartLink(string name) => name[(name.LastIndexOf('~') + 1)..];

    /// <summary>Link name of a target whose parts it reveals, or null when it reveals none.</summary>
    public static string? TargetLink(string name)
    {
        if (!name.Contains("part", StringComparison.Ordinal)) return null;
        int tilde = name.IndexOf('~');
        return tilde < 0 ? name : name[..tilde];
    }

    /// <summary>Pop order from an entity id: the number after the first "idx" followed by digits; -1 for a bare "idx"; 0 without.</summary>
    public static int PopIndex(string entityId)
    {
        int from = 0;
        bool sawIdx = false;
        while (true)
        {
            int at = entityId.IndexOf("idx", from, StringComparison.Ordinal);
            if (at < 0) return sawIdx ? -1 : 0;
            sawIdx = true;
            int start = at + 3, end = start;
            while (end < entityId.Length && char.IsAsciiDigit(entityId[end])) end++;
            if (end > start) return int.Parse(entityId[start..end]);
            from = at + 1;
        }
    }
}
