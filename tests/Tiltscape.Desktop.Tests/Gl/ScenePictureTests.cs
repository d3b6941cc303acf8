/*
 * Draws ten scenes in a portrait and a landscape size and checks that each picture is rich in
 * colour, not ruled by one colour, and clearly different from the others. All drawing happens
 * inside `gl.Run`, which hands back finished pictures that are then measured without GL. `Draw`
 * builds a new world for each scene, lets it settle and reads one frame back. The two measuring
 * helpers look at every fourth pixel only, which keeps the many comparisons cheap.
 */
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>Each of the ten scenes of the real data, drawn as the wallpaper draws it.</summary>
[Collection(GlCollection.Name)]
public sealed class ScenePictureTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// Built on first use and then shared by the worlds of all scenes and both sizes.
    /// </summary>
    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    private readonly GlFixture gl;

    public ScenePictureTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Every_scene_draws_a_full_picture_unlike_any_other(int width, int height)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        Picture[] pictures = gl.Run(() =>
        {
            var result = new Picture[10];
            for (int scene = 1; scene <= 10; scene++)
            {
                result[scene - 1] = Draw($"Scene {scene}", width, height);
            }
            return result;
        });

        for (int i = 0; i < pictures.Length; i++)
        {
            Picture p = pictures[i];
            Assert.True(p.DistinctColours() >= 200, $"Scene {i + 1} at {width}x{height} shows only {p.DistinctColours()} colours");
            double commonest = CommonestShare(p);
            Assert.True(commonest < 0.6, $"Scene {i + 1} at {width}x{height}: one colour covers {commonest:P0} of the picture");
            // Comparing only with earlier pictures takes each pair once, 45 pairs for ten scenes.
            for (int j = 0; j < i; j++)
            {
                double difference = MeanDifference(p, pictures[j]);
                Assert.True(difference > 12, $"Scene {i + 1} and Scene {j + 1} at {width}x{height} differ by only {difference:F1} per channel");
            }
        }
    }

    /// <summary>Three seconds of the scene at rest, then one frame drawn and read back.</summary>
    private static Picture Draw(string scene, int width, int height)
    {
        // The fixed accelerometer, the chosen scene and the anti-aliasing setting are given here,
        // so the picture does not depend on a device or on stored preferences.
        var world = new World(new WorldSetup
        {
            Preferences = new MemoryPreferences().With("scenes_selection", scene).With("anti_aliasing", 0),
            Screen = new ScreenState(width, height),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(Desktop.Tilt.TiltPad.Rest),
        });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
        for (int frame = 0; frame < 90; frame++)
        {
            world.Step(Dt);
        }
        using var renderer = new SceneRenderer(world);
        // The last frame is taken apart so that drawing falls between `Update` and `EndFrame`.
        world.Update(Dt);
        renderer.RenderAtOwnSize(world);
        // The capture takes its size from the renderer, so it is created after the renderer has
        // drawn at its own size.
        using var capture = new FrameCapture(renderer.Width, renderer.Height);
        capture.Compose(renderer, world);
        world.EndFrame();
        // Checked after drawing, so a message logged while loading, stepping or rendering fails
        // the scene.
        Assert.Empty(world.Diagnostics.Messages);
        return new Picture(capture.Width, capture.Height, capture.ReadPixels());
    }

    /// <summary>
    /// Finds the share of the sampled pixels held by the most frequent colour. The top five bits of
    /// each channel form the key: (200, 100, 50) becomes 25, 12 and 6. The groups have fixed
    /// borders, so 0 to 7 fall together but 7 and 8 do not. An empty picture would make `Max`
    /// throw.
    /// </summary>
    private static double CommonestShare(Picture p)
    {
        var counts = new Dictionary<int, int>();
        int n = 0;
        for (int i = 0; i < p.Rgba.Length; i += 16)
        {
            // Colours a step of 8 apart count as one, so a dithered flat area still counts as flat.
            int key = ((p.Rgba[i] >> 3) << 10) | ((p.Rgba[i + 1] >> 3) << 5) | (p.Rgba[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
            n++;
        }
        return counts.Values.Max() / (double)n;
    }

    /// <summary>
    /// Averages the absolute difference per colour channel at equal positions, leaving alpha out:
    /// (10, 20, 30) against (40, 20, 0) gives 60 / 3 = 20. One index serves both pictures, so their
    /// sizes must match.
    /// </summary>
    private static double MeanDifference(Picture a, Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        long n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 16)
        {
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
            n += 3;
        }
        return sum / (double)n;
    }
}
