/*
 * Checks which item a press pops, picks, places or reveals, using pointer input in world units on
 * shipped rooms. A drop that fits switches the item off and raises the room's CurrentMatchItem; a
 * refused drop leaves the item active where it was released. Snaps are given 0.3 s to finish
 * before the result is read, and Pop waits for the landing itself. The ids, pop order and item
 * counts of levels 1 to 3 are written into the tests, so changing those rooms can break them.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using EngineUi = Furnish.Engine.UI.Ui;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;

namespace Furnish.Game.Tests.Gameplay.Stage;

/// <summary>The pick, drop, pop and reveal rules, played through the pointer on shipped rooms.</summary>
public class StageRuleTests
{
    /// <summary>
    /// Looked up on each use, because every test builds a new world with its own controller and a
    /// kept reference would point into an old one.
    /// </summary>
    private static ControlDragDropPlaceItem Controller => GameObject.FindFirstActive<ControlDragDropPlaceItem>()!;

    [Fact]
    public void Pops_follow_the_pop_order_and_stop_at_max_item_pop_until_one_is_placed()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning(maxItemPop: 2));
        t.Open(3);
        Assert.Equal("", ControllerStage.Instance.keyStageTest);

        var fridge = t.Pop();
        var stove = t.Pop();
        // The ids carry their place in the pop order: idx1_ comes before idx2_, and idx3_ follows
        // once there is room again.
        Assert.Equal(["idx1_fridge", "idx2_stove"], new[] { fridge.EntityId, stove.EntityId });

        // Uses TapWorld because Pop asserts that an item came out. With the limit at 2 and two
        // items lying loose, this tap gives the toast and leaves the count at 2.
        t.TapWorld(t.Box.Visual!.Transform.Position.XY());
        Assert.Equal(["You can't pop more item"], t.Toasts);
        Assert.Equal(2, t.Box.ItemsPopped.Count);

        // Placing the stove brings the loose items from 2 down to 1, which is below the limit, so
        // the next pop succeeds without a second toast.
        t.DragWorld(stove.Transform.Position.XY(), t.TargetOf(stove).Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.False(stove.GameObject.ActiveSelf);
        Assert.Equal("idx3_sink", t.Pop().EntityId);
        Assert.Single(t.Toasts);
    }

    [Fact]
    public void Unlimited_pops_when_max_item_pop_is_zero()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning(maxItemPop: 0));
        t.Open(1);
        // Six pops go past the usual limit of 5 and empty the box of stage 1, which holds six
        // items.
        for (var i = 0; i < 6; i++) t.Pop();
        Assert.Empty(t.Toasts);
        Assert.Empty(t.Box.ItemsOffered);
        // The emptied box slides away 0.5 s after the last pop and is hidden 1 s after it.
        t.Host.RunSeconds(1.1);
        Assert.False(t.Box.Visual!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_touching_the_box_and_an_item_pops_and_drags_nothing()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        var boxCentre = t.Box.Visual!.Transform.Position.XY();
        // The box is not the item's place, so the item stays where it is dropped, overlapping the
        // box. The next press at that point touches both, and the box must win.
        t.DragWorld(item.Transform.Position.XY(), boxCentre + new Vector2(0, 0.3f));

        t.Host.PointerPress(t.Screen(boxCentre + new Vector2(0, 0.3f)));
        t.Host.Step();
        Assert.Null(Controller.DraggingItem);
        Assert.Equal(2, t.Box.ItemsPopped.Count);
        t.Host.PointerRelease();
        t.Host.Step();
    }

    [Fact]
    public void The_item_drawn_on_top_is_picked_and_places_are_never_picked()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var first = t.Pop();
        var second = t.Pop();
        // Must lie away from the places of both items: a snapped item is switched off and could
        // not be picked afterwards.
        var spot = new Vector2(-3.5f, -2.5f);
        // The second item is dropped first and the first one on top of the same spot, yet the
        // second is picked. What counts is the drawing order, where the later pop lies higher, not
        // the order of the drops.
        t.DragWorld(second.Transform.Position.XY(), spot);
        t.DragWorld(first.Transform.Position.XY(), spot);

        t.Host.PointerPress(t.Screen(spot));
        t.Host.Step();
        Assert.Same(second, Controller.DraggingItem);
        t.Host.PointerRelease();
        t.Host.Step();

        var openPlace = t.Room.OpenTargets.First(p => p.EntityId != first.EntityId && p.EntityId != second.EntityId);
        t.Host.PointerPress(t.Screen(openPlace.Transform.Position.XY()));
        t.Host.Step();
        Assert.Null(Controller.DraggingItem);
        t.Host.PointerRelease();
        t.Host.Step();
    }

    [Fact]
    public void A_visible_popup_blocks_presses_but_the_toast_does_not()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        // The game asks the linked fake screens whether a popup is open, so this flag is enough to
        // block both the tap on the box and the press on the item.
        t.Screens.PopupVisible = true;
        t.TapWorld(t.Box.Visual!.Transform.Position.XY());
        t.Host.PointerPress(t.Screen(item.Transform.Position.XY()));
        t.Host.Step();
        Assert.Null(Controller.DraggingItem);
        Assert.Single(t.Box.ItemsPopped);
        // Released while the popup is still open, so that the blocked press cannot carry over into
        // the next part.
        t.Host.PointerRelease();
        t.Host.Step();

        t.Screens.PopupVisible = false;
        t.Pop();
        Assert.Equal(2, t.Box.ItemsPopped.Count);
    }

    [Theory]
    [InlineData(0.49f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1.00f, true)]
    public void A_drop_snaps_only_when_half_of_the_dragged_item_lies_on_its_place(float share, bool snaps)
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        var place = t.TargetOf(item);
        // The enlargement a drag gives the item; the overlap is measured with the enlarged item,
        // so the shift below has to include it.
        var s = SpecialExtensionGame.IsBigItem(item.SpriteRenderer!) ? 1.1f : 1.2f;
        // With width 1 and s = 1.2 the item covers 1.2 x 1.2 = 1.44 of area and overlaps the place
        // by 1.1 - dx at full height. A share of 0.51 needs an overlap of 0.7344, so dx = 0.3656;
        // 0.49 gives 0.3944. A share of 1.00 would make dx negative, so it is held at 0: a centred
        // drop, whose real share is 1 / 1.44, about 0.69.
        var width = place.Collider!.Size.X;
        // Shifted sideways so that the share of the enlarged item over its place is exactly `share`.
        var dx = MathF.Max(0, (1 + s) * width / 2 - share * s * s * width);
        var drop = place.Transform.Position.XY() + new Vector2(dx, 0);
        t.DragWorld(item.Transform.Position.XY(), drop);
        t.Host.RunSeconds(0.3);

        Assert.Equal(snaps, !item.GameObject.ActiveSelf);
        Assert.Equal(snaps ? 1 : 0, t.Room.CurrentMatchItem);
        if (snaps)
        {
            Assert.Equal(1f, place.SpriteRenderer!.Color.A);
            return;
        }
        // A refused drop leaves the item within 0.001 of the release point, back on its resting
        // layer and at its resting scale.
        Assert.True(Vector2.Distance(drop, item.Transform.Position.XY()) < 1e-3f);
        Assert.Equal("Items", item.SpriteRenderer!.SortingLayerName);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
    }

    [Fact]
    public void A_drop_on_another_items_place_flies_nowhere_and_keeps_the_popped_look()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        var other = t.Room.OpenTargets.First(p => p.EntityId != item.EntityId);
        t.DragWorld(item.Transform.Position.XY(), other.Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Equal(0, t.Room.CurrentMatchItem);
        // The place was not used up by the wrong item: its collider is still on.
        Assert.True(other.Collider!.Enabled);
    }

    [Fact]
    public void An_item_waits_for_its_prerequisite_and_a_filled_target_with_parts_reveals_them()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(2);
        var bed = t.Pop();
        var nightstand = t.Pop();
        var lamp = t.Pop();
        // The part after the semicolon names the item that must be placed first, here the
        // nightstand.
        Assert.Equal("lamp;nightstand", lamp.EntityId);
        var lampPlace = t.TargetOf(lamp);

        // The drop is exactly on the right place and is still refused, because the nightstand is
        // not in the room yet. The same drag is repeated below once it is.
        t.DragWorld(lamp.Transform.Position.XY(), lampPlace.Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.True(lamp.GameObject.ActiveSelf);

        t.DragWorld(nightstand.Transform.Position.XY(), t.TargetOf(nightstand).Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        t.DragWorld(lamp.Transform.Position.XY(), lampPlace.Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.False(lamp.GameObject.ActiveSelf);

        var bedPlace = t.TargetOf(bed);
        // The ~part suffix marks a target that is shown as separate parts, which are named
        // part_pillow~bed and part_frame~bed. Filling it hides the target and shows those parts in
        // its stead.
        Assert.Equal("bed~part", bedPlace.GameObject.Name);
        var content = t.Room.posContainResult!;
        Assert.False(content.Find("part_pillow~bed")!.GameObject.ActiveSelf);
        t.DragWorld(bed.Transform.Position.XY(), bedPlace.Transform.Position.XY());
        t.Host.RunSeconds(0.3);
        Assert.True(content.Find("part_pillow~bed")!.GameObject.ActiveSelf);
        Assert.True(content.Find("part_frame~bed")!.GameObject.ActiveSelf);
        Assert.False(bedPlace.GameObject.ActiveSelf);
        // Bed, nightstand and lamp count once each; the two parts revealed for the bed add
        // nothing.
        Assert.Equal(3, t.Room.CurrentMatchItem);
    }

    [Fact]
    public void An_idle_popped_item_wiggles_after_the_hint_delay_and_a_drag_start_stops_it()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var item = t.Pop();
        // Pop has already waited 0.7 s, so the wiggle has to start between 4.7 and 5.3 s after the
        // tap.
        t.Host.RunSeconds(4.0);
        Assert.False(Tweens.IsTweening(item.Transform));
        t.Host.RunSeconds(0.6);
        Assert.True(Tweens.IsTweening(item.Transform));

        t.Host.PointerPress(t.Screen(item.Transform.Position.XY()));
        t.Host.Step(2);
        Assert.False(Tweens.IsTweening(item.Transform));
        // The idle count stands still while the item is held and runs again after the release, so
        // no hint starts during a drag.
        Assert.False(ControllerHint.Instance.IsCounting);
        t.Host.PointerRelease();
        t.Host.Step();
        Assert.True(ControllerHint.Instance.IsCounting);
    }

    [Fact]
    public void A_press_on_a_button_over_the_room_does_not_reach_the_box()
    {
        using var t = new StageTestHost(StageTestHost.QuickTuning());
        t.Open(1);
        var clicks = 0;
        var canvas = EngineUi.Canvas("Hud");
        EngineUi.Button(canvas, "Cover", onClick: () => clicks++).Fill();
        t.Host.Step();

        t.TapWorld(t.Box.Visual!.Transform.Position.XY());
        Assert.Equal(1, clicks);
        Assert.Empty(t.Box.ItemsPopped);

        // With the button gone the same box pops again, which shows that the button alone had
        // stopped the tap.
        EngineObject.DestroyImmediate(canvas.GameObject);
        t.Host.Step();
        t.Pop();
    }
}
