using BenchmarkDotNet.Attributes;
using Tiltscape.Engine;

namespace Tiltscape.Benchmarks;

/// <summary>A whole headless frame of a real scene with a moving tilt.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private readonly FixedAccelerometer tilt = new();
    private World world = null!;

    [Params("Scene 3")]
    public string Scene { get; set; } = "Scene 3";

    [GlobalSetup]
    public void Setup()
    {
        world = Fixtures.SceneWorld(Scene, tilt);
        // A second of frames first, so that first-time work is out of the way.
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }
        if (world.ActiveSceneName != Scene)
        {
            throw new InvalidOperationException($"{Scene} did not stay loaded: {world.ActiveSceneName}");
        }
    }

    [Benchmark]
    public void Frame()
    {
        tilt.Acceleration = Fixtures.TiltAt(world.Time.FrameCount);
        world.Step(Fixtures.Dt);
    }
}
