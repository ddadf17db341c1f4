namespace Furnish.Engine.Tests.Core;

/// <summary>Turning objects on and off (an item placed, a phase opening) must not leave garbage behind.</summary>
public sealed class ActivationAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Ticker : Component
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void Update() { }
    }

    [Fact]
    public void Enabling_and_disabling_a_tree_allocates_nothing_once_warm()
    {
        var root = new GameObject("room");
        var tickers = new List<Ticker>();
        for (var i = 0; i < 8; i++)
        {
            var child = new GameObject($"item {i}", root.Transform);
            tickers.Add(child.AddComponent<Ticker>());
            child.AddComponent<SpriteRenderer>().Sprite = new Sprite($"s{i}", null, 10, 10);
            new GameObject("shadow", child.Transform).AddComponent<Ticker>();
        }
        void Cycle()
        {
            root.SetActive(false);
            _host.Step();
            root.SetActive(true);
            _host.Step();
        }
        Cycle();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Cycle();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(tickers, t => Assert.Equal(22, t.Enables));
    }

    [Fact]
    public void A_part_of_a_tree_walked_once_turns_on_without_allocating_where_its_wide_node_sits_higher()
    {
        // A popup and its panel: the sparks' node has many children, two levels down the popup and one down the
        // panel. The popup walked once, hidden, makes room for the panel turned on later on its own.
        var popup = new GameObject("popup");
        var panel = new GameObject("panel", popup.Transform);
        var sparks = new GameObject("sparks", panel.Transform);
        panel.SetActive(false);
        for (var i = 0; i < 40; i++) new GameObject($"spark {i}", sparks.Transform);
        popup.SetActive(false);
        popup.SetActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        panel.SetActive(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sparks.Transform.Children[39].GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_hook_that_adds_children_while_the_tree_turns_on_is_still_walked_safely()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        var spawner = new GameObject("spawner", root.Transform).AddComponent<SpawnOnEnable>();
        root.SetActive(true);
        Assert.NotNull(spawner.Spawned);
        Assert.True(spawner.Spawned!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, spawner.Spawned.Enables);
    }

    private sealed class SpawnOnEnable : Component
    {
        public Ticker? Spawned;
        protected internal override void OnEnable()
        {
            if (Spawned is not null) return;
            // Turning another object on from inside a hook re-enters the walk one level deeper.
            var other = new GameObject("late", Transform.Parent);
            other.SetActive(false);
            Spawned = other.AddComponent<Ticker>();
            other.SetActive(true);
        }
    }
}
