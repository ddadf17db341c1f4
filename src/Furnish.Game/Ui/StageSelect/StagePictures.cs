using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Ui;

/// <summary>
/// The picture of a stage in the stage list: its ready-made picture when the content has one, otherwise the
/// room's background with the room's first piece of furniture on it. Looked up once per stage.
/// </summary>
public static class StagePictures
{
    /// <summary>The content keys of a stage's picture; null where there is none.</summary>
    public readonly record struct Keys(string? Picture, string? Background, string? Piece);

    // The keys found in the current world's content.
    private sealed class Found { public readonly Dictionary<int, Keys> ByStage = new(); }

    public static Keys Of(DataItemStageConfig stage)
    {
        var world = World.Current;
        var cache = world.State<Found>().ByStage;
        if (cache.TryGetValue(stage.stage_id, out var keys)) return keys;
        keys = Find(world, stage);
        cache[stage.stage_id] = keys;
        return keys;
    }

    /// <summary>Loads the stage's picture into <paramref name="picture"/> (and the piece into <paramref name="piece"/>).</summary>
    public static void Load(DataItemStageConfig stage, Image picture, Image piece)
    {
        var keys = Of(stage);
        var main = keys.Picture ?? keys.Background;
        if (main is not null) picture.LoadSprite(main, "stage picture");
        else picture.Sprite = null;
        var showPiece = keys.Picture is null && keys.Piece is not null;
        piece.GameObject.SetActive(showPiece);
        if (showPiece) piece.LoadSprite(keys.Piece!, "stage picture");
    }

    private static Keys Find(World world, DataItemStageConfig stage)
    {
        var key = stage.GetKeyImageStage();
        if (key.Length > 0 && world.Assets.Exists(key)) return new Keys(key, null, null);
        try
        {
            var room = new RoomLibrary(world.Settings.ContentDirectory).LoadDefinition(stage.stage_id);
            var background = Art(world, room.Background?.Art);
            var piece = Art(world, room.Items?.FirstOrDefault(i => i?.Art is not null)?.Art);
            return new Keys(null, background, piece);
        }
        catch (Exception ex) when (ex is RoomFileException or IOException or Newtonsoft.Json.JsonException)
        {
            Log.Warning($"Stage {stage.stage_id} has no picture for the stage list: {ex.Message}");
            return default;
        }
    }

    private static string? Art(World world, string? art) =>
        art is not null && world.Assets.Exists("art/" + art) ? "art/" + art : null;
}
