using System.Globalization;

namespace Furnish.Game.Data.Rooms;

/// <summary>
/// Checks a room against the rules the stage needs to be playable. The first broken rule is thrown as a
/// <see cref="RoomFileException"/>, so a designer fixes one clear thing at a time.
/// </summary>
public static class RoomValidator
{
    public const int MinItems = 6;
    public const int MaxItems = 20;

    /// <summary>Half the size of the portrait view around a camera point, in world units.</summary>
    public const float ViewHalfWidth = 5.4f;
    public const float ViewHalfHeight = 9.6f;

    /// <summary>Camera points stay within this distance of the origin on each axis.</summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>A room's picture is at most this many pixels on a side.</summary>
    public const int MaxPictureSide = 4096;

    public const float MaxRotation = 360f;

    static readonly string[] ReservedWords = ["fg", "bg", "part", "phase", "idx"];

    /// <param name="artRoot">The content/art folder; art keys are paths below it without ".svg".</param>
    public static void Validate(RoomDefinition room, string artRoot)
    {
        string file = room.SourceFile;
        var items = room.Items ?? throw Fail(file, "room", RoomRules.RequiredField, "has no \"items\" list");
        var phases = room.Phases ?? throw Fail(file, "room", RoomRules.RequiredField, "has no \"phases\" list");
        if (room.Background is not { } bg) throw Fail(file, "room", RoomRules.RequiredField, "has no \"bg\"");

        CheckArt(file, "bg", bg.Art, artRoot);
        if (bg.Position is not null) CheckPoint(file, "bg", "position", bg.Position);

        if (items.Count is < MinItems or > MaxItems)
            throw Fail(file, "room", RoomRules.ItemCount, $"has {items.Count} items");

        var byId = new Dictionary<string, RoomItem>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            string name = CheckIdentifier(file, "item", item?.Id, byId.Count);
            if (!byId.TryAdd(name, item!)) throw Fail(file, $"item '{name}'", RoomRules.UniqueIdentifier, "is listed twice");
        }

