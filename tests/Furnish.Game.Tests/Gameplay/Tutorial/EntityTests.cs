/*
 * Checks the entity layer without a stage: creating entities from templates, the pet with its
 * states, merging and colours, attributes and timers, the automation ticker, the listener for game
 * information and the start of the game controller. Each test runs in its own GameTestHost, and
 * the time-based ones advance by stepping it. Several inputs are static, such as the service
 * locator, the links, the timer callback and the random source of thinking, so a test sets those
 * it needs before the code that reads them runs.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay.Entities;
using Furnish.Game.Gameplay.Tutorial;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Gameplay.Tutorial;

public class EntityTests
{
    /// <summary>
    /// A null controller stays null in GetController but becomes an empty string in ControllerName.
    /// </summary>
    private sealed class Data(int id, string? controller) : IEntityData
    {
        public int ID => id;
        public string Name => "pet " + id;
        public string ControllerName => controller ?? "";
        public string? GetController() => controller;
    }

    /// <summary>
    /// Keeps the very reference it is given, so a test can tell that the data was handed on.
    /// </summary>
    private sealed class Probe : GameEntity
    {
        public IEntityData? Applied;
        public override void ApplyData(IEntityData data) => Applied = data;
    }

    [Fact]
    public void The_manager_makes_an_entity_from_its_template_with_the_data_applied_and_keeps_only_what_is_added()
    {
        using var t = new GameTestHost();
        t.World.Templates.Register("entities/probe", parent => { var go = new GameObject("Probe", parent); go.AddComponent<Probe>(); return go; });
        var manager = new EntityManager();
        var data = new Data(7, "entities/probe");
        var made = Assert.IsType<Probe>(manager.CreateEntity(data));
        Assert.Same(data, made.Applied);
        // Creating does not register: the manager lists an entity only after Add.
        Assert.Empty(manager.GetEntities());

        manager.Add(made);
        var other = manager.CreateEntity(new Data(8, "entities/probe"));
        manager.Add(other);
        manager.Remove(made);
        Assert.Equal([other], manager.GetEntities());
        // Clear destroys the entities still listed, which shows after the next step. The one taken
        // out by Remove is no longer the manager's to destroy and stays alive.
        manager.Clear();
        t.Host.Step();
        Assert.True(other.IsDestroyed);
        Assert.Empty(manager.GetEntities());
        Assert.False(made.IsDestroyed);
    }

    /// <summary>
    /// No path at all and a path without a template fail in the same way, and the message carries
    /// the entity's id, 42, not the path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("entities/none")]
    public void Data_without_a_template_fails_with_its_id(string? controller)
    {
        using var t = new GameTestHost();
        var ex = Assert.Throws<InvalidOperationException>(() => new EntityManager().CreateEntity(new Data(42, controller)));
        Assert.Equal("Cannot find object for controller path 42", ex.Message);
    }

    /// <summary>
    /// Builds the least a pet needs: a child with the pivot's name, and a mesh with an animator and
    /// a renderer. The pivot and the _mesh field must be in place before Init, after which the mesh
    /// hangs under the pivot.
    /// </summary>
    private static Pet MakePet(GameTestHost t)
    {
        var go = new GameObject("Pet");
        new GameObject(EntityTransform.PivotName, go.Transform);
        var mesh = new GameObject("Mesh");
        mesh.AddComponent<Animator>();
        mesh.AddComponent<SkinnedMeshRenderer>();
        var pet = go.AddComponent<Pet>();
        pet._mesh = mesh;
        pet.Init(new ModelEntity { Id = 1 });
        return pet;
    }

    [Fact]
    public void A_pet_idles_thinks_a_second_at_a_time_and_moves_on_an_even_chance_back_into_thinking()
    {
        using var t = new GameTestHost();
        // A fixed seed makes the even chance fall the same way in each run.
        PetStateThinking.Chance = new Random(3);
        var pet = MakePet(t);
        var animator = pet._mesh!.GetComponent<Animator>()!;
        Assert.Equal(pet.Transform!.Pivot, pet._mesh.Transform.Parent);
        Assert.True(pet.StateMachine!.IsState(PetStateType.Idle));
        Assert.Equal("Idle", animator.LastTrigger);

        pet.Thinking();
        Assert.True(pet.StateMachine.IsState(PetStateType.Thinking));
        var idles = animator.TriggerCount;
        // Each second of thinking either thinks again or moves, and moving hands straight back to thinking.
        t.Host.RunSeconds(10.1);
        Assert.True(pet.StateMachine.IsState(PetStateType.Thinking));
        // About ten one-second turns fit into 10.1 s, so some ten triggers are expected, with two
        // either way allowed.
        Assert.InRange(animator.TriggerCount - idles, 8, 12);
        // Ten seconds of switching between thinking and moving must not make the history grow.
        Assert.Equal(2, pet.StateMachine.Histories.Count); // the idle root and the state on top

        pet.Reset();
        Assert.True(pet.StateMachine.IsRoot());
        // Read after Reset, so that a trigger fired by the return to idle is not taken for a
        // thinking turn.
        var before = animator.TriggerCount;
        t.Host.RunSeconds(3);
        Assert.Equal(before, animator.TriggerCount); // the thinking loop was cancelled on exit
    }

    [Fact]
    public void Pets_merge_with_an_equal_level_never_with_themselves_and_take_up_to_four_colours()
    {
        using var t = new GameTestHost();
        var a = MakePet(t);
        var b = MakePet(t);
        Assert.False(a.CanMerge(a));
        // Both pets come from MakePet with the same data, so their levels are equal and only the
        // identity check above refuses a merge.
        Assert.True(a.CanMerge(b));
        var record = new ModelApiEntity { id = 5, level = 2, gold_per_second = "12" };
        b.SetData(record);
        Assert.NotSame(record, b.Data);
        // The pet took a copy of the record, so raising the original to 9 leaves the pet at level
        // 2.
        record.level = 9;
        Assert.Equal(2, b.Data!.Level);
        // Only b has level 2 at this point; a can merge again once it gets the same level below.
        Assert.False(a.CanMerge(b));
        a.SetData(new ModelApiEntity { level = 2 });
        Assert.True(a.CanMerge(b));

        var red = new Color(1, 0, 0, 1);
        // Five colours are given and four are taken, so the black one at the end must not show up
        // in the material.
        a.SetColors([red, red, red, red, Color.Black]);
        var material = a._mesh!.GetComponent<SkinnedMeshRenderer>()!.Material;
        Assert.Equal(red, material.GetColor("_Color_B"));
        Assert.False(material.HasColor("_Color_A"));
    }

    [Fact]
    public void Entity_parts_attributes_timer_and_facing()
    {
        using var t = new GameTestHost();
        var attrs = new EntityAttributeComponent();
        attrs.AddAttribute(Furnish.Game.Gameplay.Entities.Attribute.CurrentHP, 10);
        var seen = new List<float>();
        var hp = attrs.GetAttribute(Furnish.Game.Gameplay.Entities.Attribute.CurrentHP);
        hp.onValueChanged = seen.Add;
        // Writing the value it already has, 10, calls nobody; only the change to 4 is reported.
        hp.CurrentValue = 10;
        hp.CurrentValue = 4;
        Assert.Equal([4f], seen);
        Assert.Throws<KeyNotFoundException>(() => new EntityAttributeComponent().GetAttribute(Furnish.Game.Gameplay.Entities.Attribute.CurrentHP));

        var pet = MakePet(t);
        var timesUp = 0;
        // The callback is static and shared by all timers, so it is set back to null at the end;
        // otherwise its check for this pet would also run for timers of later tests.
        EntityTimer.OnTimeUp = p => { Assert.Same(pet, p); timesUp++; };
        var timer = pet.AddComponent<EntityTimer>();
        timer.SetDuration(0.5f);
        // Runs for twice the duration, so a timer that fired again after reaching zero would be
        // counted.
        t.Host.RunSeconds(1);
        Assert.Equal(1, timesUp);
        Assert.Equal(0f, timer.Duration);
        // Disabling the timer also removes it: the component is destroyed by the next step.
        timer.Enabled = false;
        t.Host.Step();
        Assert.True(timer.IsDestroyed);
        EntityTimer.OnTimeUp = null;

        pet.Transform!.LookAt(new Vector2(0, 0), new Vector2(1, 0));
        Assert.Equal(new Vector3(0, 135, 0), pet.Transform.Pivot!.LocalEulerAngles);
    }

    [Fact]
    public void The_automation_ticker_restarts_on_start_and_stops()
    {
        using var t = new GameTestHost();
        ControllerAutomation.Start();
        Assert.True(ControllerAutomation.IsRunning);
        // A second Start without a Stop is allowed, and a single Stop afterwards ends the ticker.
        ControllerAutomation.Start();
        Assert.True(ControllerAutomation.IsRunning);
        ControllerAutomation.Stop();
        Assert.False(ControllerAutomation.IsRunning);
        t.Host.RunSeconds(2);
    }

    private sealed class CurrencyProbe : GameplayListener
    {
        public List<int> Seen { get; } = new();
        public override void OnGameInfoChanged(ModelApiGameInfo gameInfo) => Seen.Add(gameInfo.hc_currency);
    }

    [Fact]
    public void A_game_information_listener_hears_every_change_while_enabled_and_none_while_disabled()
    {
        using var t = new GameTestHost();
        var probe = new GameObject("Currencies").AddComponent<CurrencyProbe>();
        new ModelApiGameInfo { hc_currency = 3, sc_currency = "10" }.Notification();
        new ModelApiGameInfo { hc_currency = 4, sc_currency = "11" }.Notification();
        probe.Enabled = false;
        // A change sent while the listener is disabled is lost, not kept for later: after 3 and 4
        // the list goes on with 6.
        new ModelApiGameInfo { hc_currency = 5 }.Notification();
        probe.Enabled = true;
        new ModelApiGameInfo { hc_currency = 6 }.Notification();
        Assert.Equal([3, 4, 6], probe.Seen);
        // Destroying the object ends the listening too, so the 7 below is not recorded.
        EngineObject.DestroyImmediate(probe.GameObject);
        new ModelApiGameInfo { hc_currency = 7 }.Notification();
        Assert.Equal([3, 4, 6], probe.Seen);
    }

    [Fact]
    public void The_game_controller_waits_for_the_game_services_then_starts_with_fresh_entity_data()
    {
        using var t = new GameTestHost();
        // Its task stays open until SetResult, which lets the test hold the controller in its
        // waiting state.
        var services = new TaskCompletionSource();
        Links.Set<IEntityServices>(new WaitingServices(services.Task));
        var shared = new EntitiesCentralDataHandler();
        ServiceLocator.Register(shared);
        // This list marks the old entity data: the same instance comes back while the controller
        // waits, and a new one after it has started.
        var before = shared.GetOrCreate<List<int>>();
        var controller = new GameObject("GameController").AddComponent<GameController>();
        t.Host.Step(3);
        Assert.False(controller.IsStarted);
        Assert.Same(before, shared.GetOrCreate<List<int>>());
        services.SetResult();
        // The waiting code goes on within frames, so completing the task is not enough without
        // these steps.
        t.Host.Step(2);
        Assert.True(controller.IsStarted);
        Assert.NotSame(before, shared.GetOrCreate<List<int>>());
    }

    private sealed class WaitingServices(Task ready) : IEntityServices
    {
        public Task WaitForGameServices() => ready;
    }

    [Fact]
    public void The_game_dependencies_register_the_entity_manager_through_the_composition_root()
    {
        using var t = new GameTestHost();
        Boot.CompositionRoot.ConnectServices();
        // The flag is static and may be left set by an earlier run in this process; clearing it
        // makes Initialize do its registrations here.
        Furnish.Game.Services.GameDependencies.isInitialized = false;
        t.Host.Await(Furnish.Game.Services.GameDependencies.Initialize());
        Assert.IsType<EntityManager>(ServiceLocator.GetService<IEntityManager>());
        Assert.NotNull(ServiceLocator.GetService<EntitiesCentralDataHandler>());
    }
}
