/*
 * Pins down how RoomNaming turns a validated room into names, entity ids, a node tree and a
 * drawing order. Build writes the two-phase JSON through the fixture, reads and validates it, and
 * converts it afresh on each call. RoomNameRules then parses the produced names back, which checks
 * that their marks can be read and not just that they match a string. Phases count from 1 in the
 * JSON and in names but from 0 in PhaseIndex.
 */
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Tests.Gameplay.Rooms;

public sealed class RoomNamingTests : IDisposable
{
    readonly RoomFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // Two phases, a part-linked item in each, prerequisites across phases and inside one, pop order marks.
    const string TwoPhaseRoom = """
        {
          "name": "Naming",
          "bg": { "art": "items/thing", "position": [5.4, 0] },
          "fg": [
            { "id": "rug", "art": "items/thing", "position": [0, -1] },
            { "id": "window", "art": "items/thing", "position": [10, 5], "phase": 2 },
            { "id": "fern", "art": "items/thing", "position": [4, 0], "front": true }
          ],
          "phases": [
            { "camera": [0, 0], "box": [0, -7.5] },
            { "camera": [10.8, 0], "box": [10.8, -7.5] }
          ],
          "items": [
            { "id": "lamp", "art": "items/thing", "position": [-3, 1] },
            { "id": "sofa", "art": "items/thing", "position": [0, 0.5], "rotation": 5, "pop_order": 1,
              "parts": [
                { "id": "cushion", "art": "items/thing", "position": [-0.5, 0.7] },
                { "id": "throw", "art": "items/thing", "position": [0.5, 0.7] }
              ] },
            { "id": "table", "art": "items/thing", "position": [3, 0], "pop_order": 2 },
            { "id": "cup", "art": "items/thing", "position": [-3, 2], "needs": "lamp" },
            { "id": "vase", "art": "items/thing", "position": [9, 1], "phase": 2, "needs": "table", "pop_order": 1 },
            { "id": "shelf", "art": "items/thing", "position": [12, 1], "phase": 2,
              "parts": [ { "id": "books", "art": "items/thing", "position": [12, 1.5] } ] },
            { "id": "clock", "art": "items/thing", "position": [11, 6], "phase": 2, "needs": "vase", "pop_order": 3 }
          ]
        }
        """;

    RoomBlueprint Build() => RoomNaming.Build(_fixture.ReadAndValidate("20042.json", TwoPhaseRoom));

    [Fact]
    public void Room_children_carry_the_phase_fg_bg_and_part_marks()
    {
        var room = Build();

        // Children come in the order background, decoration, items, parts, front decoration. Only
        // phase 2 objects get a phase prefix. An item with parts ends in "~part", and a part ends
        // in "~" plus its item's name, prefix included but without that mark, as in
        // "part_books~phase_2_shelf".
        Assert.Equal(
        [
            "room_bg", "rug_fg", "phase_2_fg_window",
            "lamp", "sofa~part", "table", "cup", "phase_2_vase", "phase_2_shelf~part", "phase_2_clock",
            "part_cushion~sofa", "part_throw~sofa", "part_books~phase_2_shelf",
            "fern_fg",
        ], room.Content.Children.Select(n => n.Name));
    }

    [Fact]
    public void Targets_and_box_items_share_entity_ids_with_prerequisite_and_pop_order_marks()
    {
        var room = Build();
        // An id is the optional pop mark and the item id, then ";" and the prerequisite's own mark
        // and id. Only the direct need is added: clock needs vase, which needs table, yet its id
        // ends at "idx1_vase". Phase prefixes and part marks stay out.
        string[] ids = ["lamp", "idx1_sofa", "idx2_table", "cup;lamp", "idx1_vase;idx2_table", "shelf", "idx3_clock;idx1_vase"];

        Assert.Equal(ids, room.Targets.Select(t => t.EntityId));
        Assert.Equal(ids, room.BoxItems.Select(b => b.EntityId));
        Assert.Equal(["lamp", "sofa", "table", "cup", "phase_2_vase", "phase_2_shelf", "phase_2_clock"], room.BoxItems.Select(b => b.Name));
        Assert.Equal([0, 0, 0, 0, 1, 1, 1], room.BoxItems.Select(b => b.PhaseIndex));
        Assert.Equal([0, 0, 0, 0, 1, 1, 1], room.Targets.Select(b => b.PhaseIndex));
        Assert.Equal([0, 1, 2, 0, 1, 0, 3], room.BoxItems.Select(b => b.PopIndex));
        // The reader takes the first numbered mark it finds, so "idx1_vase;idx2_table" must give
        // the vase's 1, not the table's 2.
        Assert.Equal(room.BoxItems.Select(b => b.PopIndex), room.BoxItems.Select(b => RoomNameRules.PopIndex(b.EntityId!)));
        Assert.All(room.BoxItems, b => Assert.Equal(0f, b.Scale));
        Assert.All(room.BoxItems, b => Assert.Equal(RoomSortingLayers.BoxItems, b.SortingLayer));
        Assert.Equal(5f, room.BoxItems[1].Rotation);
    }

