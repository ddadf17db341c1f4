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
        var b = spawner.Spawn(SpecialExtensionVfx.VfxHint, true)!;
        Assert.NotSame(a, b);
        b.SetActive(true);
        a.SetActive(false);
        var again = spawner.Spawn(SpecialExtensionVfx.VfxHint, true)!;
        Assert.Same(a, again);
        Assert.False(again.ActiveSelf);
        again.SetActive(true);
        var loose = spawner.Spawn(SpecialExtensionVfx.VfxHint, false)!;
        loose.SetActive(false);
        Assert.NotSame(loose, spawner.Spawn(SpecialExtensionVfx.VfxHint, false));

        spawner.ReleaseAll();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(0, spawner.PoolCount);
        Assert.Null(spawner.Spawn("NoSuchEffect"));
    }

    [Fact]
    public void Quick_matches_climb_the_combo_to_three_and_it_resets_after_five_seconds()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning(maxItemPop: 0));
        t.Open(1);
        var items = Enumerable.Range(0, 4).Select(_ => t.Pop()).ToList();
        var combos = new List<int>();
        foreach (var item in Enumerable.Reverse(items))
        {
            t.DragWorld(item.Transform.Position.XY(), t.TargetOf(item).Transform.Position.XY());
            t.Host.RunSeconds(0.2);
            combos.Add(ControllerGame.Instance.ComboCount);
        }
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
        Assert.True(ControllerHint.Instance.IsCounting);
        t.DragWorld(item.Transform.Position.XY(), t.TargetOf(item).Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.False(ControllerHint.Instance.IsCounting);
        t.Host.RunSeconds(8);
        Assert.False(ControllerHint.Instance.IsCounting);
    }

    [Fact]
    public void A_zoomed_pan_follows_the_finger_and_stops_at_the_range_edge()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var drag = ControllerDragCamera.Instance;
        drag.SetZoom(true);
        var cam = t.Session.MainCamera.Transform;
        var start = cam.Position;

        // A press on the bare wall starts no item drag, so it pans: a finger moving right moves the view left.
        var from = new Vector2(400, 800);
        t.Host.PointerPress(from);
        t.Host.Step();
        t.Host.PointerMove(from + new Vector2(20, 0));
        t.Host.Step();
        Assert.True(cam.Position.X < start.X);
        t.Host.PointerMove(new Vector2(-4000, 800));
        t.Host.Step();
        Assert.Equal(start.X + drag.rangeX.Y, cam.Position.X, 3);
        t.Host.PointerRelease();
        t.Host.Step();

        drag.SetZoom(false);
        Assert.Equal(start, cam.Position);
    }
}
