/*
 * Checks the camera framing that SceneLoader picks from a scene's name and the screen's
 * proportions. Some tests call SetFieldOfView directly on a loader that has already started; the
 * others let the loader's start choose the preset from the stored selection. The Scene 6 tests
 * also cover the objects R, L and those tagged S6Line, which are moved or scaled to fit, and what
 * happens when they are missing.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Tests.Settings;

public class FieldOfViewTests
{
    /// <summary>
    /// Scenes 3 and 8 have a second field of view for taller screens. The sizes 1077 x 1939 and 7 x
    /// 13 both give a ratio of exactly 1.8 (1939.5 / 1077.5 and 13.5 / 7.5) and still take the 1080
    /// x 1920 values, so 1.8 itself belongs to the shorter side.
    /// </summary>
    [Theory]
    [InlineData("Scene 1", 1080, 1920, 75f, 75f, 0.8f, 24f, 22.1f, 24f, 24f, 2.5f, 2.5f, 2.5f, 1f)]
    [InlineData("Scene 2", 1080, 1920, 75f, 75f, 1f, 25f, 25f, 25f, 25f, 2.5f, 2.5f, 2.5f, 1f)]
    [InlineData("Scene 3", 1080, 2160, 60f, 60f, 1.28f, 26f, 26f, 30f, 30.5f, 2.5f, 2.5f, 2.5f, 0f)]
    [InlineData("Scene 3", 1080, 1920, 54f, 55f, 1.28f, 26f, 26f, 30f, 30.5f, 2.5f, 2.5f, 2.5f, 0f)]
    [InlineData("Scene 3", 1077, 1939, 54f, 55f, 1.28f, 26f, 26f, 30f, 30.5f, 2.5f, 2.5f, 2.5f, 0f)]
    [InlineData("Scene 4", 1080, 1920, 70f, 72f, 1f, 24f, 24f, 24f, 24f, 3f, 3f, 3f, 1f)]
    [InlineData("Scene 5", 1080, 1920, 75f, 75f, 1f, 17f, 17f, 17f, 17f, 2f, 2f, 2f, 1f)]
    [InlineData("Scene 6", 1080, 2160, 70f, 68f, 1f, 21.5f, 23.5f, 23.5f, 23.2f, 3f, 3f, 3f, 0f)]
    [InlineData("Scene 7", 1080, 1920, 65f, 65f, 1f, 17f, 17f, 17f, 17f, 2f, 2f, 2f, 1f)]
    [InlineData("Scene 8", 1080, 2160, 78f, 81f, 1f, 17.4f, 13f, 14.5f, 17f, 2f, 2f, 2f, 1f)]
    [InlineData("Scene 8", 1080, 1920, 72f, 75f, 1f, 17.4f, 13f, 14.5f, 17f, 2f, 2f, 2f, 1f)]
    [InlineData("Scene 8", 7, 13, 72f, 75f, 1f, 17.4f, 13f, 14.5f, 17f, 2f, 2f, 2f, 1f)]
    [InlineData("Scene 9", 1080, 1920, 62f, 67f, 1f, 25f, 25f, 25f, 25f, 2.5f, 2.5f, 2.5f, 1f)]
    [InlineData("Scene 10", 1080, 1920, 72f, 67f, 1f, 25f, 25f, 25f, 25f, 2.5f, 2.5f, 2.5f, 1f)]
    public void Each_scene_has_its_preset(string scene, int width, int height, float centre, float edge, float focus, float rx1, float rx2, float rx3, float ry1, float px1, float py1, float py2, float pz1)
    {
        (SceneLoader loader, CameraScript camera, Harness h) = Started();
        // The presets expect positionZ2 to be 0, so a non-zero value beforehand proves that the
        // call writes it.
        loader.positionZ2 = 9f;
        // The ratio comes from the current screen size, so the resolution has to be set before the
        // preset is chosen.
        h.World.Screen.SetResolution(width, height, true);

        loader.SetFieldOfView(scene);

        Assert.Equal((height + 0.5f) / (width + 0.5f), loader.ratio);
        Assert.Equal((centre, edge, focus), (camera.FieldOfViewCenetr, camera.FieldOfViewEdge, camera.FocusCorrection));
        Assert.Equal(
            [rx1, rx2, rx3, ry1, px1, py1, py2, pz1, 0f],
            [loader.rotationX1, loader.rotationX2, loader.rotationX3, loader.rotationY1, loader.positionX1, loader.positionY1, loader.positionY2, loader.positionZ1, loader.positionZ2]);
    }

    /// <summary>
    /// Names must match exactly: a different case or a trailing space finds no preset. The distinct
    /// values 1 to 5 set below would show any field that was overwritten or reset.
    /// </summary>
    [Theory]
    [InlineData("Scene 11")]
    [InlineData("scene 3")]
    [InlineData("Scene 1 ")]
    [InlineData("")]
    public void A_name_without_a_preset_changes_nothing(string scene)
    {
        (SceneLoader loader, CameraScript camera, _) = Started();
        camera.FieldOfViewCenetr = 1f;
        camera.FieldOfViewEdge = 2f;
        camera.FocusCorrection = 3f;
        loader.rotationX1 = 4f;
        loader.positionZ2 = 5f;

        loader.SetFieldOfView(scene);

        Assert.Equal((1f, 2f, 3f, 4f, 5f), (camera.FieldOfViewCenetr, camera.FieldOfViewEdge, camera.FocusCorrection, loader.rotationX1, loader.positionZ2));
    }

    /// <summary>
    /// At width 1080, height 1920 gives a ratio of about 1.78 and is fitted, with the lines widened
    /// from 100 to 115 in x; height 2160 gives about 2 and is not. The field of view is 70 and 68
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(1920, true)]
    [InlineData(2160, false)]
    public void Scene_6_fits_its_lines_to_shorter_screens(int height, bool fitted)
    {
        // The stored selection must name Scene 6 too, since an empty store selects Scene 3 and the
        // loader would leave this scene.
        Harness h = Harness.ForScene("Scene 6", new MemoryPreferences().With("scenes_selection", "Scene 6"), 1080, height).Run(1);

        Vector3 r = h.Object("R").Transform.LocalPosition;
        Vector3 l = h.Object("L").Transform.LocalPosition;
        Vector3[] lines = h.World.FindObjectsWithTag("S6Line").Select(o => o.Transform.LocalScale).ToArray();
        // Assert.All passes on an empty list, so this makes sure that lines were found.
        Assert.NotEmpty(lines);
        if (fitted)
        {
            Assert.Equal((new Vector3(-0.01f, 0.08f, 0f), new Vector3(0f, -0.29f, 0f)), (r, l));
            Assert.All(lines, s => Assert.Equal(new Vector3(115f, 100f, 100f), s));
        }
        else
        {
            Assert.Equal((new Vector3(0.02f, 0.1f, 0f), new Vector3(0f, -0.25f, 0f)), (r, l));
            Assert.All(lines, s => Assert.Equal(new Vector3(100f, 100f, 100f), s));
        }
        Assert.Equal((70f, 68f), (h.Get<CameraScript>("Main Camera").FieldOfViewCenetr, h.Get<CameraScript>("Main Camera").FieldOfViewEdge));
    }

    [Fact]
    public void Selecting_scene_6_from_another_scene_skips_the_missing_objects_and_runs_every_later_step()
    {
        Harness h = Harness.ForScene("Scene 1", new MemoryPreferences().With("scenes_selection", "Scene 6"));
        h.World.Update(Harness.Dt);

        // Update only requests the load, so the checks up to EndFrame still look at Scene 1, which
        // keeps running its start. Its camera already holds Scene 6's PositionX1 of 3.
        Assert.True(h.World.HasPendingLoad);
        Assert.Single(h.Lines("Accelerometer Filter Value: "));
        Assert.Equal(ScreenOrientation.Portrait, h.World.Screen.Orientation);
        Assert.Equal(3f, h.Get<CameraScript>("Main Camera").PositionX1);
        Assert.Empty(h.Diagnostics.Messages);

        // Ending the frame carries out the load; the next frame starts Scene 6, where R exists and
        // is moved.
        h.World.EndFrame();
        h.Run(1);
        Assert.Equal("Scene 6", h.World.ActiveSceneName);
        Assert.Equal(new Vector3(-0.01f, 0.08f, 0f), h.Object("R").Transform.LocalPosition);
    }

    [Fact]
    public void Scene_6_without_L_moves_R_warns_once_and_finishes_its_start()
    {
        const string Scene6 = """
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "PerspectiveCamera" }, { "type": "DollyZoomLens" }, { "type": "BlurEffect" },
                { "type": "CameraScript", "baseScript": "BaseScript" }, { "type": "SceneLoader" } ] },
              { "name": "FocusCube" }, { "name": "BlurLayout" }, { "name": "R" } ] }
            """;
        // The four empty texts fill Scene 2 to Scene 5, so that the last one lands in the Scene 6
        // slot. Scene 1 has no objects, so no loader runs before the explicit load.
        Harness h = Harness.ForJson("""{ "objects": [] }""", new MemoryPreferences().With("scenes_selection", "Scene 6"), more: ["{}", "{}", "{}", "{}", Scene6]);
        Assert.True(h.World.LoadSceneNow("Scene 6"));
        h.Run(2);

        Assert.Equal(new Vector3(-0.01f, 0.08f, 0f), h.Object("R").Transform.LocalPosition);
        // The quotes in the pattern pick out the message that names L. The filter line and the
        // camera position checked below show that the start went on after the warning.
        Assert.Single(h.Diagnostics.Messages, m => m.Contains("\"L\"", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Diagnostics.Messages, m => m.Contains("failed", StringComparison.Ordinal));
        Assert.Single(h.Lines("Accelerometer Filter Value: "));
        Assert.Equal(3f, h.Get<CameraScript>("Main Camera").PositionX1);
    }

    /// <summary>
    /// Scene 3 is also the default selection, so the empty store causes no switch. The one frame
    /// completes the loader's start, which would otherwise overwrite values that a test sets.
    /// </summary>
    private static (SceneLoader Loader, CameraScript Camera, Harness H) Started()
    {
        Harness h = Harness.ForScene("Scene 3").Run(1);
        return (h.Get<SceneLoader>("Main Camera"), h.Get<CameraScript>("Main Camera"), h);
    }
}
