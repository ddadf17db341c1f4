/*
 * Builds the blueprint of a stage from a validated definition. Build walks the definition once per
 * kind of object, makes a node for each, and hangs the nodes under a root with three branches:
 * content, phase points and box. The naming methods compose the marks, and an item's target and
 * box item are tied together by the same base name and entity id. No state is kept between calls.
 * Missing lists, unknown prerequisites and malformed points are not checked here, so validation
 * has to come first.
 */
using System.Globalization;

namespace Furnish.Game.Data.Rooms;

/// <summary>
/// Turns a room definition into the template tree whose object names and entity ids carry the puzzle:
/// phase marks ("phase_2_lamp"), foreground ("rug_fg", "phase_2_fg_rug"), background ("room_bg"),
/// part links ("sofa~part" with "part_cushion~sofa"), prerequisites ("vase;table") and pop order ("idx1_table").
/// Expects a definition that passed <see cref="RoomValidator"/>.
/// </summary>
public static class RoomNaming
{
    public const string TemplateSuffix = "_stage";
    public const string BackgroundName = "room_bg";

    /// <summary>
    /// Stage 20001 gives "20001_stage".
    /// </summary>
    public static string TemplateKey(int stageId) => stageId.ToString(CultureInfo.InvariantCulture) + TemplateSuffix;

    /// <summary>Name shared by an item's target and its box item: the id, with "phase_N_" in front for phase N > 1.</summary>
    public static string ItemBaseName(RoomItem item) =>
        item.Phase > 1 ? PhasePrefix(item.Phase) + item.Id : item.Id!;

    /// <summary>
    /// "~part" marks a target that has parts: a sofa of phase 2 with a cushion is named
    /// "phase_2_sofa~part". An empty parts list counts as none.
    /// </summary>
    public static string TargetName(RoomItem item) =>
        item.Parts is { Count: > 0 } ? ItemBaseName(item) + "~part" : ItemBaseName(item);

    /// <summary>
    /// The piece after "~" is the item's base name, phase mark included, so the same sofa's cushion
    /// becomes "part_cushion~phase_2_sofa".
    /// </summary>
    public static string PartName(RoomItem item, RoomPart part) => "part_" + part.Id + "~" + ItemBaseName(item);

    public static string ForegroundName(RoomForeground fg) =>
        fg.Phase > 1 ? PhasePrefix(fg.Phase) + "fg_" + fg.Id : fg.Id + "_fg";

    /// <summary>The first ";" piece: the id, or "idxN_id" with a pop order. Prerequisites refer to this piece.</summary>
    public static string KeyPiece(RoomItem item) =>
        item.PopOrder is { } order ? "idx" + order.ToString(CultureInfo.InvariantCulture) + "_" + item.Id : item.Id!;

    /// <summary>
    /// A vase with pop order 2 that needs a table with pop order 1 gets "idx2_vase;idx1_table". The
    /// item's own piece must stay in front, because the pop number is read from the first "idx"
    /// mark in the id. The lookup throws if the needed item is not in the room.
    /// </summary>
    public static string EntityId(RoomItem item, IReadOnlyDictionary<string, RoomItem> byId) =>
        item.Needs is { } needs ? KeyPiece(item) + ";" + KeyPiece(byId[needs]) : KeyPiece(item);

