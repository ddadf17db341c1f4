/*
 * Checks the one-instance rule of SingletonMono through a probe controller. The first component
 * stays the instance, a second one logs a line and takes its own object down, and reading Instance
 * when there is none creates an object named after the type.
 */
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

public sealed class ProbeController : SingletonMono<ProbeController> { }

[Collection(ProcessWide.Name)]
public class SingletonTests
{
    [Fact]
    public void A_second_controller_destroys_its_own_object_and_a_missing_one_is_created_on_demand()
    {
        using var h = new GameTestHost(registerFactories: false);
        Assert.True(ProbeController.IsNull);
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, m) => lines.Add(m);
        var first = new GameObject("first").AddComponent<ProbeController>();
        Log.Written += capture;
        try { new GameObject("second").AddComponent<ProbeController>(); }
        finally { Log.Written -= capture; }
        // The second object is looked up after a frame has run.
        h.Host.Step();
        Assert.Same(first, ProbeController.Instance);
        Assert.Null(h.World.FindByName("second"));
        Assert.Contains("An instance of ProbeController already exist : <first>, So destroy this instance : <second>!!", lines);

        h.World.Scenes.Define("Other", _ => { });
        // Loading another scene takes the first controller with it, so IsNull is true again and
        // the next read of Instance must build a new one.
        h.World.Scenes.Load("Other");
        Assert.True(ProbeController.IsNull);
        var made = ProbeController.Instance;
        Assert.Equal("ProbeController", made.GameObject.Name);
        Assert.NotSame(first, made);
    }
}
