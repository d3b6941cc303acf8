using BenchmarkDotNet.Attributes;
using Tiltscape.Engine;

namespace Tiltscape.Benchmarks;

/// <summary>Finding a component on an object, and an object by name and by tag among a scene's.</summary>
[MemoryDiagnoser]
public class ComponentLookupBenchmarks
{
    private const int Objects = 200;

    private World world = null!;
    private GameObject target = null!;
    private string lastName = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = Fixtures.EmptyWorld();
        var scene = new Scene("Lookup");
        for (int i = 0; i < Objects; i++)
        {
            var o = new GameObject($"Object {i}", i == Objects - 1 ? "Light" : "Untagged");
            o.AddComponent(new Inert());
            o.AddComponent(new Inert());
            o.AddComponent(new Inert());
            o.AddComponent(new Tick());
            scene.Add(o);
        }
        world.Open(scene);
        world.Step(Fixtures.Dt);
        target = scene.Objects[0];
        // A name built at run time, as a component's field would hold it: no interned shortcut.
        lastName = string.Concat("Object ", (Objects - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The fourth component of four.</summary>
    [Benchmark]
    public Tick? GetComponentLast() => target.GetComponent<Tick>();

    /// <summary>The first component of four.</summary>
    [Benchmark]
    public Inert? GetComponentFirst() => target.GetComponent<Inert>();

    /// <summary>The last object of the scene, by name.</summary>
    [Benchmark]
    public GameObject? FindByName() => world.Find(lastName);

    /// <summary>The last object of the scene, by tag.</summary>
    [Benchmark]
    public GameObject? FindByTag() => world.FindWithTag("Light");
}
