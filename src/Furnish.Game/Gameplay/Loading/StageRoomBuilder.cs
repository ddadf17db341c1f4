/*
 * Assembles a room's object tree from a blueprint and holds no state of its own: everything
 * travels through parameters, with pictures fetched by name through the sprites delegate. Build
 * hangs content, phase points and box under a switched-off root, then adds the room components and
 * returns the root still inactive. Both targets and box items pass through Picture first and
 * AddItem second, because AddItem sizes the collider from the renderer that Picture made.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Turns a room blueprint into the object tree the room components read: the root with the room, its phase
/// points and hint; "content" with background, foreground, targets and part objects; "box" with the items.
/// The tree is built inactive, so components first wake up with every field filled.
/// </summary>
public static class StageRoomBuilder
{
    public static GameObject Build(RoomBlueprint blueprint, Func<string, Sprite> sprites, Transform? parent)
    {
        var root = new GameObject(blueprint.TemplateKey, parent);
        root.SetActive(false);
        try
        {
            // Content has to be complete before AutoInitField below, which sorts its children by
            // name into the foreground and part lists; a child added afterwards would be in
            // neither.
            var content = BuildContent(blueprint.Content, sprites, root.Transform);

            var points = new GameObject("stage_pos", root.Transform);
            // Blueprint order becomes the phase index: the first camera point and the first box
            // anchor serve phase index 0, the second ones index 1.
            var cameras = blueprint.CameraPoints.Select(n => Empty(n, points.Transform)).ToArray();
            var anchors = blueprint.BoxAnchors.Select(n => Empty(n, points.Transform)).ToArray();

            var boxGo = new GameObject(blueprint.Box.Name, root.Transform);
            var box = boxGo.AddComponent<BoxContainEntity>();
            foreach (var node in blueprint.BoxItems) box.listItem.Add(BuildBoxItem(node, sprites, boxGo.Transform));

            var stagePos = root.AddComponent<ItemStagePosEntity>();
            stagePos.arrPosContain = cameras;
            stagePos.arrPosContainBox = anchors;
            root.AddComponent<StageEntityHint>();
            var stage = root.AddComponent<StageEntity>();
            stage.AutoInitField(blueprint.TotalItem, content, stagePos);
            if (blueprint.Teaches) root.AddComponent<Tutorial.TutorialStageEntity>();
            PrepareTextures(root);
            return root;
        }
        catch
        {
            // A failure at any step, such as a sprite that cannot be loaded, removes the
            // half-built tree before the exception goes on to the caller.
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>
    /// Makes the textures of every picture under <paramref name="root"/> now: later phases (and the box and effects)
    /// would otherwise make them mid-play, the frame they first show. Each picture, its place's silhouette, and the
    /// outline when popped items wear one.
    /// </summary>
    public static void PrepareTextures(GameObject root)
    {
        var rendering = World.Current.Rendering;
        var outline = SpecialExtensionGame.IsUseOutlineItem();
        // Inactive objects must be included because Build calls this while the root is still
        // switched off.
        foreach (var sr in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            rendering.Prepare(sr.Sprite);
            rendering.Prepare(sr.Sprite, SpriteMaterial.WhiteSilhouette);
            if (outline) rendering.Prepare(sr.Sprite, SpriteMaterial.Outline);
        }
    }

    private static Transform BuildContent(RoomNode node, Func<string, Sprite> sprites, Transform parent)
    {
        var content = new GameObject(node.Name, parent).Transform;
        foreach (var child in node.Children)
        {
            // Only targets become items with colliders; other roles stay plain pictures, which
            // StageEntity later tells apart by name.
            switch (child.Role)
            {
                case RoomNodeRole.Target: BuildTarget(child, sprites, content); break;
                default: Picture(child, sprites, content); break;
            }
        }
        return content;
    }

    private static Transform Empty(RoomNode node, Transform parent)
    {
        var go = new GameObject(node.Name, parent);
        go.Transform.LocalPosition = At(node.Position);
        return go.Transform;
    }

    private static GameObject Picture(RoomNode node, Func<string, Sprite> sprites, Transform parent)
    {
        var go = new GameObject(node.Name, parent);
        var t = go.Transform;
        t.LocalPosition = At(node.Position);
        t.LocalRotationZ = node.Rotation;
        t.LocalScale = new Vector3(node.Scale, node.Scale, 1);
        // A node without art still yields a positioned object, just with no renderer.
        if (node.Art is { } art)
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprites(art);
            sr.SortingLayerName = node.SortingLayer ?? "Default";
            sr.SortingOrder = node.SortingOrder;
        }
        return go;
    }

    /// <summary>
    /// The entity lookup relies on AddItem having run just before, as that call adds the component.
    /// </summary>
    private static void BuildTarget(RoomNode node, Func<string, Sprite> sprites, Transform parent)
    {
        var go = Picture(node, sprites, parent);
        go.Tag = StageConsts.TagItemResult;
        AddItem(go, node);
        go.GetComponent<ItemDragDropEntity>()!.SetItemResult(node.SortingOrder);
        go.AddComponent<TargetSilhouette>();
    }

    private static ItemDragDropEntity BuildBoxItem(RoomNode node, Func<string, Sprite> sprites, Transform parent)
    {
        var go = Picture(node, sprites, parent);
        go.Tag = Furnish.Engine.GameObject.Untagged;
        // Overrides the placement Picture applied, so the item starts at the box's origin with
        // zero size. The blueprint rotation is not lost: AddItem passes it to SetEntityId from the
        // node.
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotationZ = 0;
        go.Transform.LocalScale = Vector3.Zero;
        var item = AddItem(go, node);
        item.SetItemInBoxContain();
        return item;
    }

    private static ItemDragDropEntity AddItem(GameObject go, RoomNode node)
    {
        go.Layer = StageConsts.LayerStageItem;
        var sr = go.GetComponent<SpriteRenderer>();
        var collider = go.AddComponent<BoxCollider2D>();
        if (sr?.Sprite is { } sprite)
        {
            // Size and centre come from the picture, so the collider also fits one whose pivot is
            // off centre; without a sprite the collider keeps its defaults.
            collider.Size = sprite.Size;
            collider.Offset = sr.LocalBounds.Center;
        }
        var item = go.AddComponent<ItemDragDropEntity>();
        // The node's name stands in for a missing entity id. StageEntity finds targets by
        // comparing these ids exactly, including case.
        item.SetEntityId(node.EntityId ?? node.Name, new Vector3(0, 0, node.Rotation), node.PhaseIndex);
        return item;
    }

    private static Vector3 At(RoomVector v) => new(v.X, v.Y, 0);
}
