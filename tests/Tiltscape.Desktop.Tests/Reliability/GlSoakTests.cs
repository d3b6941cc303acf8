using System.Text.Json;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tests.Gl;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Xunit.Abstractions;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// Scene after scene in a window: the renderer's GPU resources and the process's memory are the
/// same each time the tour comes back to its first scene. It runs alone, with a window of its own
/// on a thread of its own, so that the memory it sees is its own.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class GlSoakTests
{
    private const int FramesPerScene = 10;
    private const long ManagedBound = 1024 * 1024;
    private const long ProcessBound = 48L * 1024 * 1024;

    private readonly ITestOutputHelper output;

    public GlSoakTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_switches_leave_gpu_resources_and_memory_flat(bool blur)
    {
        string? unavailable = DisplayProbe.Problem();
        Skip.If(unavailable is not null, unavailable);
        int switches = RunLength.Pick(20, 200);
        var checkpoints = InWindow(() =>
        {
            IReadOnlyList<string> names = SceneCatalogue.Standard.Select(s => s.Key).ToList();
            World world = RenderWorlds.Create(names[0], blur);
            var prefs = (PreferenceStore)world.Preferences;
            using var renderer = new SceneRenderer(world);
            using var overlay = new TextOverlay(TextOverlay.FindSystemFont());
            var tilt = (FixedAccelerometer)world.Accelerometer;
            var marks = new List<(GpuCounts Gpu, long Managed, long Process, string Scene)>();
            long frame = 0;
            for (int s = 0; s <= switches; s++)
            {
                for (int f = 0; f < FramesPerScene; f++, frame++)
                {
                    tilt.Acceleration = LogicBench.TiltAt(frame);
                    RenderBench.Frame(world, renderer, overlay);
                }
                if (s % names.Count == 0)
                {
                    marks.Add((renderer.Counts, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet, world.ActiveSceneName));
                }
                // As the keys and the panel do: the selection changes, and the scene follows.
                string next = names[(s + 1) % names.Count];
                prefs.SetOverride(HostOptions.SelectedSceneKey, JsonSerializer.SerializeToElement(next));
                prefs.Notify(HostOptions.SelectedSceneKey);
            }
            return marks;
        });

        string all = string.Join("; ", checkpoints.Select(c => $"{c.Scene}: {c.Gpu}, managed {c.Managed}, process {c.Process}"));
        output.WriteLine($"blur {(blur ? "on" : "off")}, {switches} switches: first checkpoint after warm-up {checkpoints[1].Gpu}, managed {checkpoints[1].Managed}, process {checkpoints[1].Process}; last {checkpoints[^1].Gpu}, managed {checkpoints[^1].Managed}, process {checkpoints[^1].Process}");
        Assert.True(checkpoints.Count >= 3, all);
        Assert.All(checkpoints, c => Assert.Equal("Scene 1", c.Scene));
        // The first tour warms up (first shaders, first fonts, the driver's caches); from the second on, nothing may grow.
        var (first, last) = (checkpoints[1], checkpoints[^1]);
        Assert.All(checkpoints.Skip(1), c => Assert.Equal(first.Gpu with { RenderTargets = 0 }, c.Gpu with { RenderTargets = 0 }));
        // Targets are slots, made on first need and kept (made again only at a new size): a tilt
        // that only a later tour brings may make one for the first time (the small layer, where a
        // run of sprites first pays), and the count never falls back.
        Assert.True(checkpoints.Skip(1).Zip(checkpoints.Skip(2)).All(p => p.Second.Gpu.RenderTargets >= p.First.Gpu.RenderTargets), all);
        Assert.True(last.Managed - first.Managed <= ManagedBound, $"managed memory grew by {last.Managed - first.Managed} bytes: {all}");
        Assert.True(last.Process - first.Process <= ProcessBound, $"the process grew by {last.Process - first.Process} bytes: {all}");
    }

    private static T InWindow<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using IDisposable? display = DisplayProbe.Hold(out _);
                using GlWindow window = GlWindow.Open(64, 64, "Tiltscape GL soak", hidden: true, resizable: false, out string? problem)
                    ?? throw new InvalidOperationException(problem);
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return failure is null ? result : throw new InvalidOperationException("the soak failed", failure);
    }
}
