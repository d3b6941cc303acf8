/*
 * Measures the managed bytes allocated by rendered frames of each standard scene and requires
 * exactly zero. A case takes a small world from RenderWorlds, runs warm-up frames through the same
 * RenderBench.Frame call it measures, then compares the thread's allocation counter before and
 * after the measured frames. The count and any problem found leave the GL callback as a tuple and
 * are asserted outside it.
 */
using System.Text.Json;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>Once a scene runs, the window's frame (update, draw, present, overlay) allocates nothing, blur off and on.</summary>
[Collection(GlCollection.Name)]
public sealed class RenderAllocationTests
{
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 120;

    private readonly GlFixture gl;

    public RenderAllocationTests(GlFixture gl)
    {
        this.gl = gl;
    }

    public static TheoryData<string, bool, bool> Cases()
    {
        // Three cases a scene: plain, blurred and kept; blur and kept are never combined.
        var data = new TheoryData<string, bool, bool>();
        foreach (KeyValuePair<string, string> scene in SceneCatalogue.Standard)
        {
            data.Add(scene.Key, false, false);
            data.Add(scene.Key, true, false);
            // The picture kept from frame to frame, filtered, the tilt at rest: parts drawn again.
            data.Add(scene.Key, false, true);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_rendered_frame_allocates_nothing(string scene, bool blur, bool kept)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (long bytes, string? problem) = gl.Run(() =>
        {
            World world = RenderWorlds.Create(scene, blur);
            using var renderer = new SceneRenderer(world);
            if (kept)
            {
                renderer.ReuseUnchanged = true;
                renderer.AntiAliasingOverride = AntiAliasing.EdgeFilter;
            }
            using var overlay = new TextOverlay(TextOverlay.FindSystemFont());
            var tilt = (FixedAccelerometer)world.Accelerometer;
            for (int f = 0; f < WarmUpFrames; f++)
            {
                tilt.Acceleration = LogicBench.TiltAt(f);
                RenderBench.Frame(world, renderer, overlay);
            }
            // The counter covers the current thread only, so both readings are taken inside the
            // callback, around frames drawn on that same thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < MeasuredFrames; f++)
            {
                // The moving tilt carries on where the warm-up stopped, at steps 60 to 179; a kept
                // case holds the rest tilt instead, so its view can settle.
                tilt.Acceleration = kept ? Desktop.Tilt.TiltPad.Rest : LogicBench.TiltAt(WarmUpFrames + f);
                RenderBench.Frame(world, renderer, overlay);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Built after the second reading, since these strings allocate and would count against
            // the frames.
            string? wrong = world.ActiveSceneName != scene ? $"the scene became {world.ActiveSceneName}" : world.Diagnostics.Messages.Count > 0 ? string.Join("; ", world.Diagnostics.Messages) : null;
            return (allocated, wrong);
        });

        // Checked before the bytes: a count from a scene that changed or logged messages says
        // nothing about the one named.
        Assert.Null(problem);
        Assert.True(bytes == 0, $"{scene}, blur {(blur ? "on" : "off")}{(kept ? ", kept" : string.Empty)}: {bytes} bytes over {MeasuredFrames} rendered frames");
    }
}

/// <summary>Worlds of the real scenes for GL tests, drawn small and plain (540 x 960, no anti-aliasing) to keep them quick.</summary>
internal static class RenderWorlds
{
    /// <summary>
    /// Built on first use and shared by all cases, while each Create call is given its own
    /// accelerometer and preferences.
    /// </summary>
    private static readonly Lazy<BenchWorlds> Worlds = new(() => new BenchWorlds(Path.Combine(AppContext.BaseDirectory, "scenes"), []));

    public static World Create(string scene, bool blur)
    {
        List<KeyValuePair<string, JsonElement>> prefs = RenderBench.ResolutionFor(540, 960, blur);
        prefs.Add(new("anti_aliasing", JsonSerializer.SerializeToElement(0)));
        return Worlds.Value.Create(scene, new FixedAccelerometer(), 540, 960, prefs);
    }
}
