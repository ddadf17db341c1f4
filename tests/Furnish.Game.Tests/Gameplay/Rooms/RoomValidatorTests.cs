/*
 * Checks that a faulty room file is refused with a RoomFileException that tells which rule, object
 * or file is at fault. The rule tests start from the fixture's valid room and patch its JSON tree,
 * then read and validate it in one go. Malformed text and bad file names go through RoomFileReader
 * alone, and the library tests through RoomLibrary, which finds a room by stage id and validates
 * it itself.
 */
using Furnish.Game.Data.Rooms;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Tests.Gameplay.Rooms;

public sealed class RoomValidatorTests : IDisposable
{
    /// <summary>
    /// Within this class File means this constant and hides System.IO.File, so files are written
    /// through the fixture. The digits are the stage id that the reader takes from the name.
    /// </summary>
    const string File = "20042.json";
    readonly RoomFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_base_fixture_is_valid()
    {
        // The rows below each break this room; were it invalid itself, they could report a fault
        // they did not cause.
        var room = _fixture.ReadAndValidate(File, RoomFixture.ValidRoom().ToString());
        Assert.Equal(20042, room.StageId);
        Assert.Equal(1, room.PhaseCount);
    }

    // Each row breaks one rule of the valid fixture. Patches are "path=json", joined by " && ";
    // a json of "-" removes the field or array entry.
    [Theory]
    [InlineData("items[0].phase=2.5", "item 'lamp'", RoomRules.WholePhaseNumber)]
    [InlineData("items[0].phase=\"2\"", "item 'lamp'", RoomRules.WholePhaseNumber)]
    [InlineData("items[0].phase=0", "item 'lamp'", RoomRules.WholePhaseNumber)]
    [InlineData("items[0].phase=3 && phases=[{\"camera\":[0,0],\"box\":[0,-7.5]},{\"camera\":[0,0],\"box\":[0,-7.5]},{\"camera\":[0,0],\"box\":[0,-7.5]}]", "phase 2", RoomRules.PhasesWithoutGaps)]
    [InlineData("items[0].phase=2 && items[1].phase=2 && items[2].phase=2 && items[3].phase=2 && items[4].phase=2 && items[5].phase=2", "phase 1", RoomRules.FirstPhaseHasItems)]
    [InlineData("items[0].phase=2", "phases", RoomRules.PointsPerPhase)]
    [InlineData("phases=[{\"camera\":[0,0],\"box\":[0,-7.5]},{\"camera\":[0,0],\"box\":[0,-7.5]}]", "phases", RoomRules.PointsPerPhase)]
    [InlineData("phases[0].box=-", "phase 1", RoomRules.RequiredField)]
    [InlineData("phases[0].camera=[0]", "phase 1", RoomRules.Point)]
    [InlineData("items[1].id=\"lamp\"", "item 'lamp'", RoomRules.UniqueIdentifier)]
    [InlineData("items[1].parts=[{\"id\":\"a\",\"art\":\"items/thing\",\"position\":[0,0]},{\"id\":\"a\",\"art\":\"items/thing\",\"position\":[0,0]}]", "part 'a' of item 'sofa'", RoomRules.UniqueIdentifier)]
    [InlineData("fg=[{\"id\":\"rug\",\"art\":\"items/thing\",\"position\":[0,0]},{\"id\":\"rug\",\"art\":\"items/thing\",\"position\":[0,0]}]", "fg 'rug'", RoomRules.UniqueIdentifier)]
    [InlineData("items[3].needs=\"chair\"", "item 'vase'", RoomRules.PrerequisiteExists)]
    [InlineData("items[2].phase=2 && phases=[{\"camera\":[0,0],\"box\":[0,-7.5]},{\"camera\":[0,0],\"box\":[0,-7.5]}]", "item 'vase'", RoomRules.PrerequisiteOrder)]
    [InlineData("items[2].needs=\"vase\"", "item 'table'", RoomRules.PrerequisiteCycle)]
    [InlineData("items[0].needs=\"clock\" && items[4].needs=\"plant\" && items[5].needs=\"lamp\"", "item 'lamp'", RoomRules.PrerequisiteCycle)]
    [InlineData("items[0].needs=\"lamp\"", "item 'lamp'", RoomRules.PrerequisiteCycle)]
    [InlineData("items[0].needs=\"sofa\"", "item 'lamp'", RoomRules.PrerequisitePopsFirst)]
    [InlineData("items[2].pop_order=2 && items[3].pop_order=1", "item 'vase'", RoomRules.PrerequisitePopsFirst)]
    [InlineData("items[3].pop_order=1", "item 'vase'", RoomRules.PrerequisitePopsFirst)]
    [InlineData("items[0].id=\"lamp_fg\"", "item 'lamp_fg'", RoomRules.ReservedWord)]
    [InlineData("items[0].id=\"bgm_player\"", "item 'bgm_player'", RoomRules.ReservedWord)]
    [InlineData("items[0].id=\"partner\"", "item 'partner'", RoomRules.ReservedWord)]
    [InlineData("items[0].id=\"phase_lamp\"", "item 'phase_lamp'", RoomRules.ReservedWord)]
    [InlineData("items[0].id=\"idx3_lamp\"", "item 'idx3_lamp'", RoomRules.ReservedWord)]
    [InlineData("fg[0].id=\"fg\"", "fg 'fg'", RoomRules.ReservedWord)]
    [InlineData("items[1].parts[0].id=\"part_a\"", "part 'part_a' of item 'sofa'", RoomRules.ReservedWord)]
    [InlineData("items[0].id=\"lamp~shade\"", "item 'lamp~shade'", RoomRules.IdentifierCharacters)]
    [InlineData("items[0].id=\"lamp;table\"", "item 'lamp;table'", RoomRules.IdentifierCharacters)]
    [InlineData("items[0].id=\"big lamp\"", "item 'big lamp'", RoomRules.IdentifierCharacters)]
    [InlineData("items[0].id=\"Lamp\"", "item 'Lamp'", RoomRules.IdentifierCharacters)]
    [InlineData("items[0].id=\"2lamp\"", "item '2lamp'", RoomRules.IdentifierCharacters)]
    [InlineData("items[0].id=-", "item #1", RoomRules.RequiredField)]
    [InlineData("items[0]=null", "item #1", RoomRules.RequiredField)]
    [InlineData("items[1].parts[0]=null", "part #1 of item 'sofa'", RoomRules.RequiredField)]
    [InlineData("fg[0]=null", "fg #1", RoomRules.RequiredField)]
    [InlineData("phases[0]=null", "phase 1", RoomRules.PointsPerPhase)]
    [InlineData("items[0].art=\"items/missing\"", "item 'lamp'", RoomRules.ArtExists)]
    [InlineData("items[0].art=\"../art/items/thing\"", "item 'lamp'", RoomRules.ArtExists)]
    [InlineData("items[0].art=\"/etc/passwd\"", "item 'lamp'", RoomRules.ArtExists)]
    [InlineData("items[1].parts[0].art=\"items/missing\"", "part 'cushion' of item 'sofa'", RoomRules.ArtExists)]
    [InlineData("fg[0].art=\"items/missing\"", "fg 'rug'", RoomRules.ArtExists)]
    [InlineData("bg.art=\"rooms/missing\"", "bg", RoomRules.ArtExists)]
    [InlineData("bg=-", "room", RoomRules.RequiredField)]
    [InlineData("items[5]=-", "room", RoomRules.ItemCount)]
    [InlineData("items[0].pop_order=0", "item 'lamp'", RoomRules.PopOrder)]
    [InlineData("items[0].pop_order=1.5", "item 'lamp'", RoomRules.PopOrder)]
    [InlineData("fg[0].phase=2", "fg 'rug'", RoomRules.WholePhaseNumber)]
    [InlineData("items[2].pop_order=1", "item 'vase'", RoomRules.PopOrderWithPrerequisite)]
    [InlineData("items[0].position=[1,2,3]", "item 'lamp'", RoomRules.Point)]
    [InlineData("items[0].position=-", "item 'lamp'", RoomRules.RequiredField)]
    [InlineData("items[0].position=[5.5,1]", "item 'lamp'", RoomRules.InsideView)]
    [InlineData("items[0].position=[0,-9.7]", "item 'lamp'", RoomRules.InsideView)]
    [InlineData("items[0].rotation=NaN", "item 'lamp'", RoomRules.Rotation)]
    [InlineData("items[0].rotation=1e39", "item 'lamp'", RoomRules.Rotation)]
    [InlineData("items[0].rotation=361", "item 'lamp'", RoomRules.Rotation)]
    [InlineData("items[1].parts[0].rotation=-1e6", "part 'cushion' of item 'sofa'", RoomRules.Rotation)]
    [InlineData("fg[0].rotation=Infinity", "fg 'rug'", RoomRules.Rotation)]
    [InlineData("items[0].position=[1e30,1]", "item 'lamp'", RoomRules.InsideRoom)]
    [InlineData("items[1].parts[0].position=[0,1e30]", "part 'cushion' of item 'sofa'", RoomRules.InsideRoom)]
    [InlineData("fg[0].position=[-1e30,0]", "fg 'rug'", RoomRules.InsideRoom)]
    [InlineData("bg.position=[0,40]", "bg", RoomRules.InsideRoom)]
    [InlineData("phases[0].box=[11,0]", "phase 1", RoomRules.InsideRoom)]
    [InlineData("phases[0].camera=[1e30,0]", "phase 1", RoomRules.Point)]
    [InlineData("items[0].position=[NaN,1]", "item 'lamp'", RoomRules.Point)]
    [InlineData("items[0].art=\"items/huge\"", "item 'lamp'", RoomRules.PictureSize)]
    [InlineData("bg.art=\"items/huge_box\"", "bg", RoomRules.PictureSize)]
    public void A_broken_rule_gives_one_error_naming_file_object_and_rule(string patches, string objectName, string rule)
    {
        // Some rows need a second patch to keep another rule satisfied: putting an item in phase 3
        // also supplies three phases entries, so that the empty phase 2 is the only fault.
        var json = RoomFixture.ValidRoom();
        foreach (string patch in patches.Split(" && "))
        {
            // The first "=" ends the path: "items[0].phase=2.5" splits into "items[0].phase" and
            // "2.5".
            int eq = patch.IndexOf('=');
            Patch(json, patch[..eq], patch[(eq + 1)..]);
        }

        var e = Assert.Throws<RoomFileException>(() => _fixture.ReadAndValidate(File, json.ToString()));

        // Where a row breaks several rules, the expected one also fixes which is reported first.
        // All six items in phase 2 with a single phases entry must give FirstPhaseHasItems, not
        // PointsPerPhase; a table that needs the vase must give the cycle, not the pop order; an
        // item at 1e30 must give InsideRoom, not InsideView.
        Assert.Equal(rule, e.Rule);
        // A cycle is pinned on its first item in file order: lamp needs clock, clock needs plant
        // and plant needs lamp, so lamp is named. An entry without an id goes by its position
        // counted from 1, such as "item #1".
        Assert.Equal(objectName, e.ObjectName);
        Assert.Contains(File, e.File);
        Assert.Contains(File, e.Message);
        Assert.Contains(objectName, e.Message);
        Assert.Contains($"(rule: {rule})", e.Message);
    }

