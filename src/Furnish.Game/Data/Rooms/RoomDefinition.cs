using Newtonsoft.Json;

namespace Furnish.Game.Data.Rooms;

/// <summary>One stage room as a designer writes it in content/rooms/&lt;stage_id&gt;.json.</summary>
/// <remarks>Phases are 1-based here; the naming step turns them into the room's phase marks.</remarks>
public sealed record RoomDefinition
{
    [JsonProperty("name")] public string? Name { get; init; }
    [JsonProperty("theme")] public string? Theme { get; init; }
    [JsonProperty("bg")] public RoomBackground? Background { get; init; }
    [JsonProperty("fg")] public List<RoomForeground>? Foreground { get; init; }
    [JsonProperty("phases")] public List<RoomPhase>? Phases { get; init; }
    [JsonProperty("items")] public List<RoomItem>? Items { get; init; }

    /// <summary>The room teaches the first-stage lesson (the places light up while an item is dragged).</summary>
    [JsonProperty("tutorial")] public bool Tutorial { get; init; }

    /// <summary>20000 + level; taken from the file name, not from the file's content.</summary>
    [JsonIgnore] public int StageId { get; init; }

    /// <summary>Where the definition was read from; named in every error about it.</summary>
    [JsonIgnore] public string SourceFile { get; init; } = "";

    /// <summary>The highest phase an item uses (the validator makes sure none is skipped).</summary>
    [JsonIgnore] public int PhaseCount => Items?.Where(i => i is not null).Select(i => i.Phase).DefaultIfEmpty(0).Max() ?? 0;
}

public sealed record RoomBackground
{
    [JsonProperty("art")] public string? Art { get; init; }
    [JsonProperty("position")] public float[]? Position { get; init; }
}

public sealed record RoomForeground
{
    [JsonProperty("id")] public string? Id { get; init; }
    [JsonProperty("art")] public string? Art { get; init; }
    [JsonProperty("position")] public float[]? Position { get; init; }
    [JsonProperty("rotation")] public float Rotation { get; init; }

    /// <summary>1 (shown from the start) or the later phase with which it fades in.</summary>
    [JsonProperty("phase")] public int Phase { get; init; } = 1;

    /// <summary>Drawn in front of the room's items instead of behind them.</summary>
    [JsonProperty("front")] public bool Front { get; init; }
}

public sealed record RoomPhase
{
    [JsonProperty("camera")] public float[]? Camera { get; init; }
    [JsonProperty("box")] public float[]? Box { get; init; }
}

public sealed record RoomItem
{
    [JsonProperty("id")] public string? Id { get; init; }
    [JsonProperty("art")] public string? Art { get; init; }
    [JsonProperty("position")] public float[]? Position { get; init; }
    [JsonProperty("rotation")] public float Rotation { get; init; }
    [JsonProperty("phase")] public int Phase { get; init; } = 1;

    /// <summary>Identifier of the item that must be in place first.</summary>
    [JsonProperty("needs")] public string? Needs { get; init; }

    /// <summary>1, 2, ...: earlier numbers leave the box first; items without one follow in file order.</summary>
    [JsonProperty("pop_order")] public int? PopOrder { get; init; }

    /// <summary>Objects that take the item's place once it is filled.</summary>
    [JsonProperty("parts")] public List<RoomPart>? Parts { get; init; }
}

public sealed record RoomPart
{
    [JsonProperty("id")] public string? Id { get; init; }
    [JsonProperty("art")] public string? Art { get; init; }
    [JsonProperty("position")] public float[]? Position { get; init; }
    [JsonProperty("rotation")] public float Rotation { get; init; }
}
