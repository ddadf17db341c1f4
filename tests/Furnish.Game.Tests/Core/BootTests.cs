/*
 * Tests the game's start and end, and the core pieces that carry state between them. The boot
 * tests run GameBootstrap.Start on a test host, then lose focus, quit or boot again, and judge the
 * result by the preferences file and the objects left in the persistent scene. The other classes
 * cover the state stack, change-only bindings, and play that goes on when saving fails. Storages
 * and links are reached through static lookups, so each of those tests creates its host before
 * touching them.
 */
using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Tests.Core;

public class BootTests
{
    /// <summary>
    /// Reads the file on disk rather than the store in memory, so a value that was set but not
    /// flushed is not seen. Each storage is a JSON text held inside a JSON string, hence the casts
    /// to string at the callers.
    /// </summary>
    private static JObject SavedFile(GameTestHost h) => JObject.Parse(File.ReadAllText(Path.Combine(h.DataDir, PreferencesStore.FileName)));

    [Fact]
    public void Start_up_makes_the_boot_object_once_and_keeps_it_across_scene_loads()
    {
        using var h = new GameTestHost(registerFactories: false);
        h.World.Scenes.Define("Main", _ => new GameObject("room"));
        GameBootstrap.Start(() => h.World.Scenes.Load("Main"));
        var manager = FactoryGameManager.Instance;
        // Living in the persistent scene is what lets the manager outlast the second load of Main
        // below.
        Assert.Equal(SceneManager.PersistentSceneName, manager.GameObject.Scene!.Name);
        h.World.Scenes.Load("Main");
        h.Host.Step();
        Assert.Same(manager, FactoryGameManager.Instance);
        Assert.NotNull(FactoryStorage.Get<StorageSettings>()!.Get());
        Assert.Contains(nameof(FactoryGameManager), GameBootstrap.HookNames(StartupWave.BeforeFirstScene));
    }

    [Fact]
    public void Focus_loss_saves_and_flushes_and_a_later_quit_saves_again()
    {
        using var h = new GameTestHost(registerFactories: false);
        GameBootstrap.Start();
        h.Host.Step();
        var settings = FactoryStorage.Get<StorageSettings>()!;
        settings.Get().music = false; // changed in place, not saved by its user
        h.World.SetFocus(false);
        Assert.Equal("{\"sound\":true,\"music\":false,\"vibration\":true,\"quality\":1}", (string?)SavedFile(h)["storage_settings"]);

        h.World.SetFocus(true); // resuming saves nothing new
        // This change is made after the resume and stays in memory, so the file must still show
        // sound as true.
        settings.Get().sound = false;
        Assert.Equal("{\"sound\":true,\"music\":false,\"vibration\":true,\"quality\":1}", (string?)SavedFile(h)["storage_settings"]);

        h.World.SetFocus(false);
        // Changed after the second focus loss has already saved, so only the save made by Quit can
        // bring vibration to the file as false.
        settings.Get().vibration = false;
        h.World.Quit();
        Assert.Equal("{\"sound\":false,\"music\":false,\"vibration\":false,\"quality\":1}", (string?)SavedFile(h)["storage_settings"]);
        Assert.True(h.World.QuitRequested);
    }

    [Fact]
    public void Quit_releases_assets_before_pooled_objects_and_a_second_boot_reloads_cleanly()
    {
        var order = new List<string>();
        var dir = Path.Combine(Path.GetTempPath(), "furnish-boot-" + Guid.NewGuid().ToString("N"));
        using (var h = new GameTestHost(registerFactories: false, dataDir: dir))
        {
            GameBootstrap.Start();
            // The fake wraps the link in place after Start and replaces just the two release steps
            // with recorders, so the order list shows which ran first.
            Links.Set<ICoreLifecycle>(new FakeCoreLifecycle(Links.Get<ICoreLifecycle>())
            {
                Assets = () => order.Add("assets"),
                Pool = () => order.Add("pool"),
            });
            FactoryStorage.Get<StorageStageLevel>()!.Get().UnlockLevel(2);
            h.World.Quit();
            Assert.Equal(new[] { "assets", "pool" }, order);
        }
        Directory.CreateDirectory(dir);
        // The file is written by hand, so the second boot does not depend on what the first host
        // saved. It holds only the stages list; the DictStage lookup checked below must therefore
        // be filled from that list on loading.
        File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName), "{\"storage_stage_level\":\"{\\\"stages\\\":[{\\\"stageLevel\\\":2,\\\"starNumber\\\":0,\\\"failCount\\\":0}],\\\"currentStageLv\\\":1}\"}");
        using var again = new GameTestHost(registerFactories: false, dataDir: dir);
        GameBootstrap.Start();
        // A repeated Start must not add a second manager, which the count of persistent roots
        // below proves.
        GameBootstrap.Start();
        Assert.True(FactoryStorage.Get<StorageStageLevel>()!.Get().DictStage.ContainsKey(2));
        Assert.Single(again.World.Scenes.Persistent.Roots, r => r.GetComponent<FactoryGameManager>() is not null);
    }
}