    [Fact]
    public void The_tree_has_the_template_key_phase_points_and_box()
    {
        var room = Build();

        Assert.Equal("20042_stage", room.TemplateKey);
        Assert.Equal(RoomNodeRole.Root, room.Root.Role);
        Assert.Equal(["content", "stage_pos", "box"], room.Root.Children.Select(n => n.Name));
        Assert.Equal(["camera_1", "camera_2", "box_anchor_1", "box_anchor_2"], room.Root.Children[1].Children.Select(n => n.Name));
        Assert.Equal([new RoomVector(0, 0), new RoomVector(10.8f, 0)], room.CameraPoints.Select(c => c.Position));
        Assert.Equal([new RoomVector(0, -7.5f), new RoomVector(10.8f, -7.5f)], room.BoxAnchors.Select(c => c.Position));
        // Counts the seven items alone; the three parts and three decorations are left out.
        Assert.Equal(7, room.TotalItem);
        Assert.Equal(2, room.PhaseCount);
        Assert.Equal(new RoomVector(5.4f, 0), room.Content.Children[0].Position);
    }

    [Fact]
    public void Drawing_order_puts_background_decoration_targets_parts_then_front_decoration()
    {
        var room = Build();
        // ToDictionary throws on a repeated key, so this also requires the child names to be
        // unique.
        var byName = room.Content.Children.ToDictionary(n => n.Name);

        Assert.Equal(RoomSortingLayers.Background, byName["room_bg"].SortingLayer);
        Assert.True(byName["rug_fg"].SortingOrder < byName["lamp"].SortingOrder);
        Assert.True(byName["lamp"].SortingOrder < byName["sofa~part"].SortingOrder);
        Assert.True(byName["sofa~part"].SortingOrder < byName["part_cushion~sofa"].SortingOrder);
        // Parts sort between their own item and the next one, although the child list puts them
        // after all the items.
        Assert.True(byName["part_throw~sofa"].SortingOrder < byName["table"].SortingOrder);
        Assert.True(byName["phase_2_clock"].SortingOrder < byName["fern_fg"].SortingOrder);
        // Skips the background, which is the first child and has a layer of its own.
        Assert.All(room.Content.Children.Skip(1), n => Assert.Equal(RoomSortingLayers.Room, n.SortingLayer));
    }

    [Fact]
    public void Names_classify_as_the_stage_reads_them()
    {
        var room = Build();
        // Classify tests for "fg", then "bg", then a leading "part", so "sofa~part" remains a
        // target while "part_books~phase_2_shelf" is a part.
        var kinds = room.Content.Children.ToDictionary(n => n.Name, n => RoomNameRules.Classify(n.Name));

        Assert.Equal(RoomNameRules.Kind.Ignored, kinds["room_bg"]);
        Assert.Equal(RoomNameRules.Kind.Foreground, kinds["rug_fg"]);
        Assert.Equal(RoomNameRules.Kind.Foreground, kinds["phase_2_fg_window"]);
        Assert.Equal(2, RoomNameRules.PhaseKey("phase_2_fg_window"));
        Assert.Equal(RoomNameRules.Kind.Part, kinds["part_books~phase_2_shelf"]);
        Assert.Equal("phase_2_shelf", RoomNameRules.PartLink("part_books~phase_2_shelf"));
        Assert.Equal("phase_2_shelf", RoomNameRules.TargetLink("phase_2_shelf~part"));
        Assert.Equal("sofa", RoomNameRules.TargetLink("sofa~part"));
        Assert.Null(RoomNameRules.TargetLink("phase_2_vase"));
        // First-phase names carry no phase number, so the key is 0 there and 2, not 1, for the
        // second phase.
        Assert.Equal([0, 0, 0, 0, 2, 2, 2], room.Targets.Select(t => RoomNameRules.PhaseKey(t.Name)));
        // The filter is needed because a name such as "lamp" has no second piece, and PhaseNumber
        // would throw on it.
        Assert.Equal([2, 2, 2], room.BoxItems.Where(b => b.PhaseIndex > 0).Select(b => RoomNameRules.PhaseNumber(b.Name)));
    }

    /// <summary>
    /// A mark without digits gives -1, as the search goes on past the one in "chair_idx" and finds
    /// nothing more. In "idx3_cup;idx1_saucer" it stops at 3 and does not reach the prerequisite's
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("idx12_chair", 12)]
    [InlineData("chair_idx", -1)]
    [InlineData("chair", 0)]
    [InlineData("idx3_cup;idx1_saucer", 3)]
    public void The_test_reading_of_pop_order_follows_the_entity_id_grammar(string entityId, int expected) =>
        Assert.Equal(expected, RoomNameRules.PopIndex(entityId));
}
