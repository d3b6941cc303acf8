/*
 * Checks the free 3D mode, in which camera and focus cube slide in opposite directions and the
 * camera keeps looking at the cube. Two theories set the tilt in dir by hand and call free3D once
 * on an idle camera; the last test drives the whole path from sensor reading to pose in the
 * default mode.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Tests.Camera;

public class Free3DTests
{
    /// <summary>
    /// The camera moves by -3 times the tilt and the cube by 1.28 times, so a tilt of 0.2 gives
    /// -0.6 and 0.256. The vertical tilt is held in dir.Z and drives y on both objects.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.2f, -0.1f, -0.6f, 0.3f, 0.256f, -0.128f)]
    [InlineData(0.1f, 0f, -0.3f, 0f, 0.128f, 0f)]
    [InlineData(-1f, 0f, 3f, 0f, -1.28f, 0f)]
    public void The_camera_slides_against_the_tilt_and_looks_at_the_cube_sliding_with_it(float tiltX, float tiltZ, float x, float y, float cubeX, float cubeY)
    {
        (Harness h, CameraScript camera) = CameraRig.Idle();
        camera.dir = new Vector3(tiltX, 0f, tiltZ);

        camera.free3D();

        Transform t = h.Object("Main Camera").Transform;
        Vector3 cube = h.Object("FocusCube").Transform.Position;
        CameraRig.Near(new Vector3(x, y, 0f), t.Position, 1e-5f);
        CameraRig.Near(new Vector3(cubeX, cubeY, 6.2f), cube, 1e-5f);
        CameraRig.Near(Vector3.Normalize(cube - t.Position), t.Forward, 1e-5f);
        Assert.Equal(1f, Vector3.Dot(t.Up, Vector3.UnitY), 0.05f);
        Assert.False(camera.CenterArea);
    }

    /// <summary>
    /// Each axis is judged by itself with 0.4 excluded: (-0.39, 0.39) is inside although it lies
    /// about 0.55 from the origin.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0.39f, 0f, true)]
    [InlineData(0f, -0.4f, false)]
    [InlineData(-0.39f, 0.39f, true)]
    [InlineData(-0.4f, 0.2f, false)]
    [InlineData(0f, 0f, true)]
    public void The_centre_area_is_judged_on_the_previous_position(float x, float y, bool inside)
    {
        (Harness h, CameraScript camera) = CameraRig.Idle();
        h.Object("Main Camera").Transform.Position = new Vector3(x, y, 0f);
        // A zero tilt sends the camera to the origin in this call, so judging the new position
        // would put all the rows inside.
        camera.dir = Vector3.Zero;

        camera.free3D();

        // Centre 54 and edge 55 degrees for "Scene 3" on a 16:9 screen, from 60.
        Assert.Equal(inside ? 59.94f : 59.95f, h.Get<PerspectiveCamera>("Main Camera").FieldOfView, 1e-4f);
        Assert.Equal(inside ? 1f : 0.96f, ((BaseScript)h.World.DataAssets["BaseScript"]).Transparency, 1e-6f);
        Assert.Equal(6.2f, h.Get<DollyZoomLens>("Main Camera").FocalDistance);
        // The flag stays false even for the inside rows, unlike after a direct call of
        // DollyZoomSetCenter.
        Assert.False(camera.CenterArea);
    }

    [Fact]
    public void The_default_mode_follows_the_tilt_every_frame()
    {
        Harness h = Harness.ForScene("Scene 3");
        h.Tilt.Acceleration = new Vector3(0.2f, -0.5f, -0.8f);
        h.Run(1);

        // The rest is shifted by 0.4 g: -0.5 reads as -0.1, reached slowly from -0.5.
        CameraScript camera = h.Get<CameraScript>("Main Camera");
        Transform t = h.Object("Main Camera").Transform;
        // The vertical tilt is read back from the script because it is still being filtered, while
        // x is already at the sensor's 0.2 in the first frame.
        CameraRig.Near(new Vector3(2.5f * 0.2f * -1.2f, 2.5f * camera.dir.Z * -1.2f, 0f), t.Position, 1e-5f);
        Assert.False(camera.CenterArea);
    }
}
