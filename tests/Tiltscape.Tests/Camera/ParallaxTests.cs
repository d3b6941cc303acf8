/*
 * Checks the parallax mode, where the tilt selects a zone and the camera eases towards that zone's
 * pose, and the blur mode, where it rests at the centre. The tests set a sensor reading in Harness
 * and run whole frames, so filtering, zone choice and motion act together. The last theory feeds
 * extreme limits and delays through the same path and asks just for finite results.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Camera;

public class ParallaxTests
{
    /// <summary>
    /// The tilts lie beyond the default limits of about -0.4 and 0.4 in x and -0.7 and 0.2 in y,
    /// which is why -0.8 is needed to leave the centre downwards while 0.5 is enough upwards. Tilt
    /// in x turns the camera about y and shifts it in x; tilt in y turns it about x and shifts it
    /// in y.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, 0f, 30.5f, -2.5f, 0f)]
    [InlineData(0.6f, 0.5f, -26f, 30.5f, -2.5f, -2.5f)]
    [InlineData(-0.6f, -0.8f, 26f, -30.5f, 2.5f, 2.5f)]
    [InlineData(0f, 0.5f, -30f, 0f, 0f, -2.5f)]
    public void The_camera_heads_for_the_pose_of_the_zone_in_the_scene_3_preset(float tiltX, float tiltY, float angleX, float angleY, float x, float y)
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 1));
        h.Tilt.Acceleration = new Vector3(tiltX, tiltY, -0.3f);
        Transform t = h.Object("Main Camera").Transform;

        h.Run(1);
        // An edge rate of 1.2 per second is 0.02 of the way in a frame of 1/60 s.
        CameraRig.Near(new Vector3(x, y, 0f) * 0.02f, t.Position, 1e-5f);
        Assert.False(h.Get<CameraScript>("Main Camera").CenterArea);

        // After 600 frames the remainder is 0.98^600 of the way, about 0.000005, well below the
        // tolerances. The field of view eases by 1% a frame and keeps about 0.012 degrees of its
        // 5, hence its wider tolerance.
        h.Run(599);
        CameraRig.Near(new Vector3(x, y, 0f), t.Position, 1e-3f);
        CameraRig.SameRotation(Rotation.Euler(angleX, angleY, 0f), t.Rotation);
        Assert.Equal(55f, h.Get<PerspectiveCamera>("Main Camera").FieldOfView, 0.05f);
    }

    [Fact]
    public void Back_in_the_centre_the_camera_returns_a_fraction_per_frame()
    {
        Harness h = Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 1));
        h.Tilt.Acceleration = new Vector3(0f, 0f, -1f);
        // The first frame runs the starts and lets the filter take up the level reading, so the
        // pose set next is changed by a single frame of motion.
        h.Run(1);
        Transform t = h.Object("Main Camera").Transform;
        t.Position = new Vector3(-2.5f, 0f, 0f);
        t.EulerAngles = new Vector3(0f, 30.5f, 0f);

        h.Run(1);

        // Position and rotation return at different rates: 1.4 per second takes 1/42.9 of x in a
        // frame, from -2.5 to -2.4416667, while 1.2 per second leaves 98% of the angle.
        CameraRig.Near(new Vector3(-2.4416667f, 0f, 0f), t.Position, 1e-5f);
        Assert.Equal(30.5f * 0.98f, t.EulerAngles.Y, 1e-3f);
        Assert.True(h.Get<CameraScript>("Main Camera").CenterArea);
    }

    /// <summary>
    /// The rows without blur are the control: the same tilt must carry the camera past x -1 in free
    /// 3D and in parallax. With blur, stored modes 0 and 1 both end as 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 2)]
    [InlineData(true, 1, 2)]
    public void With_the_blur_on_the_camera_rests_at_the_centre_whatever_the_tilt(bool blur, int cameraMode, int mode)
    {
        var prefs = new MemoryPreferences().With("cameraMode", cameraMode);
        if (blur)
        {
            prefs.With("blurPower", 3);
        }
        Harness h = Harness.ForScene("Scene 3", prefs);
        h.Tilt.Acceleration = new Vector3(0.9f, 0f, -0.3f);
        Transform t = h.Object("Main Camera").Transform;
        // The start pose is off the centre on all three axes and turned, so resting at the origin
        // needs real motion.
        t.Position = new Vector3(2f, -1f, 0.5f);
        t.EulerAngles = new Vector3(10f, 30f, 0f);

        h.Run(600);

        Assert.Equal(mode, h.Get<CameraScript>("Main Camera").cameraMode);
        if (blur)
        {
            CameraRig.Near(Vector3.Zero, t.Position, 1e-4f);
            CameraRig.SameRotation(Quaternion.Identity, t.Rotation);
            Assert.Equal(["Blur power: 3", "Blur area: 0"], h.Lines("Blur "));
            Assert.True(h.Get<CameraScript>("Main Camera").CenterArea);
        }
        else
        {
            Assert.True(t.Position.X < -1f);
            Assert.Empty(h.Lines("Blur "));
        }
    }

    /// <summary>
    /// The rows cover limits that are extreme, reversed or all zero, together with delays that are
    /// huge, negative or zero.
    /// </summary>
    [Theory]
    [InlineData(0, int.MinValue, int.MaxValue, int.MinValue, int.MaxValue, 5)]
    [InlineData(1, int.MinValue, int.MaxValue, int.MinValue, int.MaxValue, 5)]
    [InlineData(1, int.MaxValue, int.MinValue, int.MaxValue, int.MinValue, int.MaxValue)]
    [InlineData(1, 4, -4, 2, -7, 0)]
    [InlineData(1, -4, 4, -7, 2, -5)]
    [InlineData(1, 0, 0, 0, 0, int.MinValue)]
    [InlineData(0, 4, -4, 2, -7, -5)]
    public void No_limits_or_delay_make_the_camera_lose_its_numbers(int cameraMode, int xmin, int xmax, int ymin, int ymax, int delay)
    {
        var prefs = new MemoryPreferences().With("cameraMode", cameraMode)
            .With("xmin", xmin).With("xmax", xmax).With("ymin", ymin).With("ymax", ymax).With("camera_delay", delay);
        Harness h = Harness.ForScene("Scene 3", prefs);
        Vector3[] tilts = [new(0.9f, 0.5f, 0f), new(-0.9f, -0.8f, 0f), Vector3.Zero, new(0f, 0.9f, 0f)];

        for (int i = 0; i < 240; i++)
        {
            // Division and remainder run from left to right: each tilt lasts 20 frames, and the
            // list of four repeats every 80, three times in all. The changes of zone are what
            // bring the delay into play.
            h.Tilt.Acceleration = tilts[i / 20 % tilts.Length];
            if (i == 120)
            {
                // The rounded run-time conversion as well.
                h.Prefs.Set("camera_delay", delay);
            }
            h.Run(1);
        }

        Transform t = h.Object("Main Camera").Transform;
        Assert.True(CameraRig.Finite(t.Position) && CameraRig.Finite(t.Rotation));
        Assert.True(float.IsFinite(h.Get<PerspectiveCamera>("Main Camera").FieldOfView));
        Assert.True(float.IsFinite(h.Get<DollyZoomLens>("Main Camera").Amount));
        Assert.True(float.IsFinite(((BaseScript)h.World.DataAssets["BaseScript"]).Transparency));
        // Other diagnostics are allowed here; a message containing "failed" is not.
        Assert.DoesNotContain(h.Diagnostics.Messages, m => m.Contains("failed", StringComparison.Ordinal));
    }
}
