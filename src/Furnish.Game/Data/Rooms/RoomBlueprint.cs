namespace Furnish.Game.Data.Rooms;

/// <summary>What a node of a room template is for; tells the loader which components it needs.</summary>
public enum RoomNodeRole
{
    /// <summary>The template root: carries the room, its phase points and its phase-start hint.</summary>
    Root,
    /// <summary>The container whose direct children describe the puzzle (slides in with the room).</summary>
    Content,
    Background,
    Foreground,
    /// <summary>The place an item must be dropped on; carries an item component with the entity id.</summary>
    Target,
    /// <summary>Hidden until the target it is linked to is filled.</summary>
    Part,
    /// <summary>Holds the camera points and box anchors.</summary>
    PhasePoints,
    CameraPoint,
    BoxAnchor,
    /// <summary>Carries the box component; its children are the box items.</summary>
    Box,
    /// <summary>A draggable item in the box; carries an item component with the entity id.</summary>
    BoxItem,
}

public readonly record struct RoomVector(float X, float Y);

/// <summary>One object of a room template, engine-neutral.</summary>
public sealed class RoomNode
{
    public required string Name { get; init; }
    public required RoomNodeRole Role { get; init; }

    /// <summary>Art key below content/art without ".svg" (see <see cref="RoomValidator.ArtPath"/>); null for empty objects.</summary>
    public string? Art { get; init; }

    /// <summary>Position relative to the parent, in world units (the room's parents sit at the origin).</summary>
    public RoomVector Position { get; init; }

    /// <summary>Rotation about z in degrees. For a box item this is its rotation in the room, used while dragged.</summary>
    public float Rotation { get; init; }

    /// <summary>Uniform scale: 1, and 0 for box items, which grow when popped.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>Sorting layer name, one of <see cref="RoomSortingLayers"/>; null for empty objects.</summary>
    public string? SortingLayer { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Targets and box items only: the text an item and its place share.</summary>
    public string? EntityId { get; init; }

    /// <summary>Targets and box items only: 0 for the first phase, 1 for the second, ...</summary>
    public int PhaseIndex { get; init; }

    /// <summary>Targets and box items only: the "idx" number of the entity id, 0 without one.</summary>
    public int PopIndex { get; init; }

    public IReadOnlyList<RoomNode> Children { get; init; } = [];
}

public static class RoomSortingLayers
{
    public const string Background = "Background";
    /// <summary>Targets, part objects and foreground decoration.</summary>
    public const string Room = "OriginItems";
    public const string BoxItems = "Items";
    public const string Dragging = "DraggingItem";
}

/// <summary>
/// A room template as a tree: <see cref="Root"/> named "&lt;stage_id&gt;_stage" with the children
/// "content" (<see cref="Content"/>), "stage_pos" (camera points, then box anchors) and "box" (<see cref="Box"/>).
/// </summary>
public sealed class RoomBlueprint
{
    public required int StageId { get; init; }
    public required string Name { get; init; }
    public required RoomNode Root { get; init; }
    public required RoomNode Content { get; init; }
    public required RoomNode Box { get; init; }

    /// <summary>Camera point of each phase index, in order.</summary>
    public required IReadOnlyList<RoomNode> CameraPoints { get; init; }

    /// <summary>Box anchor of each phase index, in order.</summary>
    public required IReadOnlyList<RoomNode> BoxAnchors { get; init; }

    /// <summary>Number of items of the room (the room's total for the win rule).</summary>
    public required int TotalItem { get; init; }

    /// <summary>Whether the room carries the first-stage lesson.</summary>
    public bool Teaches { get; init; }

    public int PhaseCount => CameraPoints.Count;

    /// <summary>The template key the stage loads: stage id + "_stage".</summary>
    public string TemplateKey => Root.Name;

    public IEnumerable<RoomNode> Targets => Content.Children.Where(n => n.Role == RoomNodeRole.Target);
    public IEnumerable<RoomNode> Parts => Content.Children.Where(n => n.Role == RoomNodeRole.Part);
    public IEnumerable<RoomNode> Foregrounds => Content.Children.Where(n => n.Role == RoomNodeRole.Foreground);
    public IReadOnlyList<RoomNode> BoxItems => Box.Children;
}
