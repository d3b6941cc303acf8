/*
 * Checks parts of the window host that need no open window: frame timing, the display check, frame
 * file names and the refusal of bad render options. Clock, environment and display answer are
 * passed in as functions, so each case sets them directly.
 */
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Host;

public sealed class WindowHostTests
{
    [Fact]
    public void Hidden_time_never_reaches_the_world_and_stalls_are_capped()
    {
        // The pacer reads this variable through the lambda, so adding to it moves the clock.
        double now = 10.0;
        var pacer = new FramePacer(() => now);
        Assert.Equal(1f / 60f, pacer.NextDelta(1f / 60f));
        now += 0.02;
        Assert.Equal(0.02f, pacer.NextDelta(1f / 60f), 5);
        pacer.Pause();
        now += 300.0;
        // The 300 seconds passed while paused, so the pacer starts afresh and returns the nominal
        // step.
        Assert.Equal(1f / 60f, pacer.NextDelta(1f / 60f));
        // With no pause, 3 seconds count as a stall and come back as the cap.
        now += 3.0;
        Assert.Equal(FramePacer.MaxDelta, pacer.NextDelta(1f / 60f));
    }

    /// <summary>
    /// An empty DISPLAY counts as unset. The first two rows expect a message although the display
    /// would answer.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "no display (DISPLAY and WAYLAND_DISPLAY are unset); the window cannot open (without a screen, run it under xvfb-run)")]
    [InlineData("", "wayland-0", true, "no X display (DISPLAY is unset); on Wayland, run with XWayland (without a screen, run it under xvfb-run)")]
    [InlineData(":7", null, false, "the X display \":7\" does not answer; the window cannot open")]
    [InlineData(":0", null, true, null)]
    public void Without_a_display_there_is_one_line_saying_so(string? display, string? wayland, bool answers, string? expected)
    {
        string? problem = DisplayProbe.Problem(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null, () => answers);
        Assert.Equal(expected, problem);
    }

    /// <summary>
    /// Letters are lowered and other signs dropped, so "../etc/x" gives "etcx" and cannot leave the
    /// output folder. An empty name becomes "frame"; the number is padded to five digits.
    /// </summary>
    [Theory]
    [InlineData("Scene 3", 60, "scene3-00060.png")]
    [InlineData("Scene 10", 1, "scene10-00001.png")]
    [InlineData("../etc/x", 2, "etcx-00002.png")]
    [InlineData("", 7, "frame-00007.png")]
    public void Frame_files_are_named_after_the_scene_and_frame(string scene, int frame, string expected) =>
        Assert.Equal(expected, FrameRenderer.FileName(scene, frame));

    /// <summary>
    /// Each row spoils one value: width, frame count, then interval.
    /// </summary>
    [Theory]
    [InlineData(0, 960, 1, 1)]
    [InlineData(540, 960, -1, 1)]
    [InlineData(540, 960, 2, 0)]
    public void Render_refuses_unusable_options_before_opening_a_window(int width, int height, int frames, int every)
    {
        var world = new World(new WorldSetup { Registry = WallpaperComponents.CreateRegistry() });
        using var session = new OutputView(world);
        int status = FrameRenderer.Render(session, new RenderOptions { Width = width, Height = height, Frames = frames, Every = every, OutputDirectory = "unused" });
        Assert.Equal(1, status);
        Assert.False(Directory.Exists("unused"));
    }
}
