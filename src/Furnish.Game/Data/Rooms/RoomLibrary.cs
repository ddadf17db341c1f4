namespace Furnish.Game.Data.Rooms;

/// <summary>The shipped rooms: content/rooms/&lt;stage_id&gt;.json with their art in content/art.</summary>
public sealed class RoomLibrary
{
    public RoomLibrary(string contentRoot)
    {
        RoomsFolder = Path.Combine(contentRoot, "rooms");
        ArtFolder = Path.Combine(contentRoot, "art");
    }

    public string RoomsFolder { get; }
    public string ArtFolder { get; }

    public string RoomPath(int stageId) => Path.Combine(RoomsFolder, stageId + ".json");

    public string ArtPath(string artKey) => RoomValidator.ArtPath(ArtFolder, artKey);

    /// <summary>Reads and validates a room; throws <see cref="RoomFileException"/> when it is missing or broken.</summary>
    public RoomDefinition LoadDefinition(int stageId)
    {
        string path = RoomPath(stageId);
        if (!File.Exists(path))
            throw new RoomFileException(path, "file", RoomRules.FileName, $"there is no room for stage {stageId}");
        var room = RoomFileReader.ReadFile(path);
        RoomValidator.Validate(room, ArtFolder);
        return room;
    }

    public RoomBlueprint LoadBlueprint(int stageId) => RoomNaming.Build(LoadDefinition(stageId));
}
