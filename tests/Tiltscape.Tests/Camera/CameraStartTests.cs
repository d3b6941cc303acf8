/*
 * Checks the state the camera script is in after its start: default limits, mode, angle correction
 * and delay. Most cases load a bundled scene with chosen preferences, run a frame or more and read
 * the script's fields back. The last theory loads scenes 1 to 10 to confirm that the objects and
 * components the camera relies on are present and in a workable order.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Tests.Camera;

public class CameraStartTests
{
    [Fact]
    public void Nothing_stored_gives_the_default_limits_free_3D_and_no_blur()
    {
        Harness h = Harness.ForScene("Scene 3").Run(1);
        CameraScript camera = h.Get<CameraScript>("Main Camera");

        Assert.Equal(["X Min: -0.399", "X Max: 0.401", "Y Min: -0.699", "Y Max: 0.201"], h.Log.Lines.Where(l => l.StartsWith('X') || l.StartsWith('Y')));
        Assert.Equal(["-0.399", "0.401", "-0.699", "0.201"], new[] { camera.xmin, camera.xmax, camera.ymin, camera.ymax }.Select(DebugLog.Format));
        // The factor is 1/132, the share of the remaining distance that one filter step covers;
        // TiltTests derives its expected numbers from it.
        Assert.Equal(0.0075757578f, camera.LowPassFilterFactor);
        Assert.Equal((0, 0.4f), (camera.cameraMode, camera.angleCorrection));
        Assert.False(h.Object("BlurLayout").ActiveSelf);
        Assert.False(h.Get<BlurEffect>("Main Camera").Enabled);
        Assert.Empty(h.Lines("Blur "));
    }

    /// <summary>
    /// The angle is a tenth of free3DAngle, so 7 gives 0.7 and -25 gives -2.5, and 0.4 when nothing
    /// is stored. It applies to stored mode 0 and is 0 for the others. The choice follows the
    /// stored mode, not the overridden one: mode 0 with blur ends as mode 2 yet keeps 0.4, while
    /// mode 1 with blur ends as mode 2 with 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0, 0.4f)]
    [InlineData(1, null, null, 1, 0f)]
    [InlineData(3, null, null, 3, 0f)]
    [InlineData(-1, null, 9, -1, 0f)]
    [InlineData(0, null, 7, 0, 0.7f)]
    [InlineData(0, null, -25, 0, -2.5f)]
    [InlineData(0, 2, null, 2, 0.4f)]
    [InlineData(1, 1, null, 2, 0f)]
    public void The_camera_mode_comes_from_the_store_and_blur_overrides_it(int? cameraMode, int? blurPower, int? free3DAngle, int mode, float angle)
    {
        var prefs = new MemoryPreferences();
        if (cameraMode is int m)
        {
            prefs.With("cameraMode", m);
        }
        if (blurPower is int b)
        {
            prefs.With("blurPower", b);
        }
        if (free3DAngle is int a)
        {
            prefs.With("free3DAngle", a);
        }
        CameraScript camera = Harness.ForScene("Scene 3", prefs).Run(1).Get<CameraScript>("Main Camera");

        Assert.Equal((mode, angle), (camera.cameraMode, camera.angleCorrection));
    }

    [Fact]
    public void An_unknown_camera_mode_never_moves_the_camera()
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 3));
        h.Tilt.Acceleration = new Vector3(0.9f, 0.6f, 0f);
        Transform t = h.Object("Main Camera").Transform;
        // Placed before the first frame, so a move made by the start itself would show up as well
        // as one made in the 120 frames.
        t.Position = new Vector3(1f, 2f, 3f);

        h.Run(120);

        Assert.Equal(new Vector3(1f, 2f, 3f), t.Position);
        Assert.Equal(Quaternion.Identity, t.Rotation);
        Assert.Equal(60f, h.Get<PerspectiveCamera>("Main Camera").FieldOfView);
        Assert.False(h.Get<CameraScript>("Main Camera").CenterArea);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_scene_carries_the_camera_rig_and_its_loader_has_the_last_word_on_the_delay(int number)
    {
        string scene = $"Scene {number}";
        Harness h = Harness.ForScene(scene, new MemoryPreferences().With("scenes_selection", scene).With("camera_delay", 5)).Run(10);

        GameObject main = h.Object("Main Camera");
        List<Type> kinds = main.Components.Select(c => c.GetType()).ToList();
        Assert.Contains(typeof(PerspectiveCamera), kinds);
        Assert.Contains(typeof(DollyZoomLens), kinds);
        Assert.Contains(typeof(BlurEffect), kinds);
        // Starts run in data order: the loader after the camera sets the delay in force.
        Assert.InRange(kinds.IndexOf(typeof(CameraScript)), 0, kinds.IndexOf(typeof(SceneLoader)) - 1);
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        // A stored delay of 5 becomes 0.501 seconds, which is the loader's value and depends on
        // the component order checked above.
        Assert.Equal("0.501", DebugLog.Format(camera.accelerometerFilterValue));
        Assert.Same(h.World.DataAssets["BaseScript"], camera.baseScript);
        Assert.NotNull(camera.focusCube);
        Assert.NotNull(camera.blurLayout);
        Assert.NotNull(h.World.FindWithTag("Light"));
        Assert.Equal(scene, h.World.ActiveSceneName);
        Assert.Empty(h.Diagnostics.Messages);
    }
}
