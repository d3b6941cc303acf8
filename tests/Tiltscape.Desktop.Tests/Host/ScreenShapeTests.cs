using System.Numerics;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>A window resized while a scene runs: the scene starts again only where its camera preset changes.</summary>
public sealed class ScreenShapeTests
{
    private const float Dt = 1f / 60f;

    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    [Theory]
    // Scene, stored "correctionValue" (0: none), the sizes the window is given one after the other, and whether each reloads.
    [InlineData("Scene 3", 0f, new[] { 540, 1170, 600, 1170 }, new[] { true, false })]
    [InlineData("Scene 8", 0f, new[] { 540, 1170, 540, 900 }, new[] { true, true })]
    [InlineData("Scene 6", 0f, new[] { 540, 1170, 540, 900 }, new[] { true, true })]
    // Scenes with one preset for every shape never start again.
    [InlineData("Scene 5", 0f, new[] { 540, 1170, 1920, 1080, 540, 960 }, new[] { false, false, false })]
    [InlineData("Scene 10", 0f, new[] { 540, 1170, 960, 540 }, new[] { false, false })]
    [InlineData("Scene 3", 0f, new[] { 960, 540, 1920, 1080, 600, 960 }, new[] { false, false, false })]
    // A stored factor gives the render resolution another shape than the window's: resizes within one preset still do not reload.
    [InlineData("Scene 3", 2.1666667f, new[] { 600, 960, 640, 1000, 1920, 1080 }, new[] { false, false, false })]
    [InlineData("Scene 3", 1.7777778f, new[] { 540, 1170, 560, 1170, 540, 960 }, new[] { true, false, true })]
    public void A_settled_resize_reloads_only_where_the_preset_that_applies_changes(string scene, float correction, int[] sizes, bool[] reloads)
    {
        var prefs = new MemoryPreferences().With("scenes_selection", scene);
        if (correction > 0f)
        {
            prefs = prefs.With("correctionValue", correction);
        }
        World world = NewWorld(prefs, 540, 960, scene);
        var shape = new ScreenShape(540, 960);
        double now = 0;
        Frames(world, shape, ref now, 30, 540, 960);
        int loads = world.SceneLoads;

        for (int i = 0; i < reloads.Length; i++)
        {
            (int w, int h) = (sizes[2 * i], sizes[(2 * i) + 1]);
            Frames(world, shape, ref now, 60, w, h);
            Assert.True(loads + (reloads[i] ? 1 : 0) == world.SceneLoads, $"{w}x{h}: {world.SceneLoads - loads} loads, expected {(reloads[i] ? 1 : 0)}");
            loads = world.SceneLoads;
            // The scene, started again or not, has the preset for the window's shape.
            if (scene is "Scene 3" or "Scene 8")
            {
                bool tall = (h + 0.5f) / (w + 0.5f) > 1.8f;
                float centre = world.Find("Main Camera")!.GetComponent<CameraScript>()!.FieldOfViewCenetr;
                Assert.Equal(scene == "Scene 3" ? (tall ? 60f : 54f) : (tall ? 78f : 72f), centre);
            }
        }
    }

    /// <summary>A second of a window's frames at a size: the shape followed before each step, as the window loop does.</summary>
    private static void Frames(World world, ScreenShape shape, ref double now, int count, int width, int height)
    {
        for (int i = 0; i < count; i++)
        {
            shape.Follow(world, width, height, now);
            world.Step(Dt);
            now += Dt;
        }
    }

    private static World NewWorld(MemoryPreferences prefs, int width, int height, string scene)
    {
        var world = new World(new WorldSetup
        {
            Preferences = prefs,
            Screen = new ScreenState(width, height),
            Accelerometer = new FixedAccelerometer(new Vector3(0f, 0f, -1f)),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
        });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
        return world;
    }
}
