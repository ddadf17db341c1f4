using System.Globalization;
using Furnish.Engine;
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Registers the stage rooms (key = stage id + "_stage") in the world's template library. Rooms are read and
/// checked when instantiated, so a broken room file fails its own stage only. (The box picture and the effects
/// are data templates in the resource folder "Common".)
/// </summary>
public static class StageTemplates
{
    public const string BoxArt = "art/common/box";
    public const string BoxOpenArt = "art/common/box_open";

    /// <summary>Registers every room file found in content/rooms; answers the stage ids.</summary>
    public static IReadOnlyList<int> RegisterRooms(World world)
    {
        var library = new RoomLibrary(world.Assets.Root);
        var ids = new List<int>();
        if (Directory.Exists(library.RoomsFolder))
            foreach (var file in Directory.EnumerateFiles(library.RoomsFolder, "*.json"))
                if (int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > StageConsts.StageIdBase)
                    ids.Add(id);
        ids.Sort();
        foreach (var id in ids) RegisterRoom(world, library, id);
        return ids;
    }

    public static void RegisterRoom(World world, RoomLibrary library, int stageId) =>
        world.Templates.Register(StageConsts.TemplateKey(stageId),
            parent => StageRoomBuilder.Build(library.LoadBlueprint(stageId), art => world.Assets.Load<Sprite>("art/" + art), parent));
}
