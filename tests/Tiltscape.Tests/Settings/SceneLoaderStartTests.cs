/*
 * Checks what SceneLoader does on a scene's first frame: it reads the stored preferences, sets up
 * the camera, screen and quality, and logs a line for its main steps. If the stored selection
 * names another scene in the catalogue, it requests that load but still finishes its own steps,
 * and the load happens when the frame ends. Tests fill the preferences before the first frame,
 * then run frames and compare the log with the resulting state.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Tests.Settings;

public class SceneLoaderStartTests
{
    /// <summary>
    /// Listed in the order in which the start logs them. Their count also serves as proof that a
    /// start ran to its end, so a new label must match a line logged once per start.
    /// </summary>
    private static readonly string[] StartLabels = ["2D enabled: ", "Active Scene: ", "Resolution: ", "Quality level: ", "Accelerometer Filter Value: "];

    /// <summary>
    /// Keeps only the labelled lines, since the start also logs others, such as the screen width.
    /// </summary>
    private static IEnumerable<string> StartLines(Harness h) => h.Log.Lines.Where(l => StartLabels.Any(label => l.StartsWith(label, StringComparison.Ordinal)));

    [Fact]
    public void An_empty_store_keeps_scene_3_and_applies_the_defaults()
    {
        Harness h = Harness.ForScene("Scene 3");
        // Orientation and frame rate are moved off their expected values first, so the checks show
        // that the start sets them.
        h.World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        h.World.Application.TargetFrameRate = 30;
        h.Run(3);

        Assert.Equal(["2D enabled: True", "Active Scene: Scene 3", "Resolution: 1", "Quality level: 1", "Accelerometer Filter Value: 0.001"], StartLines(h));
        // The one load is the harness's own; the default selection matches the running scene, so
        // none follows.
        Assert.Equal(1, h.World.SceneLoads);
        Assert.Equal((1080, 1920, true), (h.World.Screen.Width, h.World.Screen.Height, h.World.Screen.FullScreen));
        Assert.Equal((1, true), (h.World.Application.QualityLevel, h.World.Application.ApplyExpensiveChanges));
        Assert.Equal(60, h.World.Application.TargetFrameRate);
        Assert.Equal(ScreenOrientation.Portrait, h.World.Screen.Orientation);
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        Assert.True(camera.Test);
        Assert.Equal(1f, camera.DollyZoomEdge);
        Assert.Equal("0.001", DebugLog.Format(camera.accelerometerFilterValue));
    }

    [Fact]
    public void A_different_selection_presets_the_outgoing_camera_and_loads_once()
    {
        Harness h = Harness.ForScene("Scene 1", new MemoryPreferences().With("scenes_selection", "Scene 7"));
        // Update without EndFrame stops midway through the frame, with the load requested but
        // Scene 1 still active, so its camera can be inspected with Scene 7's preset on it.
        h.World.Update(Harness.Dt);

        CameraScript outgoing = h.Get<CameraScript>("Main Camera");
        Assert.True(h.World.HasPendingLoad);
        Assert.Equal("Scene 1", h.World.ActiveSceneName);
        Assert.Equal((65f, 65f, 1f), (outgoing.FieldOfViewCenetr, outgoing.FieldOfViewEdge, outgoing.FocusCorrection));
        Assert.Equal(
            [17f, 17f, 17f, 17f, 2f, 2f, 2f, 1f, 0f],
            [outgoing.RotationX1, outgoing.RotationX2, outgoing.RotationX3, outgoing.RotationY1, outgoing.PositionX1, outgoing.PositionY1, outgoing.PositionY2, outgoing.PositionZ1, outgoing.PositionZ2]);
        // Every step after the load request still ran in the outgoing scene.
        Assert.Equal(StartLabels.Length, StartLines(h).Count());

        h.World.EndFrame();
        Assert.Equal("Scene 7", h.World.ActiveSceneName);
        // Taken after the switch, so the three frames that follow show that Scene 7 finds itself
        // selected and does not load again.
        int loads = h.World.SceneLoads;
        h.Run(3);
        Assert.Equal(loads, h.World.SceneLoads);
        // One line comes from the outgoing scene's start and one from the new scene's.
        Assert.Equal(["Active Scene: Scene 7", "Active Scene: Scene 7"], h.Lines("Active Scene: "));
    }

    /// <summary>
    /// Without blur, resolutions 1, 2 and 3 give widths of 1080, 720 and 540, while 0 and 4 request
    /// no change, marked here by width 0. The blurPower values above 0 give 540 and quality 0
    /// whatever the other two settings hold.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1080, 1920, 1)]
    [InlineData(2, 0, 2, 720, 1280, 2)]
    [InlineData(3, 0, 0, 540, 960, 0)]
    [InlineData(0, 0, 3, 0, 0, 3)]
    [InlineData(4, 0, 2, 0, 0, 2)]
    [InlineData(1, 2, 3, 540, 960, 0)]
    [InlineData(3, 1, 2, 540, 960, 0)]
    [InlineData(5, 7, 1, 540, 960, 0)]
    public void Blur_overrides_the_resolution_and_quality_but_the_stored_values_are_logged(int resolution, int blurPower, int antiAliasing, int width, int height, int quality)
    {
        var prefs = new MemoryPreferences().With("resolution", resolution).With("blurPower", blurPower).With("anti_aliasing", antiAliasing);
        Harness h = Harness.ForScene("Scene 3", prefs).Run(1);

        if (width == 0)
        {
            // The request count is checked because an unchanged size alone would not show that
            // nothing was asked for.
            Assert.Equal(0, h.World.Screen.ResolutionRequests);
            Assert.Empty(h.Lines("Screen.width: "));
        }
        else
        {
            Assert.Equal((1, width, height), (h.World.Screen.ResolutionRequests, h.World.Screen.Width, h.World.Screen.Height));
        }
        Assert.Equal(quality, h.World.Application.QualityLevel);
        Assert.Equal([$"Resolution: {resolution}"], h.Lines("Resolution: "));
        Assert.Equal([$"Quality level: {antiAliasing}"], h.Lines("Quality level: "));
    }

    /// <summary>
    /// The start computes stored / 10 + 0.001, so 5 gives 0.501 and -3 gives -0.299. Text holding a
    /// number is accepted; a missing value or other text counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, "0.001")]
    [InlineData(5, "0.501")]
    [InlineData(0, "0.001")]
    [InlineData(-3, "-0.299")]
    [InlineData("14", "1.401")]
    [InlineData("soon", "0.001")]
    public void The_camera_delay_at_start_is_not_rounded(object? stored, string expected)
    {
        var prefs = new MemoryPreferences();
        if (stored is not null)
        {
            prefs.With("camera_delay", stored);
        }
        Harness h = Harness.ForScene("Scene 3", prefs).Run(1);

        Assert.Equal(expected, DebugLog.Format(h.Get<CameraScript>("Main Camera").accelerometerFilterValue));
        Assert.Equal([$"Accelerometer Filter Value: {expected}"], h.Lines("Accelerometer Filter Value: "));
    }

    [Theory]
    [InlineData("Scene 11")]
    [InlineData("scene 3")]
    [InlineData("")]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    public void A_selection_outside_the_catalogue_is_refused_and_the_running_scene_stays_framed(string selection)
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("scenes_selection", selection)).Run(3);

        Assert.Equal("Scene 3", h.World.ActiveSceneName);
        Assert.Equal(1, h.World.SceneLoads);
        // A single message after three frames shows that the refused selection is not tried again
        // on later frames.
        Assert.Single(h.Diagnostics.Messages);
        Assert.Equal([$"Active Scene: {selection}"], h.Lines("Active Scene: "));
        // The running scene keeps its own preset rather than zeros (a field of view easing to 0).
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        Assert.Equal((54f, 55f, 30.5f, 2.5f), (camera.FieldOfViewCenetr, camera.FieldOfViewEdge, camera.RotationY1, camera.PositionX1));
    }

    /// <summary>
    /// Bad values are replaced without a diagnostic message, unlike a selection of the right kind
    /// that names no known scene.
    /// </summary>
    [Fact]
    public void Values_of_the_wrong_kind_fall_back_to_the_defaults()
    {
        var prefs = new MemoryPreferences()
            .With("2D", "maybe")
            .With("scenes_selection", new[] { 3 })
            .With("resolution", "high")
            .With("anti_aliasing", true)
            .With("blurPower", "lots")
            .With("correctionValue", "tall");
        Harness h = Harness.ForScene("Scene 3", prefs).Run(2);

        Assert.Equal(["2D enabled: True", "Active Scene: Scene 3", "Resolution: 1", "Quality level: 1", "Accelerometer Filter Value: 0.001"], StartLines(h));
        // The full size also shows that the unreadable blurPower counts as off, since blur would
        // have forced 540 x 960.
        Assert.Equal((1080, 1920), (h.World.Screen.Width, h.World.Screen.Height));
        Assert.Empty(h.Diagnostics.Messages);
    }

    /// <summary>
    /// The camera steps are skipped with one warning, yet the labelled lines still appear in full
    /// and resolution 2 still sets the width to 720.
    /// </summary>
    [Fact]
    public void A_loader_without_a_camera_still_applies_the_global_settings()
    {
        const string Scene = """
            { "objects": [ { "name": "Main Camera", "components": [ { "type": "SceneLoader" } ] } ] }
            """;
        // The scene text is loaded as Scene 1, so the selection must say the same or the loader
        // would ask for the default, Scene 3.
        Harness h = Harness.ForJson(Scene, new MemoryPreferences().With("scenes_selection", "Scene 1").With("resolution", 2)).Run(2);

        Assert.Equal(StartLabels.Length, StartLines(h).Count());
        Assert.Equal(720, h.World.Screen.Width);
        Assert.Single(h.Diagnostics.Messages, m => m.Contains("no CameraScript", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Diagnostics.Messages, m => m.Contains("failed", StringComparison.Ordinal));
    }
}
