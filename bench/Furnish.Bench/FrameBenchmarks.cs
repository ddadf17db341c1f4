/*
 * Measures two parts of a headless frame apart from each other: advancing the world and building
 * its draw list. Setup fills one world per Sprites value with a camera, a backdrop and tweened
 * sprites, then steps it before measuring. Both benchmarks work on that same host, and
 * BuildDrawList does not step it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Furnish.Engine;

namespace Furnish.Bench;

/// <summary>One headless frame of a busy room: the world step with running tweens, and building the sorted draw list.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(300, 1000)]
    public int Sprites;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineSettings { DataDirectory = Path.Combine(Path.GetTempPath(), "furnish-bench") });
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new GameObject("Backdrop").AddComponent<GradientQuad>();
        var picture = new Sprite("bench/box", null, 128, 96);
        // The fixed seed gives the same positions and sorting orders in each run, so results stay
        // comparable.
        var rng = new Random(3);
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject($"Sprite {i}");
            go.Transform.Position = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 18 - 9, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = picture;
            r.SortingLayerName = i % 2 == 0 ? "Items" : "OriginItems";
            r.SortingOrder = rng.Next(20);
            // Endless loops keep the tweens running however many iterations the benchmark makes.
            if (i % 2 == 0) go.Transform.DoRotateZ(360, 2).SetLoops(-1);
            else r.DoFade(0.2f, 1).SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepWorld() => _host.Step();

    /// <summary>
    /// Returning the count keeps the result in use, so the work cannot be optimised away.
    /// </summary>
    [Benchmark]
    public int BuildDrawList() => _host.World.Rendering.BuildFrame().Count;
}
