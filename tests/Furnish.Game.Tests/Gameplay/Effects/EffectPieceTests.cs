/*
 * Runs visual effects, the object pool and the merge sound counter inside a StageTestHost, whose
 * clock the tests advance with RunSeconds. Timed behaviour is sampled a little before and a little
 * after an expected change, so the exact frame does not matter. Objects come from
 * ControllerSpawner where pooling is under test, and the nested Config and Content classes supply
 * VfxController with one known effect. Each test creates its host before it touches the engine.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Tests.Gameplay.Stage;

namespace Furnish.Game.Tests.Gameplay.Effects;

/// <summary>The combo badge's picture, the blinking and self-returning effects, the template's effect manager and the quit's pool release.</summary>
public class EffectPieceTests
{
    [Fact]
    public void Four_quick_matches_show_the_badges_1_2_3_3_from_the_dynamic_atlas()
    {
        using var t = new StageTestHost();
        var target = new GameObject("Target").Transform;
        var shown = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            SpecialExtensionVfx.ActiveEffectMergeCombo(target);
            var badge = ControllerSpawner.Instance.GameObject.GetComponentsInChildren<ItemComboIcon>().Single();
            shown.Add(badge.imageIcon?.Sprite?.Key);
            // Single above accepts just one badge, so this one is switched off before the next
            // match brings up its own.
            badge.GameObject.SetActive(false);
        }
        // The badge number follows the match count up to 3 and then stays there, hence combo_3 for
        // the fourth match.
        Assert.Equal(["art/dynamic/combo_1", "art/dynamic/combo_2", "art/dynamic/combo_3", "art/dynamic/combo_3"], shown);
    }

    [Fact]
    public void VfxTimer_blinks_on_for_its_show_time_and_off_for_its_hide_time()
    {
        using var t = new StageTestHost();
        var fx = new GameObject("Fx");
        var timer = new GameObject("Timer").AddComponent<VfxTimer>();
        timer.GameObject.SetActive(false);
        timer.objectVfx = fx;
        timer.showTime = 0.5f;
        timer.hideTime = 0.25f;
        timer.GameObject.SetActive(true);
        var seen = new List<bool>();
        t.Host.RunSeconds(0.1);   // sample between the flips: 0.1, 0.35, 0.6, ...
        for (var i = 0; i < 6; i++)
        {
            seen.Add(fx.ActiveSelf);
            t.Host.RunSeconds(0.25);
        }
        // One cycle lasts 0.75 s: on until 0.5, off until 0.75, on until 1.25, off until 1.5. The
        // samples at 0.1, 0.35, 0.6, 0.85, 1.1 and 1.35 s therefore read on, on, off, on, on, off.
        Assert.Equal([true, true, false, true, true, false], seen);
    }

    [Fact]
    public void AutoDestroyObject_returns_its_object_to_the_pool_after_its_time()
    {
        using var t = new StageTestHost();
        var go = ControllerSpawner.Instance.Spawn(SpecialExtensionVfx.VfxCombo, true)!;
        go.AddComponent<AutoDestroyObject>().time = 0.5f;
        // Pushes the object's other timer out to 10 s, so that only the 0.5 s set above can switch
        // it off within this test.
        go.GetComponent<AutoDisableByTimer>()!.duration = 10;
        go.SetActive(true);
        t.Host.RunSeconds(0.4);
        Assert.True(go.ActiveSelf);
        t.Host.RunSeconds(0.2);
        Assert.False(go.ActiveSelf);
        // Getting the same instance back shows that it was pooled and not destroyed.
        Assert.Same(go, ControllerSpawner.Instance.Spawn(SpecialExtensionVfx.VfxCombo, true));
    }

    [Fact]
    public void The_merge_combo_sound_counter_clears_its_index_when_the_window_runs_out()
    {
        using var t = new StageTestHost();
        try
        {
            // The counter lives in static members that outlast this test, so the finally block
            // calls Stop even if an assertion fails. With a 0.3 s window the index is still 2 at
            // 0.15 s and is 0 by 0.55 s.
            ControllerGameAudio.MergeIndex = 2;
            ControllerGameAudio.MergeComboDuration = 0.3f;
            t.Host.RunSeconds(0.15);
            Assert.Equal(2, ControllerGameAudio.MergeIndex);
            t.Host.RunSeconds(0.4);
            Assert.Equal(0, ControllerGameAudio.MergeIndex);
        }
        finally { ControllerGameAudio.Stop(); }
    }

    /// <summary>
    /// The values link up with the test below: the tag selects the template "VfxHandlers/plain",
    /// the path ends in the expected graphic name, and the child name matches the slot object. The
    /// duration is in milliseconds, and the checks at 0.45 and 0.55 s bracket it.
    /// </summary>
    private sealed class Config : IVfxConfig
    {
        public string ID => "sparkle";
        public string GraphicPath => "Common/vfx_hint";
        public int Duration => 500;
        public string AttachChildName => "slot";
        public string GetHandlerTag() => "plain";
    }

    private sealed class Content : IVfxContentLoader
    {
        public IVfxConfig GetVfxConfig(string id) => id == "sparkle" ? new Config() : throw new KeyNotFoundException(id);
    }

    [Fact]
    public void The_effect_manager_shows_a_configured_effect_on_the_target_child_for_its_duration()
    {
        using var t = new StageTestHost();
        // The template starts inactive, so the later ActiveSelf check shows that ShowVfx switched
        // the handler on.
        t.Host.World.Templates.RegisterData("VfxHandlers/plain",
            """{ "name": "plain", "active": false, "components": [ { "type": "DefaultVfxHandler" } ] }""");
        var target = new GameObject("Target");
        var slot = new GameObject("slot", target.Transform);
        var manager = new VfxController(new ResourceAssetLoader(), new ResourceVfxCreator(), new Content());

        var shown = t.Host.Await(manager.ShowVfx(new ShowVfxData { vfxId = "sparkle", initPosition = new Vector3(1, 2, 0), attachTarget = target.Transform }));
        var handler = Assert.IsType<DefaultVfxHandler>(shown);
        Assert.True(handler.isActivated && handler.GameObject.ActiveSelf);
        Assert.Same(slot.Transform, handler.Transform.Parent);
        Assert.Equal("vfx_hint", handler.graphicObject!.Name);
        t.Host.RunSeconds(0.45);
        Assert.False(handler.IsDestroyed);
        t.Host.RunSeconds(0.1);
        Assert.True(handler.IsDestroyed);

        var missing = Assert.Throws<InvalidOperationException>(() => new ResourceVfxCreator().CreateVfxHandler("none"));
        Assert.Equal("Cannot find any handler with name <none>", missing.Message);
    }

    [Fact]
    public void Quitting_releases_every_pooled_object_after_the_assets()
    {
        using var t = new StageTestHost();
        CompositionRoot.ConnectCore();
        var spawner = ControllerSpawner.Instance;
        spawner.PrePool(SpecialExtensionVfx.VfxHint, 5, null);
        spawner.PrePool(SpecialExtensionVfx.VfxMergeNew, 2, null);
        spawner.PrePool(SpecialExtensionVfx.VfxCombo, 2, null);
        var active = spawner.Spawn(SpecialExtensionVfx.VfxHint, true)!;
        active.SetActive(true);
        // Gathered before quitting, because the emptied pool can no longer supply the list;
        // includeInactive brings in the idle objects as well.
        var pooled = spawner.GameObject.GetComponentsInChildren<TimedSpriteEffect>(includeInactive: true).Select(e => e.GameObject).ToList();
        // 5 + 2 + 2 = 9: the spawned hint was taken from the five pre-pooled ones and still
        // counts.
        Assert.Equal(9, spawner.PoolCount);

        GameUtils.QuitGame();

        Assert.Equal(0, spawner.PoolCount);
        Assert.Equal(0, AnR.HandleCount);
        Assert.Equal(0, AnR.ResourceCount);
        Assert.All(pooled, go => Assert.True(go.IsDestroyed));
        Assert.True(t.Host.World.QuitRequested);
    }
}
