/*
 * Compares two renderers on one world, frame by frame: one reuses its picture and presents it into
 * a hidden window, the other draws each frame whole into a capture. Within a frame the order
 * matters: the world updates once, both renderers draw that state, both results are read back, and
 * only then does the frame end. Every third frame the two pictures are compared pixel by pixel.
 * The GL work returns its first fault as text, or null when all frames agree, and the test asserts
 * on that outside the callback.
 */
using System.Numerics;
using Raylib_cs;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// Every quality level at every render resolution: the picture a window shows (kept from frame
/// to frame, drawn again whole while the tilt moves and in parts at rest, presented into the
/// window's own framebuffer) is the picture `render` writes (each frame drawn whole into a capture).
/// </summary>
[Collection(GlCollection.Name)]
public sealed class QualityResolutionTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The same 9:16 shape as the 540x960 screen given to the world, at a third of its size.
    /// </summary>
    private const int Width = 180;
    private const int Height = 320;

    /// <summary>
    /// Built on first use and shared by the cases, so the component assembly is not scanned again
    /// for each pair.
    /// </summary>
    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    private readonly GlFixture gl;

    public QualityResolutionTests(GlFixture gl)
    {
        this.gl = gl;
    }

    /// <summary>
    /// Four quality levels by three resolutions make twelve cases, each with a world of its own.
    /// </summary>
    public static TheoryData<int, int> Pairs()
    {
        var data = new TheoryData<int, int>();
        for (int quality = 0; quality <= 3; quality++)
        {
            for (int resolution = 1; resolution <= 3; resolution++)
            {
                data.Add(quality, resolution);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Pairs))]
    public void The_written_picture_is_the_windows_at_every_frame(int quality, int resolution)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        string? fault = gl.RunWithoutWindow(() =>
        {
            using GlWindow window = GlWindow.Open(Width, Height, "Tiltscape quality test", hidden: true, resizable: false, out string? problem)
                ?? throw new InvalidOperationException(problem);
            World world = NewWorld(quality, resolution);
            // The hold is kept to a millionth of a pixel so that a reused view cannot lag visibly
            // behind the one drawn afresh by the other renderer.
            using var shown = new SceneRenderer(world) { ReuseUnchanged = true, ViewHoldPixels = 1e-6f };
            using var written = new SceneRenderer(world);
            using var capture = new FrameCapture(Width, Height);
            // The cast holds because NewWorld puts a FixedAccelerometer into the setup; writing to
            // it steers the tilt for both renderers at once.
            var tilt = (FixedAccelerometer)world.Accelerometer;
            for (int frame = 0; frame < 36; frame++)
            {
                // At rest (the picture kept, drawn again in parts), moving (drawn again whole), at rest.
                tilt.Acceleration = frame is >= 12 and < 24
                    ? Vector3.Normalize(new Vector3(0.4f * MathF.Sin(frame * 0.3f), -0.4f, -0.9f))
                    : Desktop.Tilt.TiltPad.Rest;
                world.Update(Dt);
                shown.Render(Width, Height);
                Raylib.BeginDrawing();
                // Magenta marks whatever Present fails to cover, so a gap shows up as a difference
                // instead of passing for a dark scene.
                Raylib.ClearBackground(Raylib_cs.Color.Magenta);
                shown.Present(new PixelRect(0, 0, Width, Height));
                // Read before EndDrawing, which swaps the buffers; after it the back buffer need
                // no longer hold this frame.
                Picture inWindow = FromScreen();
                Raylib.EndDrawing();
                written.Render(Width, Height);
                capture.Compose(written);
                var onDisk = new Picture(Width, Height, capture.ReadPixels());
                world.EndFrame();
                // Compares frames 2, 5, 8 and so on up to 35, four in each phase. The frames
                // between are still drawn and presented, because the kept picture builds on them.
                if (frame % 3 != 2)
                {
                    continue;
                }
                // Two black pictures would match perfectly, so at least half of the pixels, 28800
                // of 57600, must have channels summing to more than 30.
                if (onDisk.Count(c => c.R + c.G + c.B > 30) < Width * Height / 2)
                {
                    return $"frame {frame}: the written picture is mostly black";
                }
                string? difference = Difference(inWindow, onDisk);
                if (difference is not null)
                {
                    return $"frame {frame}: {difference}";
                }
            }
            return null;
        });
        Assert.True(fault is null, $"quality {quality}, resolution {resolution}, {fault}");
    }

    private static unsafe Picture FromScreen()
    {
        // raylib queues its draws; without this flush the read-back could miss those still waiting
        // in the batch.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            // The bytes are copied into a managed array, four to a pixel, because the image's own
            // memory is freed on the way out.
            return new Picture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? Difference(Picture window, Picture written)
    {
        // Checked first, since pixels at the same x and y can only be compared when both pictures
        // have one size.
        if (window.Width != written.Width || window.Height != written.Height)
        {
            return $"the window read back {window.Width}x{window.Height}";
        }
        for (int y = 0; y < written.Height; y++)
        {
            for (int x = 0; x < written.Width; x++)
            {
                (int R, int G, int B) a = window[x, y];
                (int R, int G, int B) b = written[x, y];
                // Each channel may differ by up to 3, so 100 against 103 passes and 100 against
                // 104 is reported.
                if (!Picture.Near(a, b, 3))
                {
                    return $"pixel {x},{y} is {a} in the window and {b} written";
                }
            }
        }
        return null;
    }

    private static World NewWorld(int quality, int resolution)
    {
        var world = new World(new WorldSetup
        {
            Preferences = new MemoryPreferences().With("scenes_selection", "Scene 3").With("anti_aliasing", quality).With("resolution", resolution),
            Screen = new ScreenState(540, 960),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(Desktop.Tilt.TiltPad.Rest),
        });
        // A scene that fails to load stops the test here with the world's own diagnostics, rather
        // than later as a puzzling picture difference.
        Assert.True(world.LoadSceneNow("Scene 3"), string.Join("\n", world.Diagnostics.Messages));
        // 600 steps of a sixtieth of a second run the scene for ten seconds before the first
        // compared frame.
        for (int frame = 0; frame < 600; frame++)
        {
            world.Step(Dt);
        }
        return world;
    }
}