    [Fact]
    public void More_than_twenty_items_are_refused()
    {
        var json = RoomFixture.ValidRoom();
        var items = (JArray)json["items"]!;
        // Starts at the six items already there and adds extra6 to extra20, which makes 21. The
        // ids are unique and the position lies in view, so the count alone is wrong.
        for (int i = items.Count; i < 21; i++)
            items.Add(JObject.Parse($$"""{ "id": "extra{{i}}", "art": "items/thing", "position": [0, 2] }"""));

        var e = Assert.Throws<RoomFileException>(() => _fixture.ReadAndValidate(File, json.ToString()));

        Assert.Equal(RoomRules.ItemCount, e.Rule);
        Assert.Contains("21 items", e.Message);
    }

    /// <summary>
    /// These texts fail in the reader, before the validator is involved. The object is "file" when
    /// the text as a whole is not one complete JSON object, and otherwise the field's path, led by
    /// the item's id where there is one. For example, 99999999999 does not fit a 32-bit integer,
    /// and "prerequisite" is refused as an unknown field.
    /// </summary>
    [Theory]
    [InlineData("{ \"items\": [ { \"id\": \"lamp\" ", "file")]
    [InlineData("not json at all", "file")]
    [InlineData("[1, 2, 3]", "file")]
    [InlineData("{ \"bg\": { \"art\": \"items/thing\" } } trailing", "file")]
    [InlineData("{ \"items\": [ { \"id\": \"lamp\", \"prerequisite\": \"table\" } ] }", "item 'lamp' (items[0].prerequisite)")]
    [InlineData("{ \"phases\": 5 }", "phases")]
    [InlineData("{ \"items\": [ { \"id\": \"lamp\", \"phase\": 99999999999 } ] }", "item 'lamp' (items[0].phase)")]
    [InlineData("{ \"items\": [ { \"id\": \"lamp\", \"position\": [null, 1] } ] }", "item 'lamp' (items[0].position[0])")]
    [InlineData("{ \"items\": [ { \"id\": \"lamp\", \"position\": \"left\" } ] }", "item 'lamp' (items[0].position)")]
    public void Malformed_json_is_a_clear_room_error(string text, string objectName)
    {
        string path = _fixture.Write(File, text);

        var e = Assert.Throws<RoomFileException>(() => RoomFileReader.ReadFile(path));

        Assert.Equal(RoomRules.WellFormedJson, e.Rule);
        Assert.Equal(objectName, e.ObjectName);
        Assert.StartsWith(path + ": ", e.Message);
    }

