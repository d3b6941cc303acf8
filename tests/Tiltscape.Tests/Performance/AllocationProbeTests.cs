using Tiltscape.Engine;

namespace Tiltscape.Tests.Performance;

/// <summary>A per-frame step that builds a text every frame, as a careless one would.</summary>
public sealed class AllocatingStep : Component
{
    public string Last { get; private set; } = "";

    public override void OnFrame() => Last = "frame " + World.Time.FrameCount;
}

/// <summary>The counter and its breakdown see a per-frame allocation and name where it is.</summary>
public sealed class AllocationProbeTests
{
    [Fact]
    public void An_allocating_step_is_counted_and_named()
    {
        Harness h = Harness.ForJson("""
            { "objects": [ { "name": "Careless", "components": [ { "type": "AllocatingStep" } ] } ] }
            """);
        FrameAllocations.WarmUp(h);

        Assert.True(FrameAllocations.Measure(h, 100) > 0);
        Assert.Contains("\"Careless\" AllocatingStep frame step", FrameAllocations.Breakdown(h, 10, 200), StringComparison.Ordinal);
    }
}
