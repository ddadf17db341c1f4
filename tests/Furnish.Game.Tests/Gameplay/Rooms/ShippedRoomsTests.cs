/*
 * Checks the room data, the room index and the SVG art in the content folder beside the test
 * binaries. Room tests go through one shared RoomLibrary, asking it either for a definition or for
 * a built blueprint, so they exercise the loader along with the data. AssertNamesReadBack parses
 * the blueprint's node names and entity ids again with RoomNameRules and compares the answers with
 * the blueprint's own fields. SvgSize supplies the picture sizes, in world units, that the layout
 * and box tests measure against.
 */
using System.Xml.Linq;
using Furnish.Game.Data.Rooms;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Tests.Gameplay.Rooms;

public sealed class ShippedRoomsTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Must stay below Content: static initialisers run in textual order, so the other way round
    /// the library would be given a null path.
    /// </summary>
    static readonly RoomLibrary Library = new(Content);

    public static TheoryData<int> StageIds()
    {
        // Both ends are included, which gives twelve cases. The index test and the puzzle range
        // test hold the same first id and count, so a new room means changing all three.
        var data = new TheoryData<int>();
        for (int id = 20001; id <= 20012; id++) data.Add(id);
        return data;
    }

    public static TheoryData<string> ArtFiles()
    {
        var data = new TheoryData<string>();
        // Sorting keeps the case order stable, and relative paths keep the case names free of the
        // machine's own folders.
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "art"), "*.svg", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(Path.Combine(Content, "art"), file));
        return data;
    }

    [Theory]
    [MemberData(nameof(StageIds))]
    public void Every_shipped_room_loads_validates_and_names_a_playable_tree(int stageId)
    {
        var room = Library.LoadBlueprint(stageId);

        Assert.Equal($"{stageId}_stage", room.TemplateKey);
        Assert.InRange(room.TotalItem, RoomValidator.MinItems, RoomValidator.MaxItems);
        // Each place needs exactly one item in the box, so both lists must have the declared
        // length.
        Assert.Equal(room.TotalItem, room.Targets.Count());
        Assert.Equal(room.TotalItem, room.BoxItems.Count);
        AssertNamesReadBack(room);
    }

    [Theory]
    [MemberData(nameof(StageIds))]
    public void Every_shipped_room_keeps_its_items_clear_of_the_box_and_inside_the_view(int stageId)
    {
        var room = Library.LoadBlueprint(stageId);
        // Remembers each picture's size, so art shared by several targets is parsed once per room.
        var sizes = new Dictionary<string, (float W, float H)>();

        for (int phase = 0; phase < room.PhaseCount; phase++)
        {
            var cam = room.CameraPoints[phase].Position;
            var box = room.BoxAnchors[phase].Position;
            // The box anchor sits straight below its phase's camera, 7.5 units down, compared to
            // three decimals.
            Assert.Equal(cam.X, box.X, 3);
            Assert.Equal(cam.Y - 7.5f, box.Y, 3);
        }
        foreach (var target in room.Targets)
        {
            var cam = room.CameraPoints[target.PhaseIndex].Position;
            var (w, h) = sizes.TryGetValue(target.Art!, out var s) ? s : sizes[target.Art!] = SvgSize(Library.ArtPath(target.Art!));
            // The longer side must measure 0.6 to 4 units, which is 60 to 400 in the SVG's own
            // numbers.
            Assert.InRange(Math.Max(w, h), 0.6f, 4f);
            // Popped items land around the box anchor + 4; targets sit above that, fully on screen.
            Assert.InRange(target.Position.Y - cam.Y, -1.5f, 9f);
            // Left and right edges are tested, not the centre: an item 2 units wide may sit at
            // most 4.4 units to either side of the camera.
            Assert.InRange(target.Position.X - w / 2 - cam.X, -5.4f, 5.4f);
            Assert.InRange(target.Position.X + w / 2 - cam.X, -5.4f, 5.4f);
            // The top edge can be stricter than the centre's limit of 9: an item 2 units high may
            // have its centre no higher than 8.6.
            Assert.True(target.Position.Y + h / 2 - cam.Y <= 9.6f, $"{target.Name} reaches above the view");
        }
    }

    [Fact]
    public void The_room_index_matches_the_room_files()
    {
        var index = JArray.Parse(File.ReadAllText(Path.Combine(Content, "rooms", "index.json")));

        Assert.Equal(12, index.Count);
        for (int i = 0; i < index.Count; i++)
        {
            var entry = (JObject)index[i];
            // A missing key also fails the test, because casting a null token to int throws.
            int stageId = (int)entry["stage_id"]!;
            var room = Library.LoadDefinition(stageId);
            // Position in the index decides both numbers: the entry at i = 2 must be stage 20003
            // and level 3.
            Assert.Equal(20001 + i, stageId);
            Assert.Equal(i + 1, (int)entry["level"]!);
            Assert.Equal(room.Name, (string?)entry["name"]);
            Assert.Equal(room.PhaseCount, (int)entry["phases"]!);
            Assert.Equal(room.Items!.Count, (int)entry["items"]!);
        }
    }

    [Fact]
    public void The_rooms_cover_the_range_of_puzzles()
    {
        // Definitions count phases from 1, so the last phase equals PhaseCount, whereas a
        // blueprint's PhaseIndex counts from 0.
        var rooms = Enumerable.Range(20001, 12).Select(Library.LoadDefinition).ToList();

        var first = rooms[0];
        // The development launch test in AutoplayTests expects the same 6 items and 1 phase in its
        // report line, so change them together.
        Assert.Equal(6, first.Items!.Count);
        Assert.Equal(1, first.PhaseCount);
        Assert.All(first.Items, i => Assert.Null(i.Needs));
        Assert.All(first.Items, i => Assert.Null(i.Parts));
        Assert.Contains(rooms, r => r.PhaseCount == 2);
        Assert.Contains(rooms, r => r.PhaseCount == 3);
        Assert.Contains(rooms, r => r.Items!.Any(i => i.Parts is { Count: > 0 }));
        // At least one room must have an item whose prerequisite lies in an earlier phase. First
        // throws if the needed id is not among the room's items.
        Assert.Contains(rooms, r => r.Items!.Any(i => i.Needs is not null && r.Items!.First(n => n.Id == i.Needs).Phase < i.Phase));
        // The places are invisible, so two look-alike items open at once would leave the player guessing.
        Assert.All(rooms, r => Assert.All(r.Items!.GroupBy(i => (i.Phase, i.Art)), g => Assert.True(g.Count() == 1, $"{r.StageId}: {g.Key} used twice in one phase")));
        // A last phase of one item would let the room be won one match early.
        Assert.All(rooms, r => Assert.True(r.Items!.Count(i => i.Phase == r.PhaseCount) > 1, $"{r.StageId}: last phase has one item"));
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Art_is_plain_self_contained_svg(string relativePath)
    {
        var doc = XDocument.Load(Path.Combine(Content, "art", relativePath));
        XNamespace svg = "http://www.w3.org/2000/svg";

        // The comparison includes the namespace, so a bare svg root without the xmlns declaration
        // fails.
        Assert.Equal(svg + "svg", doc.Root!.Name);
        // The size must be a bare number: a missing attribute or a unit suffix such as 120px makes
        // the parse throw.
        Assert.True(float.Parse((string)doc.Root.Attribute("width")!) > 0);
        Assert.True(float.Parse((string)doc.Root.Attribute("height")!) > 0);
        foreach (var element in doc.Descendants())
        {
            // Local names ignore any prefix, so a prefixed element is caught as well; likewise
            // href below also matches xlink:href.
            Assert.DoesNotContain(element.Name.LocalName, new[] { "text", "filter", "image", "use", "script", "foreignObject", "style" });
            Assert.DoesNotContain(element.Attributes(), a => a.Name.LocalName is "href" or "filter" || a.Value.Contains("url(", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Art_uses_only_the_colours_of_the_palette()
    {
        // The palette and the colours found are both upper-cased, so #a0b1c2 in a picture matches
        // #A0B1C2 in the palette.
        string palette = File.ReadAllText(Path.Combine(Content, "art", "palette.md")).ToUpperInvariant();
        var colour = new System.Text.RegularExpressions.Regex("#[0-9A-Fa-f]{6}");

        // Gathers file and colour pairs from all pictures before asserting, so one failure reports
        // several offenders, each pair once.
        var outside = Directory.GetFiles(Path.Combine(Content, "art"), "*.svg", SearchOption.AllDirectories)
            .SelectMany(f => colour.Matches(File.ReadAllText(f)).Select(m => (File: Path.GetFileName(f), Colour: m.Value.ToUpperInvariant())))
            .Where(u => !palette.Contains(u.Colour, StringComparison.Ordinal))
            .Select(u => $"{u.File} {u.Colour}")
            .Distinct()
            .ToList();

        Assert.Empty(outside);
    }

    [Fact]
    public void The_box_has_a_closed_and_an_open_picture_of_the_same_size()
    {
        var closed = SvgSize(Path.Combine(Content, "art", "common", "box.svg"));
        var open = SvgSize(Path.Combine(Content, "art", "common", "box_open.svg"));

        Assert.Equal(closed, open);
        // Equal sizes were asserted just above, so checking the closed width covers the open one;
        // the limits are 150 to 350 in SVG numbers.
        Assert.InRange(closed.W, 1.5f, 3.5f);
    }

    static void AssertNamesReadBack(RoomBlueprint room)
    {
        // Maps the first piece of each target's entity id to its phase index, for the uniqueness
        // and prerequisite checks.
        var keyPieces = new Dictionary<string, int>(StringComparer.Ordinal);
        var links = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in room.Content.Children)
        {
            // What the name says must agree with the role the node was built with; a background
            // name has to read as ignored.
            var kind = RoomNameRules.Classify(child.Name);
            var expected = child.Role switch
            {
                RoomNodeRole.Background => RoomNameRules.Kind.Ignored,
                RoomNodeRole.Foreground => RoomNameRules.Kind.Foreground,
                RoomNodeRole.Part => RoomNameRules.Kind.Part,
                _ => RoomNameRules.Kind.Target,
            };
            Assert.True(expected == kind, $"{child.Name} reads as {kind}, meant as {child.Role}");
            // A foreground may name one phase beyond the last: a two-phase room allows the numbers
            // 2 and 3.
            if (kind == RoomNameRules.Kind.Foreground && child.Name.Contains("phase", StringComparison.Ordinal))
                Assert.InRange(RoomNameRules.PhaseNumber(child.Name), 2, room.PhaseCount + 1);
            if (kind != RoomNameRules.Kind.Target) continue;

            int key = RoomNameRules.PhaseKey(child.Name);
            // The first phase has key 0 and later ones their one-based number, so indexes 0, 1, 2
            // give keys 0, 2, 3 and key 1 never occurs.
            Assert.Equal(child.PhaseIndex == 0 ? 0 : child.PhaseIndex + 1, key);
            Assert.Equal(child.PopIndex, RoomNameRules.PopIndex(child.EntityId!));
            // An entity id is the target's own key piece, optionally followed by a semicolon and
            // the key piece it needs. The needed piece is sought among the targets already
            // visited, then among all of them, since it may come later in the children.
            var pieces = child.EntityId!.Split(';');
            Assert.InRange(pieces.Length, 1, 2);
            Assert.True(keyPieces.TryAdd(pieces[0], child.PhaseIndex), $"{pieces[0]} is not unique");
            // A prerequisite refers to the key piece of a target of the same or an earlier phase.
            if (pieces.Length == 2)
                Assert.True(keyPieces.TryGetValue(pieces[1], out int needed) && needed <= child.PhaseIndex || room.Targets.Any(t => t.EntityId!.Split(';')[0] == pieces[1] && t.PhaseIndex <= child.PhaseIndex),
                    $"{child.EntityId} needs a target that is not there");
            if (RoomNameRules.TargetLink(child.Name) is { } link) links.Add(link);
        }
        // Links are compared only after the loop has collected them all, and in both directions:
        // no part without a target, and no linked target without a part.
        foreach (var part in room.Parts)
            Assert.Contains(RoomNameRules.PartLink(part.Name), links);
        foreach (var link in links)
            Assert.Contains(room.Parts, p => RoomNameRules.PartLink(p.Name) == link);

        // Throws on a repeated entity id, and the lookup below throws when a box item has no
        // target, so either mistake fails the test.
        var targetsById = room.Targets.ToDictionary(t => t.EntityId!);
        foreach (var item in room.BoxItems)
        {
            var target = targetsById[item.EntityId!];
            Assert.Equal(target.PhaseIndex, item.PhaseIndex);
            // Item names need a phase number only from the second phase on, where index 1 reads as
            // 2.
            if (item.PhaseIndex > 0) Assert.Equal(item.PhaseIndex + 1, RoomNameRules.PhaseNumber(item.Name));
        }
        // The phases the stage will find: 0, then 2, 3, ... with no number skipped.
        var keys = room.Targets.Select(t => RoomNameRules.PhaseKey(t.Name)).Distinct().Order().ToList();
        // Three phases give 0, 2, 3; a single phase makes the range empty and leaves just 0.
        Assert.Equal(new[] { 0 }.Concat(Enumerable.Range(2, room.PhaseCount - 1)), keys);
    }

    static (float W, float H) SvgSize(string path)
    {
        // 100 SVG units make one world unit, so a width of 250 becomes 2.5.
        var root = XDocument.Load(path).Root!;
        return (float.Parse((string)root.Attribute("width")!) / 100f, float.Parse((string)root.Attribute("height")!) / 100f);
    }
}
