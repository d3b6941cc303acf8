/*
 * Checks what happens when a preference changes while a scene is running. Tests start Scene 3,
 * clear the log of start lines, change one key and then read the log, the camera's fields or the
 * count of scene loads. Camera settings go straight to the running CameraScript, while a new
 * selection, theme or quality loads a scene, whose own start then applies the stored settings
 * again.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Tests.Settings;

public class PreferenceChangeTests
{
    /// <summary>
    /// The delay is the stored number divided by 10, and a missing key counts as 9. The limits also
    /// add 0.001: xmin -5 gives -0.5 + 0.001 = -0.499. Missing limits count as -4, 4, -7 and 2 for
    /// xmin, xmax, ymin and ymax.
    /// </summary>
    [Theory]
    [InlineData("camera_delay", 5, "Accelerometer Filter Value: 0.5")]
    [InlineData("camera_delay", 0, "Accelerometer Filter Value: 0")]
    [InlineData("camera_delay", null, "Accelerometer Filter Value: 0.9")]
    [InlineData("camera_delay", -3, "Accelerometer Filter Value: -0.3")]
    [InlineData("camera_delay", 14, "Accelerometer Filter Value: 1.4")]
    [InlineData("xmin", -5, "X Min: -0.499")]
    [InlineData("xmin", null, "X Min: -0.399")]
    [InlineData("xmax", 6, "X Max: 0.601")]
    [InlineData("xmax", null, "X Max: 0.401")]
    [InlineData("ymin", -9, "Y Min: -0.899")]
    [InlineData("ymin", null, "Y Min: -0.699")]
    [InlineData("ymax", 3, "Y Max: 0.301")]
    [InlineData("ymax", null, "Y Max: 0.201")]
    [InlineData("2D", false, "2D enabled: False")]
    [InlineData("2D", null, "2D enabled: True")]
    public void A_camera_setting_reaches_the_running_camera_at_once(string key, object? value, string line)
    {
        Harness h = Started();
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        // Starts from the opposite of the expected 2D value, so that the row passes only if the
        // handler sets the flag.
        camera.Test = !line.EndsWith("True", StringComparison.Ordinal);

        Change(h, key, value);

        Assert.Equal([line], h.Log.Lines);
        // Reads the field back in the log's own number format, so the logged value and the one the
        // camera holds must agree.
        string shown = key switch
        {
            "camera_delay" => DebugLog.Format(camera.accelerometerFilterValue),
            "xmin" => DebugLog.Format(camera.Xmin),
            "xmax" => DebugLog.Format(camera.Xmax),
            "ymin" => DebugLog.Format(camera.Ymin),
            "ymax" => DebugLog.Format(camera.Ymax),
            _ => camera.Test ? "True" : "False",
        };
        Assert.EndsWith(": " + shown, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stored as 0 before the start, the delay would become 0.001; a change while running gives
    /// exactly 0, which the strict comparison below depends on.
    /// </summary>
    [Fact]
    public void A_delay_changed_to_0_is_exactly_0_and_switches_to_the_light_motion()
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 1));
        h.Tilt.Acceleration = new(0.9f, 0f, 0f);
        h.Run(2);
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        Assert.Equal(7, camera.accelerometerSynchronizationFilterValue);

        h.Prefs.Set("camera_delay", 0);
        h.Run(1);
        // Cleared by hand after the change has been delivered. If the earlier motion, which had
        // set it to 7, were still running, the next frame could write it again; it must stay 0
        // while the camera moves to a lower X.
        camera.accelerometerSynchronizationFilterValue = 0;
        float x = h.Object("Main Camera").Transform.Position.X;
        h.Run(1);

        Assert.Equal(0f, camera.accelerometerFilterValue);
        Assert.Equal(0, camera.accelerometerSynchronizationFilterValue);
        Assert.True(h.Object("Main Camera").Transform.Position.X < x);
    }

    /// <summary>
    /// Selecting the running scene, or a name outside the catalogue, loads nothing. A theme or
    /// quality change reloads the same scene, which shows only in the load count.
    /// </summary>
    [Theory]
    [InlineData("scenes_selection", "Scene 5", "Scene 5", 1)]
    [InlineData("scenes_selection", "Scene 3", "Scene 3", 0)]
    [InlineData("scenes_selection", "Scene 11", "Scene 3", 0)]
    [InlineData("scenes_selection", "../scene5.json", "Scene 3", 0)]
    [InlineData("theme_switcher", 4, "Scene 3", 1)]
    [InlineData("quality_settings", 2, "Scene 3", 1)]
    [InlineData("resolution", 2, "Scene 3", 0)]
    [InlineData("anti_aliasing", 0, "Scene 3", 0)]
    [InlineData("blurPower", 3, "Scene 3", 0)]
    [InlineData("cameraMode", 1, "Scene 3", 0)]
    [InlineData("experemental_settings", true, "Scene 3", 0)]
    [InlineData("blur", true, "Scene 3", 0)]
    [InlineData("console_enabled", true, "Scene 3", 0)]
    public void Scene_switches_and_reloads(string key, object value, string active, int loads)
    {
        Harness h = Started();
        int before = h.World.SceneLoads;

        Change(h, key, value);

        Assert.Equal(active, h.World.ActiveSceneName);
        Assert.Equal(loads, h.World.SceneLoads - before);
        if (key == "scenes_selection")
        {
            // The requested name is logged first, even when the selection is refused.
            Assert.Equal($"Active Scene: {value}", h.Log.Lines[0]);
        }
        else if (loads == 0)
        {
            Assert.Empty(h.Log.Lines);
        }
    }

    /// <summary>
    /// Two steps set the width: the handler applies resolution 1 as 1080 without regard to blur,
    /// then the reloaded scene's start sees blurPower 2 and forces 540 and quality 0. Both log the
    /// stored quality of 3.
    /// </summary>
    [Fact]
    public void A_quality_change_applies_the_plain_width_and_the_reloaded_scene_the_blur_override()
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("blurPower", 2).With("resolution", 1).With("anti_aliasing", 3)).Run(1);
        h.Log.Clear();

        h.Prefs.Set("quality_settings", 1);
        // The first frame delivers the change and reloads; the second runs the new loader's start.
        h.Run(2);

        Assert.Equal(["Screen.width: 1080", "Screen.width: 540"], h.Lines("Screen.width: "));
        Assert.Equal(["Quality level: 3", "Quality level: 3"], h.Lines("Quality level: "));
        Assert.Equal(0, h.World.Application.QualityLevel);
        Assert.Equal(540, h.World.Screen.Width);
    }

    [Fact]
    public void Only_the_running_loader_listens()
    {
        Harness h = Started();
        foreach (string scene in new[] { "Scene 5", "Scene 1", "Scene 3" })
        {
            Change(h, "scenes_selection", scene);
            h.Run(1);
        }
        // Four loaders have run by now, so a loader that stayed subscribed after its scene was
        // replaced would raise this count above 1.
        Assert.Equal(1, h.Prefs.HandlerCount);

        h.Get<SceneLoader>("Main Camera").Enabled = false;
        Assert.Equal(0, h.Prefs.HandlerCount);
        h.Log.Clear();
        Change(h, "xmax", 6);
        Assert.Empty(h.Log.Lines);
    }

    private static Harness Started()
    {
        Harness h = Harness.ForScene("Scene 3").Run(1);
        h.Log.Clear();
        return h;
    }

    /// <summary>
    /// A stored change delivered in one whole frame, or a notification for a key that holds
    /// nothing; either way the log then holds only the handler's lines.
    /// </summary>
    private static void Change(Harness h, string key, object? value)
    {
        if (value is null)
        {
            // The handler runs inside this call, so no frame is needed before the log is read.
            h.Prefs.Notify(key);
            return;
        }
        h.Prefs.Set(key, value);
        h.World.Step(Harness.Dt);
    }
}