public class StateMachineTests
{
    private enum S { Idle = 0, Move = 1, Thinking = 2 }

    private sealed class Machine : StateMachine<Machine, List<string>>
    {
        public Machine(List<string> log) : base(log)
        {
            // Enum.GetNames gives the names in value order 0, 1, 2, so the states are added in
            // that order. The name goes only to the probe's log and never to the machine, so
            // changing this order would break the match with the enum.
            foreach (var name in Enum.GetNames<S>()) { var st = new Probe(name, log); st.Bind(this); AddState(st); }
        }
    }

    private sealed class Probe(string name, List<string> log) : State<Machine>
    {
        public override void Enter(ModelStateData? model) => log.Add("+" + name);
        public override void Exit() => log.Add("-" + name);
    }

    [Fact]
    public void SetState_keeps_the_root_and_pops_everything_above_it()
    {
        var log = new List<string>();
        var m = new Machine(log);
        m.SetState(S.Idle);
        m.PushState(S.Move);
        m.PushState(S.Thinking);
        m.SetState(S.Move);
        // Pushing exits the state below without removing it. SetState(Move) then exits Thinking
        // and Move and enters Move anew above the root; Idle is neither entered nor exited again.
        Assert.Equal(new[] { "+Idle", "-Idle", "+Move", "-Move", "+Thinking", "-Thinking", "-Move", "+Move" }, log);
        // The history lists the current state first and the root last.
        Assert.Equal(new Enum[] { S.Move, S.Idle }, m.Histories);
        Assert.True(m.IsState(S.Move));
        log.Clear();
        m.PopState();
        Assert.Equal(new[] { "-Move", "+Idle" }, log);
        Assert.True(m.IsRoot());
        // With only the root left, a pop does nothing: the log keeps its two entries and Idle
        // stays.
        m.PopState();
        Assert.Equal(2, log.Count);
        Assert.False(m.IsState(S.Move));
    }
}

public class ViewModelTests
{
    [Fact]
    public void Bindings_run_at_once_on_change_only_and_drop_destroyed_components()
    {
        using var h = new GameTestHost(registerFactories: false);
        var vm = new ViewModel<int>();
        var calls = 0;
        var host = new GameObject("label").AddComponent<DEVObjectProbe>();
        vm.Bind(host, "Value", () => calls++);
        Assert.Equal(1, calls);
        // The value is already 0, the default of int, so setting it again is no change and runs
        // nothing.
        vm.Value = 0;
        Assert.Equal(1, calls);
        vm.Value = 3;
        Assert.Equal(2, calls);
        // The binding belongs to this component, so once it is destroyed the change to 4 must not
        // run the callback.
        EngineObject.DestroyImmediate(host.GameObject);
        vm.Value = 4;
        Assert.Equal(2, calls);

        var w = new WrappedIntData { Value = 5 };
        var seen = 0;
        w.onValueChanged = v => seen = v;
        // The + operator changes the object in place and returns it: 5 + 3 raises the callback
        // with 8, and no new instance is made.
        Assert.Same(w, w + 3);
        Assert.Equal(8, seen);
        Assert.True(w < 10);
        Assert.False(w > 10);
        WrappedIntData? none = null;
        // Comparing a null wrapper with a number gives false instead of throwing.
        Assert.False(none == 0);
    }

    private sealed class DEVObjectProbe : Component { }
}

public class NothingSavesTests
{
    [Fact]
    public void A_data_folder_that_takes_no_saves_is_said_once_to_the_player_and_play_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furnish-nosave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, PreferencesStore.FileName)); // a folder where the file belongs
        using var h = new GameTestHost(dataDir: dir);
        var toasts = new List<string>();
        Links.Set<ICoreScreens>(new FakeCoreScreens { Toast = toasts.Add });
        CompositionRoot.TellPlayerWhenNothingSaves(h.World);

        var levels = FactoryStorage.Get<StorageStageLevel>()!;
        // Three saves in a row fail, yet only one toast is expected, so the message must not be
        // tied to each failure.
        for (var stage = 1; stage <= 3; stage++)
        {
            levels.Get().UpdateStar(stage, 3);
            levels.Save();
            h.Host.Step();
        }

        Assert.Equal([CompositionRoot.CannotSaveText], toasts);
        Assert.True(h.Prefs.LastSaveFailed);
        Assert.Equal(3, levels.Get().stages.Count); // the game runs on from memory
    }
}