        foreach (var item in items)
        {
            string obj = $"item '{item.Id}'";
            CheckArt(file, obj, item.Art, artRoot);
            CheckPoint(file, obj, "position", item.Position);
            CheckRotation(file, obj, item.Rotation);
            if (item.Phase < 1) throw Fail(file, obj, RoomRules.WholePhaseNumber, $"phase {item.Phase} is below 1");
            if (item.PopOrder is < 1) throw Fail(file, obj, RoomRules.PopOrder, $"pop_order {item.PopOrder} is below 1");
            var partIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var part in item.Parts ?? [])
            {
                string partId = CheckIdentifier(file, "part", part?.Id, partIds.Count, $" of {obj}");
                string partObj = $"part '{partId}' of {obj}";
                if (!partIds.Add(partId)) throw Fail(file, partObj, RoomRules.UniqueIdentifier, "is listed twice");
                CheckArt(file, partObj, part!.Art, artRoot);
                CheckPoint(file, partObj, "position", part.Position);
                CheckRotation(file, partObj, part.Rotation);
            }
        }

        int phaseCount = CheckPhases(file, items);

        if (phases.Count != phaseCount)
            throw Fail(file, "phases", RoomRules.PointsPerPhase, $"lists {phases.Count} phases but the items use {phaseCount}");
        for (int i = 0; i < phases.Count; i++)
        {
            string obj = $"phase {i + 1}";
            if (phases[i] is null) throw Fail(file, obj, RoomRules.PointsPerPhase, "is empty");
            CheckPoint(file, obj, "camera", phases[i].Camera);
            CheckPoint(file, obj, "box", phases[i].Box);
            var camera = phases[i].Camera!;
            if (Math.Abs(camera[0]) > MaxCoordinate || Math.Abs(camera[1]) > MaxCoordinate)
                throw Fail(file, obj, RoomRules.Point, $"camera ({Num(camera[0])}, {Num(camera[1])}) is more than {Num(MaxCoordinate)} from the origin");
        }

        var fgIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fg in room.Foreground ?? [])
        {
            string id = CheckIdentifier(file, "fg", fg?.Id, fgIds.Count);
            string obj = $"fg '{id}'";
            if (!fgIds.Add(id)) throw Fail(file, obj, RoomRules.UniqueIdentifier, "is listed twice");
            CheckArt(file, obj, fg!.Art, artRoot);
            CheckPoint(file, obj, "position", fg.Position);
            CheckRotation(file, obj, fg.Rotation);
            if (fg.Phase < 1 || fg.Phase > phaseCount)
                throw Fail(file, obj, RoomRules.WholePhaseNumber, $"phase {fg.Phase} is not one of the room's phases 1..{phaseCount}");
        }

        CheckPrerequisites(file, items, byId);
        CheckInsideRoom(room, phases);

        foreach (var item in items)
        {
            var camera = phases[item.Phase - 1].Camera!;
            var p = item.Position!;
            if (Math.Abs(p[0] - camera[0]) > ViewHalfWidth || Math.Abs(p[1] - camera[1]) > ViewHalfHeight)
                throw Fail(file, $"item '{item.Id}'", RoomRules.InsideView,
                    $"position ({Num(p[0])}, {Num(p[1])}) is outside the view of phase {item.Phase} around ({Num(camera[0])}, {Num(camera[1])})");
        }
    }

    /// <summary>Path of the SVG file an art key names.</summary>
    public static string ArtPath(string artRoot, string artKey) => Path.Combine(artRoot, artKey + ".svg");

    static int CheckPhases(string file, List<RoomItem> items)
    {
        int max = 0;
        var used = new HashSet<int>();
        foreach (var item in items)
        {
            max = Math.Max(max, item.Phase);
            used.Add(item.Phase);
        }
        if (!used.Contains(1)) throw Fail(file, "phase 1", RoomRules.FirstPhaseHasItems, "has no items; the first phase needs at least one");
        for (int phase = 2; phase <= max; phase++)
        {
            if (!used.Contains(phase))
                throw Fail(file, $"phase {phase}", RoomRules.PhasesWithoutGaps, $"has no items although phase {max} has");
        }
        return max;
    }

    static void CheckPrerequisites(string file, List<RoomItem> items, Dictionary<string, RoomItem> byId)
    {
        foreach (var item in items)
        {
            if (item.Needs is null) continue;
            string obj = $"item '{item.Id}'";
            if (item.Needs == item.Id) throw Fail(file, obj, RoomRules.PrerequisiteCycle, "needs itself");
            if (!byId.TryGetValue(item.Needs, out var needed))
                throw Fail(file, obj, RoomRules.PrerequisiteExists, $"needs '{item.Needs}', which is not an item of this room");
            if (needed.Phase > item.Phase)
                throw Fail(file, obj, RoomRules.PrerequisiteOrder, $"(phase {item.Phase}) needs '{item.Needs}' of the later phase {needed.Phase}");
            // The pop number is read from the first "idx" mark anywhere in the entity id, and the id carries
            // the needed item's mark too: without a number of its own the item would take the other's.
            if (needed.PopOrder is not null && item.PopOrder is null)
                throw Fail(file, obj, RoomRules.PopOrderWithPrerequisite, $"needs '{item.Needs}', which has a pop_order, so it needs a pop_order too");
        }

        // Each item needs at most one other, so a cycle shows as a walk that comes back to where it began.
        foreach (var start in items)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { start.Id! };
            var current = start;
            while (current.Needs is { } next)
            {
                if (!seen.Add(next))
                {
                    if (next == start.Id)
                        throw Fail(file, $"item '{start.Id}'", RoomRules.PrerequisiteCycle, $"needs a chain that leads back to itself ({string.Join(" -> ", seen)} -> {next})");
                    break;
                }
                current = byId[next];
            }
        }

        // Were the needed item to pop later, a player stopped by the limit of popped items could be left
        // holding only items that cannot be placed yet.
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Needs is null || item.Needs == item.Id || byId[item.Needs].Phase != item.Phase) continue;
            int neededAt = items.IndexOf(byId[item.Needs]);
            if (PopRank(item, i).CompareTo(PopRank(items[neededAt], neededAt)) < 0)
                throw Fail(file, $"item '{item.Id}'", RoomRules.PrerequisitePopsFirst,
                    $"would leave the box before '{item.Needs}', which it needs; list it after '{item.Needs}' or give it a later pop_order");
        }
    }

    // The box offers numbered items first, by number, then the rest in file order.
    static (int, int) PopRank(RoomItem item, int fileIndex) => (item.PopOrder ?? int.MaxValue, fileIndex);

    static string CheckIdentifier(string file, string kind, string? id, int position, string owner = "")
    {
        if (string.IsNullOrEmpty(id)) throw Fail(file, $"{kind} #{position + 1}{owner}", RoomRules.RequiredField, "has no \"id\"");
        string obj = $"{kind} '{id}'{owner}";
        foreach (var mark in new[] { "~", ";", " " })
        {
            if (id.Contains(mark, StringComparison.Ordinal))
                throw Fail(file, obj, RoomRules.IdentifierCharacters, $"contains '{mark}', which the game reads as a mark");
        }
        foreach (var word in ReservedWords)
        {
            if (id.Contains(word, StringComparison.Ordinal))
                throw Fail(file, obj, RoomRules.ReservedWord, $"contains '{word}', which the game reads as a mark");
        }
        foreach (char c in id)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
                throw Fail(file, obj, RoomRules.IdentifierCharacters, $"contains '{c}'");
        }
        if (id[0] is < 'a' or > 'z') throw Fail(file, obj, RoomRules.IdentifierCharacters, "must start with a letter");
        return id;
    }

    static void CheckArt(string file, string obj, string? art, string artRoot)
    {
        if (string.IsNullOrEmpty(art)) throw Fail(file, obj, RoomRules.RequiredField, "has no \"art\"");
        // Art keys stay inside the art folder: no absolute paths, no climbing out.
        if (Path.IsPathRooted(art) || art.Split('/', '\\').Any(s => s is ".." or "." or ""))
            throw Fail(file, obj, RoomRules.ArtExists, $"art '{art}' is not a plain path below content/art");
        if (!File.Exists(ArtPath(artRoot, art)))
            throw Fail(file, obj, RoomRules.ArtExists, $"art '{art}' has no file {art}.svg in content/art");
        // The size the picture declares (read from its first element, nothing drawn): a huge canvas would stall the game.
        Furnish.Engine.Sprite picture;
        try { picture = Furnish.Engine.Sprite.FromFile(art, ArtPath(artRoot, art)); }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Xml.XmlException)
        {
            throw Fail(file, obj, RoomRules.PictureSize, $"art '{art}' cannot be drawn: {e.Message}");
        }
        if (picture.PixelWidth > MaxPictureSide || picture.PixelHeight > MaxPictureSide)
            throw Fail(file, obj, RoomRules.PictureSize, $"art '{art}' is {picture.PixelWidth}x{picture.PixelHeight}, more than {Num(MaxPictureSide)} a side");
    }

    // The room spans its phases' views and a margin of half a view around them; anything further off is a typo
    // (1e30 for 1.3) that would put an item where no player or bot can reach it.
    static void CheckInsideRoom(RoomDefinition room, List<RoomPhase> phases)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var phase in phases)
        {
            var c = phase.Camera!;
            minX = Math.Min(minX, c[0] - 2 * ViewHalfWidth);
            maxX = Math.Max(maxX, c[0] + 2 * ViewHalfWidth);
            minY = Math.Min(minY, c[1] - 2 * ViewHalfHeight);
            maxY = Math.Max(maxY, c[1] + 2 * ViewHalfHeight);
        }
        void Check(string obj, string field, float[]? p)
        {
            if (p is null) return;
            if (p[0] < minX || p[0] > maxX || p[1] < minY || p[1] > maxY)
                throw Fail(room.SourceFile, obj, RoomRules.InsideRoom,
                    $"\"{field}\" ({Num(p[0])}, {Num(p[1])}) is outside the room ({Num(minX)}..{Num(maxX)}, {Num(minY)}..{Num(maxY)})");
        }
        Check("bg", "position", room.Background?.Position);
        for (var i = 0; i < phases.Count; i++) Check($"phase {i + 1}", "box", phases[i].Box);
        foreach (var fg in room.Foreground ?? []) Check($"fg '{fg.Id}'", "position", fg.Position);
        foreach (var item in room.Items ?? [])
        {
            Check($"item '{item.Id}'", "position", item.Position);
            foreach (var part in item.Parts ?? []) Check($"part '{part.Id}' of item '{item.Id}'", "position", part.Position);
        }
    }

    static void CheckRotation(string file, string obj, float rotation)
    {
        if (!float.IsFinite(rotation) || Math.Abs(rotation) > MaxRotation)
            throw Fail(file, obj, RoomRules.Rotation, $"rotation {rotation.ToString(CultureInfo.InvariantCulture)} is not an angle from -{Num(MaxRotation)} to {Num(MaxRotation)}");
    }

    static void CheckPoint(string file, string obj, string field, float[]? point)
    {
        if (point is null) throw Fail(file, obj, RoomRules.RequiredField, $"has no \"{field}\"");
        if (point.Length != 2 || !float.IsFinite(point[0]) || !float.IsFinite(point[1]))
            throw Fail(file, obj, RoomRules.Point, $"\"{field}\" must be two numbers [x, y]");
    }

    static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static RoomFileException Fail(string file, string obj, string rule, string detail) => new(file, obj, rule, detail);
}
