/*
 * Renders scenes off screen and looks for dark pixels where an edge or thin line should blend into
 * what lies behind it. One test counts isolated dark dots over whole built-in scenes, the other
 * walks outwards from a cube in front of a glow and measures the brightness at its outline. World,
 * renderer and capture are used only inside GlFixture.Run, on the thread that owns the GL context.
 * Without a display both tests skip with the fixture's reason.
 */
using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tests.Reliability;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// Edges and thin lines at the default quality: no line breaks into a row of dark dots, at the
/// shape of a phone and of a desktop monitor.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CoverageEdgeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Built on first use and then shared by all theory rows, so the assembly is handed to the
    /// registry only once.
    /// </summary>
    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    private readonly GlFixture gl;

    public CoverageEdgeTests(GlFixture gl)
    {
        this.gl = gl;
    }

    /// <summary>
    /// Each scene adds a portrait and a landscape row: 20 rows in a long run, 8 otherwise.
    /// </summary>
    public static TheoryData<string, int, int> Shapes()
    {
        // Every scene at both shapes in a long run; else the thin lines' scene and a sample.
        int[] scenes = RunLength.Long ? [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] : [2, 3, 6, 8];
        var data = new TheoryData<string, int, int>();
        foreach (int scene in scenes)
        {
            data.Add($"Scene {scene}", 540, 960);
            data.Add($"Scene {scene}", 1920, 1080);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void No_line_breaks_into_dots(string scene, int width, int height)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        // Only the finished picture leaves the GL thread. ReadPixels runs before the usings
        // dispose the capture and the renderer.
        Picture picture = gl.Run(() =>
        {
            World world = NewWorld(scene, width, height);
            using var renderer = new SceneRenderer(world);
            world.Update(Dt);
            renderer.Render(width, height);
            using var capture = new FrameCapture(width, height);
            capture.Compose(renderer, world);
            world.EndFrame();
            return new Picture(width, height, capture.ReadPixels());
        });
        int dots = picture.IsolatedDarkDots();
        Assert.True(dots <= 50, $"{scene} at {width}x{height}: {dots} isolated dark dots");
    }

    [SkippableFact]
    public void A_glow_behind_an_object_reaches_its_outline()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        gl.Run(() =>
        {
            // The default quality draws the cube's outlines by coverage; the glow lies behind it.
            using var w = new GlWorld(quality: 1).Only("Unlit Cube", "Glow");
            Transform cube = w.Object("Unlit Cube").Transform;
            cube.LocalPosition = new Vector3(0f, 0.2f, 5.6f);
            cube.LocalScale = new Vector3(0.5f);
            w.Object("Glow").Transform.LocalScale = new Vector3(5f, 5f, 1f);
            Picture picture = w.Frames();
            Assert.Equal(AntiAliasing.Coverage, w.Renderer.AntiAliasing);
            Vector2 centre = w.PixelOf(cube.Position);
            (int R, int G, int B) red = picture.At(centre);
            // Sixteen steps of 22.5 degrees make a full turn, so the rays meet the cube's sides as
            // well as its corners.
            for (int step = 0; step < 16; step++)
            {
                float angle = step * MathF.PI / 8f;
                var ray = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                int edge = 1;
                // Steps outwards while the colour stays within 6 of the centre's, so `edge` ends
                // on the first pixel that differs. The cap of 60 ends the walk if none does.
                while (edge < 60 && Picture.Near(picture.At(centre + (ray * edge)), red, 6))
                {
                    edge++;
                }
                double glow = Luma(picture.At(centre + (ray * (edge + 6))));
                // A blended edge lies between cube and glow, so it may not be much darker than the
                // darker of the two. With a cube of 76 and a glow of 120 the floor is 76 - 25 =
                // 51.
                double floor = Math.Min(Luma(red), glow) - 25;
                for (int k = 0; k < 3; k++)
                {
                    (int R, int G, int B) p = picture.At(centre + (ray * (edge + k)));
                    Assert.True(Luma(p) >= floor, $"at {angle:F2} rad, {edge + k} px out: {p}, the cube {red}, the glow further out {glow:F0}");
                }
            }
        });
    }

    /// <summary>
    /// The weights add up to 1, so the result keeps the 0 to 255 range: pure red gives about 76,
    /// white 255.
    /// </summary>
    private static double Luma((int R, int G, int B) c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);

    /// <summary>
    /// Loads the scene with a fixed tilt and without setting a quality, so the default applies. The
    /// 240 steps of 1/60 s bring the scene to four seconds before anything is drawn.
    /// </summary>
    private static World NewWorld(string scene, int width, int height)
    {
        var world = new World(new WorldSetup
        {
            Preferences = new MemoryPreferences().With("scenes_selection", scene),
            Screen = new ScreenState(width, height),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(Desktop.Tilt.TiltPad.Rest),
        });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
        for (int frame = 0; frame < 240; frame++)
        {
            world.Step(Dt);
        }
        return world;
    }
}