    public static RoomBlueprint Build(RoomDefinition room)
    {
        var items = room.Items!;
        // Throws on a duplicate id, which the validator has already ruled out.
        var byId = items.ToDictionary(i => i.Id!, StringComparer.Ordinal);
        var foreground = room.Foreground ?? [];

        var content = new List<RoomNode>();
        // The background's position is the only one the validator allows to be missing; the others
        // go straight to At.
        var bgPos = room.Background!.Position;
        content.Add(new RoomNode
        {
            Name = BackgroundName,
            Role = RoomNodeRole.Background,
            Art = room.Background.Art,
            Position = bgPos is null ? default : new RoomVector(bgPos[0], bgPos[1]),
            SortingLayer = RoomSortingLayers.Background,
        });

        // Sorting orders on the room layer come in bands: foreground behind the items counts from
        // 0, targets and parts start at 100, and foreground in front counts from 1000.
        int order = 0;
        foreach (var fg in foreground)
        {
            if (!fg.Front) content.Add(ForegroundNode(fg, order++));
        }

        // Parts are collected apart so that they follow all targets in the content list; box items
        // belong to another branch of the tree.
        var parts = new List<RoomNode>();
        var boxItems = new List<RoomNode>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Steps of 10 leave numbers between targets for parts: the third item (i = 2) gets 120
            // and its first two parts 121 and 122. With at most 20 items the last target gets 290,
            // well below the front foreground.
            int targetOrder = 100 + 10 * i;
            string entityId = EntityId(item, byId);
            // The file counts phases from 1, the nodes from 0.
            int phaseIndex = item.Phase - 1;
            // 0 stands for no pop order, which is unambiguous because the validator requires given
            // numbers to be at least 1.
            int popIndex = item.PopOrder ?? 0;
            content.Add(new RoomNode
            {
                Name = TargetName(item),
                Role = RoomNodeRole.Target,
                Art = item.Art,
                Position = At(item.Position!),
                Rotation = item.Rotation,
                SortingLayer = RoomSortingLayers.Room,
                SortingOrder = targetOrder,
                EntityId = entityId,
                PhaseIndex = phaseIndex,
                PopIndex = popIndex,
            });
            var itemParts = item.Parts ?? [];
            for (int j = 0; j < itemParts.Count; j++)
            {
                parts.Add(new RoomNode
                {
                    Name = PartName(item, itemParts[j]),
                    Role = RoomNodeRole.Part,
                    Art = itemParts[j].Art,
                    Position = At(itemParts[j].Position!),
                    Rotation = itemParts[j].Rotation,
                    SortingLayer = RoomSortingLayers.Room,
                    SortingOrder = targetOrder + 1 + j,
                });
            }
            // The box item repeats its target's art, rotation, entity id and indexes, but it has
            // scale 0, no position set here, and a name without "~part".
            boxItems.Add(new RoomNode
            {
                Name = ItemBaseName(item),
                Role = RoomNodeRole.BoxItem,
                Art = item.Art,
                Rotation = item.Rotation,
                Scale = 0f,
                SortingLayer = RoomSortingLayers.BoxItems,
                EntityId = entityId,
                PhaseIndex = phaseIndex,
                PopIndex = popIndex,
            });
        }
        content.AddRange(parts);

        // Restarts the counter for the front band; it continues from the number of back objects
        // otherwise.
        order = 1000;
        foreach (var fg in foreground)
        {
            if (fg.Front) content.Add(ForegroundNode(fg, order++));
        }

        // Entry i belongs to the items whose PhaseIndex is i, while the names count from 1: the
        // first entry gives "camera_1" and "box_anchor_1". The validator ensures one entry for
        // each phase in use.
        var phases = room.Phases!;
        var cameras = new List<RoomNode>(phases.Count);
        var anchors = new List<RoomNode>(phases.Count);
        for (int i = 0; i < phases.Count; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            cameras.Add(new RoomNode { Name = "camera_" + n, Role = RoomNodeRole.CameraPoint, Position = At(phases[i].Camera!) });
            anchors.Add(new RoomNode { Name = "box_anchor_" + n, Role = RoomNodeRole.BoxAnchor, Position = At(phases[i].Box!) });
        }

        var contentNode = new RoomNode { Name = "content", Role = RoomNodeRole.Content, Children = content };
        var boxNode = new RoomNode { Name = "box", Role = RoomNodeRole.Box, Children = boxItems };
        // All camera points come first, then all anchors, each in phase order.
        var pointsNode = new RoomNode { Name = "stage_pos", Role = RoomNodeRole.PhasePoints, Children = [.. cameras, .. anchors] };
        var root = new RoomNode
        {
            Name = TemplateKey(room.StageId),
            Role = RoomNodeRole.Root,
            Children = [contentNode, pointsNode, boxNode],
        };
        // Hands out the branches and point lists directly as well as through the root, so callers
        // need not search the tree by name. TotalItem counts items only; parts and foreground
        // objects do not add to it.
        return new RoomBlueprint
        {
            StageId = room.StageId,
            Name = room.Name ?? "",
            Root = root,
            Content = contentNode,
            Box = boxNode,
            CameraPoints = cameras,
            BoxAnchors = anchors,
            TotalItem = items.Count,
            Teaches = room.Tutorial,
        };
    }

    /// <summary>
    /// The caller supplies the order, since the number decides whether the object lies behind or in
    /// front of the items.
    /// </summary>
    static RoomNode ForegroundNode(RoomForeground fg, int order) => new()
    {
        Name = ForegroundName(fg),
        Role = RoomNodeRole.Foreground,
        Art = fg.Art,
        Position = At(fg.Position!),
        Rotation = fg.Rotation,
        SortingLayer = RoomSortingLayers.Room,
        SortingOrder = order,
    };

    static string PhasePrefix(int phase) => "phase_" + phase.ToString(CultureInfo.InvariantCulture) + "_";

    /// <summary>
    /// Needs a non-null array with at least two numbers; the validator demands exactly two finite
    /// ones.
    /// </summary>
    static RoomVector At(float[] p) => new(p[0], p[1]);
}
