/*
 * Drives the desktop host end to end against a real GL context, once through FrameRenderer, once
 * through the command line and once through WindowRunner. Each test skips itself when the fixture
 * reports GL as unavailable, then hands its work to gl.RunWithoutWindow and asserts on the
 * returned values afterwards. The two render tests judge the files left in a temporary folder by
 * name, and the first also by size and colour count. The window test judges the world instead: its
 * frame count and its accelerometer before and after the run.
 */
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class HostTests
{
    private readonly GlFixture gl;

    public HostTests(GlFixture gl)
    {
        this.gl = gl;
    }

    [SkippableFact]
    public void Render_writes_every_kth_frame_of_the_scene_as_png()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        // A fresh GUID in the name keeps runs apart, so files left by another run cannot upset the
        // exact list of names asserted below.
        string folder = Path.Combine(Path.GetTempPath(), $"tiltscape-shots-{Guid.NewGuid():N}");
        try
        {
            int status = gl.RunWithoutWindow(() =>
            {
                World world = GlWorld.NewWorld(scene: "Scene 3");
                using var session = new OutputView(world);
                // With five frames and every second one written, frames 2 and 4 are due and frame
                // 5 is not, which gives the two names expected below.
                return FrameRenderer.Render(session, new RenderOptions { Width = 108, Height = 192, Frames = 5, Every = 2, OutputDirectory = Path.Combine(folder, "new") });
            });
            Assert.Equal(0, status);
            // Directory.GetFiles promises no order, so the names are sorted; files[1] is then the
            // later frame, 4.
            string[] files = [.. Directory.GetFiles(Path.Combine(folder, "new")).Select(Path.GetFileName).Order()!];
            Assert.Equal(["scene3-00002.png", "scene3-00004.png"], files);
            Image image = Raylib.LoadImage(Path.Combine(folder, "new", files[1]));
            try
            {
                Assert.Equal((108, 192), (image.Width, image.Height));
                // A frame that was only cleared holds a single colour, so more than ten shows that
                // something was drawn.
                Assert.True(Colours(image) > 10, "the frame shows no scene");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // A render that fails early may never create the folder, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [SkippableFact]
    public void Render_without_frames_writes_one_settled_picture()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        using var cli = new Support.Cli();
        string folder = cli.File("shots");
        (int code, _, string error) = gl.RunWithoutWindow(() => cli.Run("render", "--scene", "Scene 7", "--size", "54x96", "--out", folder, "--log", cli.File("log.txt")));
        Assert.True(code == 0, error);
        // Past the easing of the field of view and the fades.
        Assert.Equal(["scene7-00360.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void The_window_steps_the_world_with_the_mouse_as_tilt_and_hands_the_tilt_back()
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        (int status, long frames, bool restored, bool resting) = gl.RunWithoutWindow(() =>
        {
            World world = GlWorld.NewWorld(scene: "Scene 1");
            // Taken before the run, because the check is that the very same object is back in the
            // world afterwards, not merely an equal one.
            IAccelerometer before = world.Accelerometer;
            using var session = new OutputView(world);
            int s = WindowRunner.Run(session, new WindowOptions { Frames = 4 });
            return (s, world.Time.FrameCount, ReferenceEquals(before, world.Accelerometer), world.Accelerometer.Acceleration == new FixedAccelerometer().Acceleration);
        });
        Assert.Equal(0, status);
        Assert.Equal(4, frames);
        Assert.True(restored && resting);
    }

    private static unsafe int Colours(Image image)
    {
        var seen = new HashSet<int>();
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                // Packs the channels into one integer so that the set compares whole colours: (1,
                // 2, 3) becomes 65536 + 512 + 3 = 66051. Alpha is left out, so pixels differing
                // only in alpha count once.
                seen.Add((pixels[i].R << 16) | (pixels[i].G << 8) | pixels[i].B);
            }
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
        return seen.Count;
    }
}
