namespace Furnish.Game.Gameplay;

/// <summary>Reading of entity ids: "A", "A;B" (B must be placed first), and the "idx&lt;n&gt;" pop-order mark.</summary>
public static class EntityIdGrammar
{
    /// <summary>The number after the first "idx" directly followed by digits; -1 when "idx" never has digits; 0 without "idx".</summary>
    public static int PopOrderOf(string entityId)
    {
        var at = entityId.IndexOf("idx", StringComparison.Ordinal);
        if (at < 0) return 0;
        while (at >= 0)
        {
            var start = at + 3;
            var end = start;
            while (end < entityId.Length && char.IsAsciiDigit(entityId[end])) end++;
            if (end > start && int.TryParse(entityId.AsSpan(start, end - start), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var n))
                return n;
            at = entityId.IndexOf("idx", start, StringComparison.Ordinal);
        }
        return -1;
    }

    /// <summary>The phase number of an object name: the second piece split at "_" and " ", or null when it is not an integer.</summary>
    public static int? PhaseNumberOf(string name)
    {
        var pieces = name.Split('_', ' ');
        if (pieces.Length < 2) return null;
        return int.TryParse(pieces[1], System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>Link name of a part object: the text after its last "~" (the whole name without one).</summary>
    public static string PartLinkOf(string partName)
    {
        var i = partName.LastIndexOf('~');
        return i < 0 ? partName : partName[(i + 1)..];
    }

    /// <summary>Link name of a target marked "part": the text before its first "~".</summary>
    public static string TargetLinkOf(string targetName)
    {
        var i = targetName.IndexOf('~');
        return i < 0 ? targetName : targetName[..i];
    }
}
