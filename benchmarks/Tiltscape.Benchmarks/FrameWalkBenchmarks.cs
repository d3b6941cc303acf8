/*
 * Times one world step over 100 or 1000 objects, each with a per-frame step, a late step and a
 * component without steps.
 */
using BenchmarkDotNet.Attributes;
using Tiltscape.Engine;

namespace Tiltscape.Benchmarks;

/// <summary>The frame's walk of the components: per-frame and late steps over objects of a scene.</summary>
[MemoryDiagnoser]
public class FrameWalkBenchmarks
{
    private World world = null!;

    [Params(100, 1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = Fixtures.EmptyWorld();
        var scene = new Scene("Walk");
        for (int i = 0; i < Objects; i++)
        {
            var o = new GameObject($"Object {i}");
            o.AddComponent(new Tick());
            o.AddComponent(new Inert());
            o.AddComponent(new LateTick());
            scene.Add(o);
        }
        world.Open(scene);
        // Steps once before measuring, so the scene's first frame is not part of the figures.
        world.Step(Fixtures.Dt);
    }

    [Benchmark]
    public void Frame() => world.Step(Fixtures.Dt);
}