    [Theory]
    [InlineData("kitchen.json")]
    [InlineData("20001_old.json")]
    [InlineData("-20001.json")]
    [InlineData("19999.json")]
    public void A_file_not_named_by_its_stage_id_is_refused(string fileName)
    {
        // The content is valid, so the name alone can be at fault. Extra characters around the
        // digits are refused, and 19999 shows that the number has a lower bound too.
        string path = _fixture.Write(fileName, RoomFixture.ValidRoom().ToString());

        var e = Assert.Throws<RoomFileException>(() => RoomFileReader.ReadFile(path));

        Assert.Equal(RoomRules.FileName, e.Rule);
        Assert.Contains(fileName, e.Message);
    }

    [Fact]
    public void A_missing_room_names_the_file_it_looked_for()
    {
        // The library gets the content root, whose rooms folder holds no file for 20077; the
        // absence must surface as a room error and not as a plain file exception.
        var library = new RoomLibrary(_fixture.Root);

        var e = Assert.Throws<RoomFileException>(() => library.LoadDefinition(20077));

        Assert.Contains("20077.json", e.Message);
        Assert.Contains("no room for stage 20077", e.Message);
    }

    [Fact]
    public void The_library_validates_what_it_loads()
    {
        var json = RoomFixture.ValidRoom();
        // Entry 3 is the vase; it now needs an id that no item has.
        json["items"]![3]!["needs"] = "nothing";
        _fixture.Write("20043.json", json.ToString());
        _fixture.Write("20044.json", RoomFixture.ValidRoom().ToString());
        var library = new RoomLibrary(_fixture.Root);

        // The error must come out of LoadBlueprint itself, and the same library must still load a
        // valid room afterwards.
        Assert.Equal(RoomRules.PrerequisiteExists, Assert.Throws<RoomFileException>(() => library.LoadBlueprint(20043)).Rule);
        Assert.Equal("20044_stage", library.LoadBlueprint(20044).TemplateKey);
    }

