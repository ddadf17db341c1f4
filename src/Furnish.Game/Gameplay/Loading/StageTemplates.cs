using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Registers the stage rooms (key = stage id + "_stage") and the common objects of the puzzle (the box
/// picture and the effects) in the world's template library. Rooms are read and checked when instantiated,
/// so a broken room file fails its own stage only.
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

    public static void RegisterCommon(World world)
    {
        var t = world.Templates;
        t.Register(BoxContainEntity.VisualKey, parent => BuildBoxVisual(world, parent));
        t.Register(SpecialExtensionVfx.VfxHint, parent => Effect(world, SpecialExtensionVfx.VfxHint, "gameplay/vfx/sparkle", 0.8f, 0.5f, 1.4f, parent));
        t.Register(SpecialExtensionVfx.VfxMergeNew, parent => Effect(world, SpecialExtensionVfx.VfxMergeNew, "gameplay/vfx/merge_ring", 0.5f, 0.6f, 2.2f, parent));
        t.Register(SpecialExtensionVfx.VfxCombo, parent => Effect(world, SpecialExtensionVfx.VfxCombo, "gameplay/vfx/combo_badge", 0.8f, 0.8f, 1.2f, parent));
    }

    private static GameObject BuildBoxVisual(World world, Transform? parent)
    {
        var go = new GameObject(BoxContainEntity.VisualKey, parent);
        go.SetActive(false);
        go.Tag = StageConsts.TagBoxContain;
        go.Layer = StageConsts.LayerStageItem;
        var sr = go.AddComponent<SpriteRenderer>();
        var closed = world.Assets.Load<Sprite>(BoxArt);
        sr.Sprite = closed;
        sr.SortingLayerName = StageConsts.SortingItems;
        sr.SortingOrder = -100;
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = closed.Size;
        go.AddComponent<BoxAnimState>();
        var visual = go.AddComponent<BoxContainVisual>();
        visual.picture = sr;
        visual.spriteClosed = closed;
        visual.spriteOpen = world.Assets.TryLoad<Sprite>(BoxOpenArt) ?? closed;
        return go;
    }

    private static GameObject Effect(World world, string name, string art, float duration, float from, float to, Transform? parent)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = world.Assets.TryLoad<Sprite>(art) ?? Sprite.White;
        sr.SortingLayerName = "Effects";
        var fx = go.AddComponent<TimedSpriteEffect>();
        fx.duration = duration;
        fx.startScale = from;
        fx.endScale = to;
        go.AddComponent<AutoDisableByTimer>().duration = duration;
        go.Transform.LocalScale = Vector3.One;
        return go;
    }
}
