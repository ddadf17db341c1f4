using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Gameplay;

namespace Furnish.Game.Tests.Screens;

/// <summary>An item dropped where the player cannot reach it (over the top bar, under the banner) comes back into the room.</summary>
public class DropInsideRoomTests
{
    // A 540x960 screen with a band of controls over y >= 800 and a banner under y < 50.
    private static bool Controls(Vector2 p) => p.Y >= 800 || p.Y < 50;

    [Fact]
    public void The_reachable_screen_lies_between_the_bands_of_controls()
    {
        var area = ItemRestingArea.ReachableScreen(540, 960, Controls);
        Assert.Equal(0, area.XMin);
        Assert.Equal(540, area.XMax);
        Assert.InRange(area.YMin, 50, 58);
        Assert.InRange(area.YMax, 792, 800);
        // Controls in the middle of the screen belong to the room's own space and never narrow it.
        var middle = ItemRestingArea.ReachableScreen(540, 960, p => p.Y is > 400 and < 500);
        Assert.Equal(new Rect(0, 0, 540, 960), middle);
    }

    [Theory]
    // centre over the top bar: moved down until the whole item is below it
    [InlineData(200, 820, 60, 40, 0, -40)]
    // centre under the banner: moved up just above it
    [InlineData(300, 30, 80, 40, 0, 40)]
    // centre off the left edge: moved right
    [InlineData(-10, 400, 40, 40, 30, 0)]
    // centre inside, even with an edge under the bar: it stays where it lies
    [InlineData(200, 790, 60, 40, 0, 0)]
    // taller than the whole area: centred in it
    [InlineData(270, 900, 100, 800, 0, -475)]
    public void A_drop_outside_moves_the_item_the_least_that_brings_it_inside(float cx, float cy, float w, float h, float mx, float my)
    {
        var area = new Rect(0, 50, 540, 750);
        var move = ItemRestingArea.MoveInside(Rect.FromCenter(new Vector2(cx, cy), new Vector2(w, h)), area);
        Assert.Equal(mx, move.X, 3);
        Assert.Equal(my, move.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_item_dropped_over_the_top_bar_or_the_banner_comes_back_where_a_press_reaches_it(bool overTopBar)
    {
        using var t = new UiTestHost(withStage: true, houseAds: true);
        t.PlayFromMain();
        Furnish.Game.Services.AdvertiseManager.CheckShowBannerBottom(); // the main window asked before the ad network ran
        Assert.True(t.RunUntil(() => t.Network!.BannerVisible, 10), "no banner");
        var item = Pop(t);
        var to = overTopBar ? CentreOf(t.Stage.btnBack) : new Vector2(Screen.Width * 0.5f, 6);
        Assert.NotNull(UiInput.Raycast(to)); // the drop point itself is over the screens' controls

        t.Host.Drag(t.Host.ScreenOf(item.Transform.Position), to, 12);
        t.Host.PointerRelease();
        t.Host.Step();

        var centre = t.Host.ScreenOf(new Vector3(item.Collider!.Bounds.Center, 0));
        Assert.Null(UiInput.Raycast(centre)); // a press on it reaches the room again
        Assert.InRange(centre.Y, 0, Screen.Height);
        // And it is picked up again from there.
        t.Host.PointerPress(centre);
        t.Host.Step();
        Assert.Same(item, GameObject.FindFirstActive<ControlDragDropPlaceItem>()!.DraggingItem);
        t.Host.PointerRelease();
        t.Host.Step();
    }

    [Fact]
    public void A_wrong_drop_inside_the_room_stays_where_it_lies()
    {
        using var t = new UiTestHost(withStage: true);
        t.PlayFromMain();
        var item = Pop(t);
        var to = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.55f);
        var grab = t.Host.ScreenOf(item.Transform.Position);
        t.Host.Drag(grab, to, 12);
        var before = item.Transform.Position;
        t.Host.PointerRelease();
        t.Host.Step();
        Assert.Equal(before.X, item.Transform.Position.X, 3);
        Assert.Equal(before.Y, item.Transform.Position.Y, 3);
    }

    private static Vector2 CentreOf(Component widget)
    {
        var b = widget.GetComponent<RectTransform>()!.CanvasBounds;
        return Canvas.CanvasToScreen(b.Center);
    }

    private static ItemDragDropEntity Pop(UiTestHost t)
    {
        var box = t.Session!.Room!.BoxContain!;
        t.Host.Tap(t.Host.ScreenOf(box.Visual!.Transform.Position));
        t.Run(0.7);
        Assert.NotEmpty(box.ItemsPopped);
        return box.ItemsPopped[^1];
    }
}
