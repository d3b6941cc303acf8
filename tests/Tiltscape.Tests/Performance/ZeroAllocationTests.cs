/*
 * Measures the bytes allocated by a running scene over 600 frames and fails on the first one.
 * Cases crosses the standard scenes with camera modes 0 to 3 and blur off and on, so a scene
 * contributes eight cases. The warm-up has to run before the measurement, on the same harness, so
 * that start-up allocations are not counted.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Performance;

/// <summary>Once a scene runs, a frame allocates nothing: every scene, every camera mode, blur off and on.</summary>
public sealed class ZeroAllocationTests
{
    private const int MeasuredFrames = 600;

    public static TheoryData<string, int, bool> Cases()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (KeyValuePair<string, string> scene in SceneCatalogue.Standard)
        {
            for (int mode = 0; mode <= 3; mode++)
            {
                data.Add(scene.Key, mode, false);
                data.Add(scene.Key, mode, true);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_running_scene_allocates_nothing_per_frame(string scene, int cameraMode, bool blur)
    {
        // The scene loader loads the selected scene: it must be the one measured.
        var prefs = new MemoryPreferences().With("scenes_selection", scene).With("cameraMode", cameraMode);
        if (blur)
        {
            prefs.With("blurPower", 3).With("downRes", 2);
        }
        Harness h = Harness.ForScene(scene, prefs);
        FrameAllocations.WarmUp(h);

        long bytes = FrameAllocations.Measure(h, MeasuredFrames);

        if (bytes != 0)
        {
            // Runs only after a failure; the last argument is the number of frames already
            // stepped.
            string where = FrameAllocations.Breakdown(h, MeasuredFrames, FrameAllocations.WarmUpFrames + MeasuredFrames);
            Assert.Fail($"{scene}, camera mode {cameraMode}, blur {(blur ? "on" : "off")}: {bytes} bytes over {MeasuredFrames} frames ({where})");
        }
        Assert.Empty(h.Diagnostics.Messages);
        // Had the loader switched scenes, the zero would belong to another scene.
        Assert.Equal(scene, h.World.ActiveSceneName);
    }
}
