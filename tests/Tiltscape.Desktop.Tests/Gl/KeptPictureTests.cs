using System.Numerics;
using Raylib_cs;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// A renderer that keeps its picture and draws again only what changed, beside one that draws
/// every frame whole, on the same world: every frame of every real scene comes out the same,
/// at rest, while the tilt moves and after it rests again.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class KeptPictureTests
{
    private const float Dt = 1f / 60f;
    private const int Width = 270;
    private const int Height = 480;

    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    private readonly GlFixture gl;

    public KeptPictureTests(GlFixture gl)
    {
        this.gl = gl;
    }

    public static TheoryData<string, AntiAliasing, int> Cases()
    {
        var data = new TheoryData<string, AntiAliasing, int>();
        for (int scene = 1; scene <= 10; scene++)
        {
            data.Add($"Scene {scene}", AntiAliasing.Coverage, 1);
        }
        // The edge filter of the highest quality is kept in a target of its own.
        data.Add("Scene 4", AntiAliasing.MultisampleAndFilter, 1);
        data.Add("Scene 6", AntiAliasing.EdgeFilter, 1);
        // A picture smaller than the output is kept too, and shown scaled without the filter.
        data.Add("Scene 4", AntiAliasing.None, 2);
        // One drawn straight into the output while the camera moves is kept once it rests.
        data.Add("Scene 1", AntiAliasing.None, 1);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Every_frame_of_a_kept_picture_is_the_whole_picture(string scene, AntiAliasing aa, int outputScale)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        // A millionth of a pixel: the view of a camera come to rest still creeps by float rounding,
        // and any larger shift held can flip a pixel whose centre lies on an edge.
        Run(scene, aa, outputScale, holdPixels: 1e-6f, tolerance: 2, out float leastRedrawn, out float restMotion, out float tiltMotion);
        if (scene == "Scene 3")
        {
            // A wall that stands still: only its sparkles and a few slowly pulsing cubes are drawn again.
            Assert.True(leastRedrawn < 0.2f, $"{scene}: at rest, at least {leastRedrawn:P0} of the picture was drawn again each frame");
            Assert.True(restMotion < 0.1f, $"{scene}: at rest, the picture moved by {restMotion} pixels a frame");
            Assert.True(tiltMotion > 1f, $"{scene}: while the tilt moved, the picture moved by at most {tiltMotion} pixels a frame");
        }
    }

    [SkippableTheory]
    [InlineData("Scene 2")]
    [InlineData("Scene 5")]
    public void A_view_held_by_a_fraction_of_a_pixel_stays_within_a_few_levels(string scene)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        Run(scene, AntiAliasing.Coverage, 1, SceneRenderer.DefaultViewHoldPixels, tolerance: 24, out _, out _, out _);
    }

    /// <summary>
    /// Runs both renderers; gives the least share drawn again at rest, the largest motion of the
    /// picture in a frame before the tilt moves and the largest while it moves (infinite where not measured).
    /// </summary>
    private void Run(string scene, AntiAliasing aa, int outputScale, float holdPixels, int tolerance, out float leastRedrawn, out float restMotion, out float tiltMotion)
    {
        int outW = Width * outputScale;
        int outH = Height * outputScale;
        float least = 1f;
        float rest = 0f;
        float tilted = 0f;
        string? fault = gl.Run(() =>
        {
            World world = NewWorld(scene);
            using var kept = new SceneRenderer(world) { AntiAliasingOverride = aa, ReuseUnchanged = true, ViewHoldPixels = holdPixels };
            using var whole = new SceneRenderer(world) { AntiAliasingOverride = aa };
            using var keptCapture = new FrameCapture(outW, outH);
            using var wholeCapture = new FrameCapture(outW, outH);
            var tilt = (FixedAccelerometer)world.Accelerometer;
            for (int frame = 0; frame < 150; frame++)
            {
                // At rest, then a tilt that moves for a second, then rest again.
                tilt.Acceleration = frame is >= 50 and < 110
                    ? Vector3.Normalize(new Vector3(0.4f * MathF.Sin(frame * 0.2f), -0.4f, -0.9f))
                    : Desktop.Tilt.TiltPad.Rest;
                world.Update(Dt);
                kept.Render(outW, outH);
                whole.Render(outW, outH);
                if (frame < 50 || frame >= 130)
                {
                    least = MathF.Min(least, kept.RedrawnShare);
                }
                if (frame is > 2 and < 50)
                {
                    rest = MathF.Max(rest, kept.PictureMotion.Pixels);
                }
                else if (frame is >= 52 and < 110)
                {
                    tilted = MathF.Max(tilted, kept.PictureMotion.Pixels);
                }
                // Into the window first, as the window draws it: raylib's matrices come out as they went in.
                Raylib.BeginDrawing();
                Matrix4x4 projection = Rlgl.GetMatrixProjection();
                Matrix4x4 modelView = Rlgl.GetMatrixModelview();
                kept.Present(new PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                bool matricesKept = Rlgl.GetMatrixProjection() == projection && Rlgl.GetMatrixModelview() == modelView;
                Raylib.EndDrawing();
                if (!matricesKept)
                {
                    return $"{scene} ({aa}), frame {frame}: presenting the kept picture changed raylib's matrices";
                }
                // Captured every frame, as a window shows every frame.
                keptCapture.Compose(kept);
                wholeCapture.Compose(whole);
                if (frame % 3 == 0 || frame >= 140)
                {
                    string? difference = Difference(keptCapture.ReadPixels(), wholeCapture.ReadPixels(), outW, tolerance);
                    if (difference is not null)
                    {
                        return $"{scene} ({aa}), frame {frame}: {difference}";
                    }
                }
                world.EndFrame();
            }
            return null;
        });
        leastRedrawn = least;
        restMotion = rest;
        tiltMotion = tilted;
        Assert.True(fault is null, fault);
    }

    private static string? Difference(byte[] a, byte[] b, int width, int tolerance)
    {
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > tolerance)
            {
                int pixel = i / 4;
                return $"pixel {pixel % width},{pixel / width} is ({a[i]},{a[i + 1]},{a[i + 2]}) kept and ({b[i]},{b[i + 1]},{b[i + 2]}) drawn whole";
            }
        }
        return null;
    }

    /// <summary>A real scene, its camera come to rest (thirty seconds in), seeded so that both renderers see one world.</summary>
    private static World NewWorld(string scene)
    {
        var world = new World(new WorldSetup
        {
            Preferences = new MemoryPreferences().With("scenes_selection", scene),
            Screen = new ScreenState(540, 960),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(Desktop.Tilt.TiltPad.Rest),
        });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
        for (int frame = 0; frame < 1800; frame++)
        {
            world.Step(Dt);
        }
        return world;
    }
}
