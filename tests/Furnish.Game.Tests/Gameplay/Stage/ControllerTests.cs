/*
 * Drives the gameplay controllers through a StageTestHost, which opens a room, pops items and
 * feeds pointer input while the test advances time by hand. The controllers are reached through
 * static Instance properties, so each test creates its host first and disposes it at the end.
 * Expected positions are read from the live camera, room and range settings, so the tests follow
 * changes to those values.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;

namespace Furnish.Game.Tests.Gameplay.Stage;

/// <summary>The pool, the combo counter, the idle countdown and the drag camera's pan.</summary>
public class ControllerTests
{
    [Fact]
    public void The_pool_reuses_an_object_once_it_is_inactive_and_release_destroys_them_all()
    {
        using var t = new StageTestHost();
        var spawner = ControllerSpawner.Instance;
        var a = spawner.Spawn(SpecialExtensionVfx.VfxHint, true)!;
        a.SetActive(true);
        // The first object is active and therefore in use, so the pool has to make a second one.
        var b = spawner.Spawn(SpecialExtensionVfx.VfxHint, true)!;
        Assert.NotSame(a, b);
        b.SetActive(true);
        a.SetActive(false);
        var again = spawner.Spawn(SpecialExtensionVfx.VfxHint, true)!;
        Assert.Same(a, again);
        // A reused object comes back inactive, and the caller has to switch it on.
        Assert.False(again.ActiveSelf);
        again.SetActive(true);
        // With false as the second argument an object is not handed out again, even once it is
        // inactive.
        var loose = spawner.Spawn(SpecialExtensionVfx.VfxHint, false)!;
        loose.SetActive(false);
        Assert.NotSame(loose, spawner.Spawn(SpecialExtensionVfx.VfxHint, false));

        spawner.ReleaseAll();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(0, spawner.PoolCount);
        // An unknown effect name gives null, not an exception.
        Assert.Null(spawner.Spawn("NoSuchEffect"));
    }

    [Fact]
    public void Quick_matches_climb_the_combo_to_three_and_it_resets_after_five_seconds()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning(maxItemPop: 0));
        t.Open(1);
        // All four items are popped before any is placed, so the matches can follow each other
        // quickly.
        var items = Enumerable.Range(0, 4).Select(_ => t.Pop()).ToList();
        var combos = new List<int>();
        foreach (var item in Enumerable.Reverse(items))
        {
            t.DragWorld(item.Transform.Position.XY(), t.TargetOf(item).Transform.Position.XY());
            // The short wait lets the match register while staying well inside the five-second
            // combo window.
            t.Host.RunSeconds(0.2);
            combos.Add(ControllerGame.Instance.ComboCount);
        }
        // The fourth quick match stays at three, which shows the cap.
        Assert.Equal([1, 2, 3, 3], combos);
        t.Host.RunSeconds(5.5);
        Assert.Equal(0, ControllerGame.Instance.ComboCount);
    }

    [Fact]
    public void Placing_the_last_popped_item_cancels_the_idle_countdown()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        // Popping starts the countdown; without this check the later assertions could pass on a
        // countdown that never ran.
        Assert.True(ControllerHint.Instance.IsCounting);
        t.DragWorld(item.Transform.Position.XY(), t.TargetOf(item).Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.False(ControllerHint.Instance.IsCounting);
        // Waiting on shows that the countdown stays off and is not started again later.
        t.Host.RunSeconds(8);
        Assert.False(ControllerHint.Instance.IsCounting);
    }

    [Fact]
    public void A_zoomed_pan_follows_the_finger_and_stops_at_the_range_edge()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(5); // a room twice the view's width: to the right the range, not the room, is the limit
        var drag = ControllerDragCamera.Instance;
        drag.SetZoom(true);
        var cam = t.Session.MainCamera.Transform;
        var start = cam.Position;

        // A press on the bare wall starts no item drag, so it pans: a finger moving right moves the view left.
        var from = new Vector2(400, 800);
        t.Host.PointerPress(from);
        // Stepping between press and move lets the game see them in separate frames, as a press
        // followed by a drag.
        t.Host.Step();
        t.Host.PointerMove(from + new Vector2(20, 0));
        t.Host.Step();
        Assert.True(cam.Position.X < start.X);
        // A point far off the left of the screen asks for much more pan than is allowed, so the
        // view must stop at the right limit, rangeX.Y from the start.
        t.Host.PointerMove(new Vector2(-4000, 800));
        t.Host.Step();
        Assert.Equal(start.X + drag.rangeX.Y, cam.Position.X, 3);
        t.Host.PointerRelease();
        t.Host.Step();

        // Leaving zoom puts the camera back exactly where it was, undoing the pan.
        drag.SetZoom(false);
        Assert.Equal(start, cam.Position);
    }

    [Theory]
    [InlineData(-4000, 0)]
    [InlineData(4000, 0)]
    [InlineData(0, -6000)]
    [InlineData(0, 6000)]
    public void A_zoomed_pan_never_shows_beyond_the_room_s_edge(float dx, float dy)
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1); // the room is exactly the unzoomed view, so any pan of a zoomed view meets its edge
        // BackgroundBounds returns a nullable value; with a room open it must be present.
        var room = t.Room.BackgroundBounds()!.Value;
        ControllerDragCamera.Instance.SetZoom(true);
        var cam = t.Session.MainCamera;

        var from = new Vector2(270, 700);
        t.Host.PointerPress(from);
        t.Host.Step();
        // Moves in quarters, so -4000 is reached through -1000, -2000 and -3000, each in its own
        // frame.
        for (var i = 1; i <= 4; i++)
        {
            t.Host.PointerMove(from + new Vector2(dx, dy) * i / 4);
            t.Host.Step();
        }
        t.Host.PointerRelease();
        t.Host.Step();

        var view = cam.WorldView;
        // The margin of 0.001 absorbs float rounding when the view rests right on the edge.
        Assert.True(view.XMin >= room.XMin - 1e-3f && view.XMax <= room.XMax + 1e-3f, $"view {view} leaves the room {room} sideways");
        Assert.True(view.YMin >= room.YMin - 1e-3f && view.YMax <= room.YMax + 1e-3f, $"view {view} leaves the room {room} vertically");
        // It goes as far as the room allows (or the range, whichever is nearer).
        var moved = cam.Transform.Position.XY();
        // Vertical cases pass at once because dx is 0. Otherwise the reach is the smaller of the
        // range and the room's slack: with XMax 5 and a view 8 wide, the camera must get at least
        // 1 unit from x = 0, less the tolerance.
        Assert.True(dx == 0 || MathF.Abs(moved.X) >= MathF.Min(ControllerDragCamera.Instance.rangeX.X, room.XMax - view.Width / 2) - 1e-3f);
    }
}
