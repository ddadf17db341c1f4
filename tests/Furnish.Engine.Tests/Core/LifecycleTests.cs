/*
 * Pins down the order in which the engine calls component hooks, and when objects start, stop and
 * disappear. A Probe component appends "id:hook" to one static list, and the tests compare that
 * list after stepping a headless host frame by frame. The list is emptied before each test and
 * again by Make, so a test sees only the calls that follow its setup. The later tests cover scene
 * loads, reparenting and lookups, where the state of the objects is checked instead.
 */
using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that the nested Probe can reach it without a reference to the test. This works
    /// because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    private class Probe : Component
    {
        public string Id = "";
        public Action<Probe>? OnUpdate;
        protected internal override void Awake() => Calls.Add($"{Id}:Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}:OnEnable");
        protected internal override void Start() => Calls.Add($"{Id}:Start");
        /// <summary>
        /// The call is recorded before the test's action runs, so an action that throws still
        /// leaves its Update entry.
        /// </summary>
        protected internal override void Update() { Calls.Add($"{Id}:Update"); OnUpdate?.Invoke(this); }
        protected internal override void OnDisable() => Calls.Add($"{Id}:OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}:OnDestroy");
    }

    /// <summary>
    /// On an active object AddComponent runs Awake and OnEnable before the id can be set, so they
    /// are logged with an empty id. Clearing drops them, together with whatever earlier objects
    /// logged, so all objects should be made before the calls of interest.
    /// </summary>
    private static Probe Make(string id, GameObject? go = null)
    {
        go ??= new GameObject(id);
        var p = go.AddComponent<Probe>();
        p.Id = id;
        Calls.Clear();
        return p;
    }

    [Fact]
    public void Hooks_run_in_order_through_a_life()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Id = "a"; // Awake and OnEnable already ran with the default id
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Calls);
        Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update" }, Calls);
        Calls.Clear();
        // Switching off and on again gives a second OnEnable but no second Start, as the expected
        // list below shows.
        go.SetActive(false);
        go.SetActive(true);
        // Destroy only marks the object. It still gets its Update in the next step, and OnDisable
        // and OnDestroy follow at the end of that frame.
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go)); // destroyed at the end of the frame
        _host.Step();
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update", "a:OnDisable", "a:OnDestroy" }, Calls);
        // The variable still holds a reference. Equality with null is true because the engine's
        // comparison treats a destroyed object as null.
        Assert.True(go == null);
        Assert.True(p == null);
    }

    [Fact]
    public void Awake_waits_for_first_activation_and_disabled_component_gets_no_enable()
    {
        var go = new GameObject("inactive");
        // Deactivated before the component is added, otherwise Awake would run inside AddComponent
        // and be cleared away by Make.
        go.SetActive(false);
        var p = Make("p", go);
        Assert.Empty(Calls);
        // Disabling holds back OnEnable, Start and Update, but not Awake, which depends only on
        // the object becoming active.
        p.Enabled = false;
        go.SetActive(true);
        Assert.Equal(new[] { "p:Awake" }, Calls);
        _host.Step();
        Assert.Equal(new[] { "p:Awake" }, Calls);
        p.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update" }, Calls);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_destroyed_ones_stop_updating()
    {
        var spawner = Make("s");
        Probe? child = null;
        Probe? victim = Make("v");
        // Both captured variables act as one-time switches: the child is made and the victim
        // destroyed in the first frame only. The spawner was created before the victim, so its
        // Update comes first.
        spawner.OnUpdate = _ =>
        {
            if (child is null) { child = new GameObject("c").AddComponent<Probe>(); child.Id = "c"; }
            if (victim is not null) { EngineObject.DestroyImmediate(victim.GameObject); victim = null; }
        };
        Calls.Clear();
        _host.Step();
        // v was destroyed from inside s's Update before its own turn: it never updates.
        Assert.DoesNotContain("v:Update", Calls);
        Assert.DoesNotContain("c:Update", Calls);
        Calls.Clear();
        _host.Step();
        Assert.Contains("c:Start", Calls);
        Assert.True(Calls.IndexOf("c:Start") < Calls.IndexOf("c:Update"));
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        var bad = Make("bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Made after the throwing one, so its turn comes later in each frame. Two updates in two
        // steps show that the exception ended neither the frame nor the loop.
        var good = Make("good");
        _host.Step(2);
        Assert.Equal(2, Calls.Count(c => c == "good:Update"));
    }

    [Fact]
    public void Persistent_objects_survive_single_scene_loads()
    {
        _host.World.Scenes.Define("Game", _ => new GameObject("scene-object"));
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        _host.World.Scenes.Load("Game");
        Assert.True(EngineObject.IsAlive(keep));
        Assert.False(EngineObject.IsAlive(drop));
        Assert.NotNull(GameObject.Find("scene-object"));
        var first = GameObject.Find("scene-object");
        // Reloading builds the scene again: the old instance is dead, and the same name now finds
        // a new one.
        _host.World.Scenes.ReloadActive();
        Assert.True(first == null);
        Assert.NotNull(GameObject.Find("scene-object"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(3, 4, 0);
        parent.Transform.LocalRotationZ = 90;
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new GameObject("child");
        child.Transform.Position = new System.Numerics.Vector3(5, 4, 0);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(5, child.Transform.Position.X, 4);
        Assert.Equal(4, child.Transform.Position.Y, 4);
        // The parent is turned by 90° and doubled in size, so an unchanged world turn of 0 and
        // scale of 1 mean the child's local values were recalculated to -90° and 0.5.
        Assert.Equal(0, child.Transform.RotationZ, 4);
        Assert.Equal(1, child.Transform.LossyScale.X, 4);
        // local (0,-1) after a 90° turn and a scale of 2 gives world +2 on x
        Assert.Equal(0, child.Transform.LocalPosition.X, 4);
        Assert.Equal(-1, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void First_active_of_a_type_skips_inactive_objects()
    {
        // The inactive object is created first, so a search that ignored activity would return
        // "a".
        var a = new GameObject("a"); a.AddComponent<Probe>().Id = "a"; a.SetActive(false);
        var b = new GameObject("b"); b.AddComponent<Probe>().Id = "b";
        Assert.Equal("b", GameObject.FindFirstActive<Probe>()!.Id);
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.NotNull(a.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
