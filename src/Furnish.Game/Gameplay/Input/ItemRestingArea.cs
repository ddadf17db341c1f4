using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>
/// Where a dropped item may rest: the part of the main camera's view where a press reaches the item, that is
/// below the controls across the top of the screen and above the banner and the box at its bottom (a press on
/// the box pops the next item instead). A wrong drop whose item
/// ends up with its centre outside that area (over the top bar, under the banner, off the screen) moves back
/// inside, to the nearest place where the whole item is in the area, so the player can see and grab it again;
/// inside the area a wrong drop stays where it lies.
/// </summary>
public static class ItemRestingArea
{
    // The screen is probed in thin rows of a few points across; a row where any point is over the screens'
    // controls belongs to the band of controls at that edge (which may reach up to the next row). Only the outer bands are probed, so the room itself
    // (and anything in its middle) never narrows the area.
    private const int Columns = 9;
    private const int Rows = 120;
    private const float TopBandShare = 0.4f, BottomBandShare = 0.3f;

    /// <summary>The screen rectangle (pixels, origin bottom left) where a press reaches the room.</summary>
    public static Rect ReachableScreen(int width, int height, Func<Vector2, bool> overControls)
    {
        var step = height / (float)Rows;
        var top = (float)height;
        for (var y = height - step / 2; y >= height * (1 - TopBandShare); y -= step)
            if (RowIsOverControls(y, width, overControls)) top = y - step;
        var bottom = 0f;
        for (var y = step / 2; y <= height * BottomBandShare; y += step)
            if (RowIsOverControls(y, width, overControls)) bottom = y + step;
        return Rect.FromMinMax(new Vector2(0, bottom), new Vector2(width, Math.Max(bottom, top)));
    }

    /// <summary>The move that brings an item resting with <paramref name="item"/> bounds back into <paramref name="area"/> (zero when its centre is inside).</summary>
    public static Vector2 MoveInside(Rect item, Rect area)
    {
        if (area.Contains(item.Center)) return Vector2.Zero;
        return new Vector2(Axis(item.XMin, item.XMax, area.XMin, area.XMax), Axis(item.YMin, item.YMax, area.YMin, area.YMax));
    }

    /// <summary>Moves a dropped item that rests outside the reachable part of the main camera's view back inside.</summary>
    public static void KeepReachable(ItemDragDropEntity item, Camera camera)
    {
        if (item.Collider is not { } collider || Links.Get<IGameplayScreens>().IsAnyPopupVisible()) return;
        var box = ControllerStage.Instance.CurrentStage?.BoxContain?.Visual?.GetComponent<BoxCollider2D>();
        var screen = ReachableScreen(Screen.Width, Screen.Height, p =>
        {
            if (UiInput.Raycast(p) is not null) return true;
            if (box is null || !box.IsActiveAndEnabled) return false;
            var w = camera.ScreenToWorldPoint(p);
            return box.OverlapPoint(new Vector2(w.X, w.Y));
        });
        var min = camera.ScreenToWorldPoint(new Vector2(screen.XMin, screen.YMin));
        var max = camera.ScreenToWorldPoint(new Vector2(screen.XMax, screen.YMax));
        var move = MoveInside(collider.Bounds, Rect.FromMinMax(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y)));
        if (move == Vector2.Zero) return;
        // Formatted only when it is written: formatting it took kilobytes on the frame of the drop.
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug($"Dropped item '{item.EntityId}' moved back inside the room by {move}.");
        item.Transform.Position += new Vector3(move, 0);
    }

    private static bool RowIsOverControls(float y, int width, Func<Vector2, bool> overControls)
    {
        for (var i = 0; i < Columns; i++)
            if (overControls(new Vector2(width * (i + 0.5f) / Columns, y))) return true;
        return false;
    }

    // On one axis: the shortest move that puts [lo, hi] inside [min, max]; centred when it is the larger.
    private static float Axis(float lo, float hi, float min, float max)
    {
        if (hi - lo >= max - min) return (min + max - lo - hi) / 2;
        if (lo < min) return min - lo;
        return hi > max ? max - hi : 0;
    }
}
