/*
 * Turns a room definition into a set of UI images under one masked widget. Show first collects
 * sprites, positions and rotations in a plan, in room coordinates and from back to front, then
 * works out the region to frame, and only then creates the images with one common scale and
 * centre. The created objects are kept together with the stage and phase they show, so that a
 * repeated request costs nothing and Clear can remove them.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data.Rooms;

namespace Furnish.Game.Ui;

/// <summary>
/// A picture of a finished room drawn from its room file: the background, the foreground and every item in its
/// place, fitted into this widget's rectangle and clipped to it. Used where no ready-made picture exists
/// (the picture hint and the victory panel).
/// </summary>
public sealed class RoomPicture : Component
{
    private const float ViewWidth = 10.8f, ViewHeight = 19.2f;

    /// <summary>
    /// The images this widget created and must destroy. An entry may have been destroyed elsewhere,
    /// so it is checked for null before use, and Show draws anew if one is gone.
    /// </summary>
    private readonly List<GameObject> _pieces = new();

    /// <summary>The stage and phase shown (0 before any).</summary>
    public int StageId { get; private set; }
    public int Phase { get; private set; }
    public int PieceCount => _pieces.Count;

    public void Clear()
    {
        foreach (var p in _pieces) if (p != null) Destroy(p);
        _pieces.Clear();
        StageId = 0;
        Phase = 0;
    }

    /// <summary>Draws the room with the items of phases up to <paramref name="phase"/> (0: all); false when the room cannot be read.</summary>
    public bool Show(int stageId, int phase = 0)
    {
        // Already showing it (made ahead, while the stage loaded).
        if (StageId == stageId && Phase == phase && _pieces.Count > 0 && _pieces.TrueForAll(static p => p != null)) return true;
        // Cleared before loading, so a room that cannot be read leaves the widget empty with stage
        // and phase 0.
        Clear();
        RoomDefinition def;
        try { def = new RoomLibrary(World.Current.Settings.ContentDirectory).LoadDefinition(stageId); }
        catch (Exception ex) when (ex is RoomFileException or IOException or Newtonsoft.Json.JsonException)
        {
            Log.Warning($"No picture of room {stageId}: {ex.Message}");
            return false;
        }
        StageId = stageId;
        Phase = phase;
        var phases = def.Phases ?? [];
        // Phases count from 1: phase 2 takes the camera of phases[1]. Phase 0 or one beyond the
        // list takes the first camera, and a room without phases is viewed from the origin.
        var camera = phase >= 1 && phase <= phases.Count ? At(phases[phase - 1].Camera) : phases.Count > 0 ? At(phases[0].Camera) : Vector2.Zero;
        var view = new Rect(camera.X - ViewWidth / 2, camera.Y - ViewHeight / 2, ViewWidth, ViewHeight);

        var plan = new List<(Sprite Sprite, Vector2 At, float Rotation)>();
        if (def.Background?.Art is { } bg) Plan(plan, bg, At(def.Background.Position), 0);
        // Index of the first piece after the background: 1 if a background sprite was planned,
        // otherwise 0. The framing below starts here, because a background would stretch the
        // region to its own size.
        var furnished = plan.Count;
        foreach (var fg in def.Foreground ?? [])
            if (fg is { Front: false, Art: { } art } && Shown(fg.Phase, phase)) Plan(plan, art, At(fg.Position), fg.Rotation);
        foreach (var item in def.Items ?? [])
        {
            if (item?.Art is not { } art || !Shown(item.Phase, phase)) continue;
            Plan(plan, art, At(item.Position), item.Rotation);
            // Parts have no phase test of their own: they follow their item. Their positions are
            // used as they stand, not added to the item's.
            foreach (var part in item.Parts ?? [])
                if (part?.Art is { } partArt) Plan(plan, partArt, At(part.Position), part.Rotation);
        }
        foreach (var fg in def.Foreground ?? [])
            if (fg is { Front: true, Art: { } art } && Shown(fg.Phase, phase)) Plan(plan, art, At(fg.Position), fg.Rotation);

        // Frame the furnished part: the pieces (of this phase's view, for a hint), with a margin.
        var region = default(Rect);
        var any = false;
        for (var i = furnished; i < plan.Count; i++)
        {
            var r = PieceRect(plan[i].Sprite, plan[i].At);
            // For a given phase, pieces outside the camera's view do not widen the frame; they
            // stay in the plan and are still created.
            if (phase >= 1 && !view.Overlaps(r)) continue;
            region = any ? Rect.FromMinMax(Vector2.Min(RectMin(region), RectMin(r)), Vector2.Max(RectMax(region), RectMax(r))) : r;
            any = true;
        }
        if (!any) region = view;
        region = Rect.FromMinMax(RectMin(region) - new Vector2(0.8f), RectMax(region) + new Vector2(0.8f));
        // The size is read once, so the rectangle must have its final size before Show; a later
        // resize does not rescale pieces already made.
        var box = GetComponent<RectTransform>()!.Rect.Size;
        // The smaller ratio makes the whole region fit: a region of 5.6 by 7.6 in a box of 560 by
        // 380 gives min(100, 50) = 50.
        var scale = MathF.Min(box.X / region.Width, box.Y / region.Height);
        var centre = new Vector2(region.X + region.Width / 2, region.Y + region.Height / 2);
        foreach (var (sprite, at, rotation) in plan) Add(sprite, at, rotation, centre, scale);
        return true;
    }

    private static Vector2 RectMin(Rect r) => new(r.XMin, r.YMin);
    private static Vector2 RectMax(Rect r) => new(r.XMax, r.YMax);

    private static Rect PieceRect(Sprite s, Vector2 at) => new(at.X - s.Size.X / 2, at.Y - s.Size.Y / 2, s.Size.X, s.Size.Y);

    /// <summary>
    /// Art without a sprite is left out, so one missing picture does not stop the room from being
    /// drawn.
    /// </summary>
    private static void Plan(List<(Sprite, Vector2, float)> plan, string art, Vector2 at, float rotation)
    {
        if (UiArt.Get("art/" + art) is { } sprite) plan.Add((sprite, at, rotation));
    }

    /// <summary>
    /// Phases add up: phase 2 shows pieces of phases 2 and below and hides those of phase 3; 0 or
    /// less shows everything.
    /// </summary>
    private static bool Shown(int itemPhase, int phase) => phase <= 0 || itemPhase <= Math.Max(1, phase);

    /// <summary>
    /// A missing or too short position counts as the origin; numbers after the second are ignored.
    /// </summary>
    private static Vector2 At(float[]? p) => p is { Length: >= 2 } ? new Vector2(p[0], p[1]) : Vector2.Zero;

    private void Add(Sprite sprite, Vector2 world, float rotation, Vector2 centre, float scale)
    {
        // Y changes sign between room and widget: with centre (1, 2) and scale 50, a piece at (3,
        // 5) lands at offset (100, −150).
        var offset = new Vector2((world.X - centre.X) * scale, -(world.Y - centre.Y) * scale);
        var img = UiBuild.Image(Transform, sprite.Key, new Vector2(0.5f, 0.5f), offset, sprite.Size * scale, Color.White);
        img.Sprite = sprite;
        img.Transform.LocalRotationZ = rotation;
        _pieces.Add(img.GameObject);
    }

    public static RoomPicture Build(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = UiBuild.Node(parent, name, anchor, offset, size);
        // The mask clips pieces that reach past the rectangle, while its own graphic stays hidden.
        rt.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        return rt.GameObject.AddComponent<RoomPicture>();
    }
}