    /// <summary>
    /// Sets, adds or removes one value in the tree; the path leads to a field or, when it ends in
    /// "]", to an array entry.
    /// </summary>
    static void Patch(JObject root, string path, string json)
    {
        // The last "." or "[" separates the parent from the final step: "items[1].parts[0].id"
        // gives the parent "items[1].parts[0]" and the name "id", "items[5]" gives "items" and
        // index 5, and a bare "bg" has no cut and belongs to the root.
        int cut = path.LastIndexOfAny(['.', '[']);
        // SelectToken returns null for a path that matches nothing, and throwing then exposes a
        // mistyped row.
        var parent = cut < 0 ? root : root.SelectToken(path[..cut]) ?? throw new InvalidOperationException(path);
        if (path.EndsWith(']'))
        {
            int index = int.Parse(path[(cut + 1)..^1]);
            var array = (JArray)parent;
            // Removing shifts later entries down by one, so a following patch in the same row
            // would count from the new positions.
            if (json == "-") array.RemoveAt(index);
            else array[index] = JToken.Parse(json);
            return;
        }
        string name = path[(cut + 1)..];
        var obj = (JObject)parent;
        // Remove leaves the field absent, which differs from null. Parsing the value keeps its
        // JSON type, so a quoted "2" stays a string and tests the whole-number rule. Assigning
        // also adds a field that was not there, such as phase.
        if (json == "-") obj.Remove(name);
        else obj[name] = JToken.Parse(json, new JsonLoadSettings());
    }
}
