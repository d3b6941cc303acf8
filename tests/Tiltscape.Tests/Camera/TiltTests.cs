/*
 * Checks the path from sensor reading to applied zone: filtering and limiting the tilt, flagging a
 * zone, detecting a zone change and holding the motion for the delay. The early tests run whole
 * frames in parallax or free 3D. The later ones use an idle camera, write the script's fields and
 * call its routines by hand, so each stage can be watched alone. In use of the zone routines,
 * SetAccelerometerLocalFilter comes before CameraMove, because the flags it sets decide which zone
 * is applied.
 */
using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Tests.Camera;

public class TiltTests
{
    /// <summary>
    /// Parallax has an angle correction of 0, so the expected values need no vertical shift.
    /// </summary>
    private static Harness Parallax() => Harness.ForScene("Scene 3", new MemoryPreferences().With("cameraMode", 1));

    [Fact]
    public void A_constant_reading_from_the_start_is_the_tilt_at_once()
    {
        Harness h = Parallax();
        h.Tilt.Acceleration = new Vector3(0.3f, -0.5f, -0.8f);
        h.Run(1);

        CameraScript camera = h.Get<CameraScript>("Main Camera");
        // The reading's y arrives in dir.Z, its z is dropped and dir.Y stays 0. The filter starts
        // at the first reading, not at zero, so there is no run-up.
        Assert.Equal(new Vector3(0.3f, 0f, -0.5f), camera.dir);
        Assert.Equal(9, camera.accelerometerSynchronizationFilterValue);
    }

    /// <summary>
    /// With a factor f of 1/132, dir takes the result of a frame's first filter step and
    /// lowPassValue that of the second. After one frame they are f = 0.0075758 and 1 - (1 - f)^2 =
    /// 0.0150941; after 60 frames, 119 and 120 steps have been made.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0075758f, 0.0150941f)]
    [InlineData(60, 0.5954368f, 0.5985017f)]
    public void A_step_in_x_is_filtered_twice_per_frame(int frames, float tiltX, float state)
    {
        Harness h = Parallax();
        h.Tilt.Acceleration = Vector3.Zero;
        // A level frame starts the filter at zero; without it the reading of 1 would be taken over
        // at once and there would be no step to follow.
        h.Run(1);
        h.Tilt.Acceleration = new Vector3(1f, 0f, 0f);
        h.Run(frames);

        CameraScript camera = h.Get<CameraScript>("Main Camera");
        Assert.Equal(tiltX, camera.dir.X, 1e-5f);
        Assert.Equal(state, camera.lowPassValue.X, 1e-5f);
        Assert.Equal(0f, camera.dir.Z);
    }

    [Fact]
    public void Free_3D_shifts_the_vertical_rest_by_the_angle_correction()
    {
        Harness h = Harness.ForScene("Scene 3");
        h.Tilt.Acceleration = new Vector3(0f, -0.4f, -0.9f);
        h.Run(1);

        // The filter starts at the uncorrected reading and heads for y = -0.4 + 0.4.
        Assert.Equal(-0.3939624f, h.Get<CameraScript>("Main Camera").dir.Z, 1e-6f);
    }

    /// <summary>
    /// Readings longer than 1 are scaled to length 1 and shorter ones pass unchanged: (0.6, 0.5)
    /// has length 0.78 and stays. In the last two rows the square of a component overflows a float,
    /// so a plain division by the length would lose the direction.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, 0.70710677f, 0.70710677f)]
    [InlineData(0.6f, 0.5f, 0.6f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(1e30f, 0f, 1f, 0f)]
    [InlineData(-3e38f, 3e38f, -0.70710677f, 0.70710677f)]
    public void The_tilt_is_kept_within_length_1(float x, float y, float tiltX, float tiltZ)
    {
        Harness h = Parallax();
        h.Tilt.Acceleration = new Vector3(x, y, -0.2f);
        h.Run(1);

        CameraScript camera = h.Get<CameraScript>("Main Camera");
        CameraRig.Near(new Vector3(tiltX, 0f, tiltZ), camera.dir, 1e-6f);
        Assert.True(CameraRig.Finite(h.Object("Main Camera").Transform.Position));
    }

    /// <summary>
    /// An edge zone needs its limits strictly passed, and the centre needs both axes within the
    /// closed range. A tilt on one border and beyond the other, such as (0.5, 0.6), therefore
    /// belongs to no zone and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 7)]
    [InlineData(0.6f, 0.6f, 1)]
    [InlineData(0.6f, -0.6f, 2)]
    [InlineData(-0.6f, -0.6f, 3)]
    [InlineData(-0.6f, 0.6f, 4)]
    [InlineData(0f, -0.6f, 5)]
    [InlineData(0f, 0.6f, 6)]
    [InlineData(-0.6f, 0f, 8)]
    [InlineData(0f, 0f, 9)]
    [InlineData(0.5f, 0f, 9)]
    [InlineData(-0.5f, -0.5f, 9)]
    [InlineData(0.5f, 0.5f, 9)]
    [InlineData(0.5f, 0.6f, 0)]
    [InlineData(0.6f, 0.5f, 0)]
    [InlineData(-0.5f, -0.6f, 0)]
    [InlineData(-0.6f, -0.5f, 0)]
    public void Each_zone_excludes_its_borders_and_the_centre_includes_them(float x, float y, int zone)
    {
        (Harness h, CameraScript camera) = CameraRig.Idle();
        (camera.xmin, camera.xmax, camera.ymin, camera.ymax) = (-0.5f, 0.5f, -0.5f, 0.5f);
        camera.dir = new Vector3(x, 0f, y);
        float fov = h.Get<PerspectiveCamera>("Main Camera").FieldOfView;

        camera.SetAccelerometerLocalFilter();
        // Just zones 1 to 8 raise a flag; the centre is recognised by CameraMove from the tilt
        // itself.
        Assert.Equal(zone is >= 1 and <= 8 ? [zone] : [], CameraRig.Flags(camera));
        Assert.False(camera.accelerometerLocalSyncFilter);

        camera.CameraMove();
        Assert.Equal(zone, camera.accelerometerSynchronizationFilterValue);
        // No zone: the camera, lens, fade and field of view are left alone.
        Assert.Equal(zone != 0, h.Get<PerspectiveCamera>("Main Camera").FieldOfView != fov);
    }

    /// <summary>
    /// Reversed limits let opposite zones match at once, and the order of the checks decides. With
    /// xmin 0.5 and xmax -0.5, x = 0 is both above the maximum and below the minimum, and 7 wins
    /// over 8. With y reversed 5 wins over 6, and with both reversed the corner zone 1 wins.
    /// All-zero limits still hold a zero tilt in the centre.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, -0.5f, 0.5f, 0f, 0f, 7)]
    [InlineData(-0.5f, 0.5f, 0.5f, -0.5f, 0f, 0f, 5)]
    [InlineData(0.5f, -0.5f, 0.5f, -0.5f, 0f, 0f, 1)]
    [InlineData(-3e38f, 3e38f, -3e38f, 3e38f, 0.9f, -0.4f, 9)]
    [InlineData(3e38f, -3e38f, 3e38f, -3e38f, 0.1f, 0.1f, 1)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 9)]
    public void Limits_in_any_order_or_size_take_the_first_zone_that_matches(float xmin, float xmax, float ymin, float ymax, float x, float y, int zone)
    {
        (Harness h, CameraScript camera) = CameraRig.Idle();
        (camera.xmin, camera.xmax, camera.ymin, camera.ymax) = (xmin, xmax, ymin, ymax);
        camera.dir = new Vector3(x, 0f, y);

        camera.SetAccelerometerLocalFilter();
        camera.CameraMove();

        Assert.Equal(zone, camera.accelerometerSynchronizationFilterValue);
        Transform t = h.Object("Main Camera").Transform;
        Assert.True(CameraRig.Finite(t.Position) && CameraRig.Finite(t.Rotation));
    }

    [Fact]
    public void During_a_delay_the_first_zone_seen_is_latched_and_nothing_is_cleared()
    {
        (_, CameraScript camera) = CameraRig.Idle();
        // A false accelerometerFilterDisable means that a delay is running. Flag 7 is raised
        // beforehand to show that the routine leaves old flags alone.
        camera.accelerometerFilterDisable = false;
        camera.accelerometerLocalFilter_7 = true;
        camera.dir = new Vector3(-0.6f, 0f, -0.8f);

        camera.SetAccelerometerLocalFilter();
        Assert.Equal([3, 7], CameraRig.Flags(camera));
        Assert.True(camera.accelerometerLocalSyncFilter);

        // The tilt is now in zone 5, but the latch set by the first call keeps a flag for 5 from
        // being added.
        camera.dir = new Vector3(0f, 0f, -0.8f);
        camera.SetAccelerometerLocalFilter();
        Assert.Equal([3, 7], CameraRig.Flags(camera));

        camera.CameraMove();
        // Of the two flagged zones 3 is applied, although the current tilt lies in neither of
        // them.
        Assert.Equal(3, camera.accelerometerSynchronizationFilterValue);
    }

    [Fact]
    public void During_a_delay_a_flagged_edge_zone_wins_over_a_tilt_in_the_centre()
    {
        (_, CameraScript camera) = CameraRig.Idle();
        camera.accelerometerFilterDisable = false;
        camera.accelerometerLocalFilter_7 = true;
        // With no delay a zero tilt would give zone 9, as the zone theory shows; here the raised
        // flag decides.
        camera.dir = Vector3.Zero;

        camera.CameraMove();

        Assert.Equal(7, camera.accelerometerSynchronizationFilterValue);
        Assert.False(camera.CenterArea);
    }

    /// <summary>
    /// A frame is 1/60 s, so a tenth of a second is six frames. A change in frame 3 or 5 is merely
    /// taken over as the remembered zone, while one in frame 7 or 60 fires.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(7, true)]
    [InlineData(60, true)]
    public void The_detector_follows_the_applied_zone_for_the_first_tenth_of_a_second(int changeFrame, bool fires)
    {
        (_, CameraScript camera) = CameraRig.Idle();
        camera.accelerometerSynchronizationFilterValue = 9;
        for (int i = 1; i < changeFrame; i++)
        {
            Assert.False(camera.SetAccelerationFilter());
        }

        camera.accelerometerSynchronizationFilterValue = 7;
        Assert.Equal(fires, camera.SetAccelerationFilter());
        // On firing, the remembered zone keeps the old 9 and timer2 goes back to 0; otherwise the
        // new zone is remembered and the timer runs on.
        Assert.Equal(fires ? 9 : 7, camera.accelerometerSynchronizationFilterValue_1);
        Assert.Equal(!fires, camera.timer2 > 0f);
    }

    [Fact]
    public void After_firing_the_detector_follows_again_then_holds_the_zone_it_remembers()
    {
        (_, CameraScript camera) = CameraRig.Idle();
        camera.accelerometerSynchronizationFilterValue = 7;
        for (int i = 0; i < 60; i++)
        {
            camera.SetAccelerationFilter();
        }
        camera.accelerometerSynchronizationFilterValue = 9;
        Assert.True(camera.SetAccelerationFilter());
        // Cleared by hand so that the check at the end can tell whether the detector fires a
        // second time.
        camera.accelerometerSynchronizationFilter = false;

        // Firing restarted the window, so this change to 8 is followed and not reported.
        camera.accelerometerSynchronizationFilterValue = 8;
        camera.SetAccelerationFilter();
        Assert.Equal(8, camera.accelerometerSynchronizationFilterValue_1);
        // Ten more calls pass the end of the window with the zone unchanged, which must neither
        // fire nor alter the remembered 8.
        for (int i = 0; i < 10; i++)
        {
            camera.SetAccelerationFilter();
        }
        Assert.False(camera.accelerometerSynchronizationFilter);
        Assert.Equal(8, camera.accelerometerSynchronizationFilterValue_1);
    }

    /// <summary>
    /// The call that releases the motion is not counted. At 1/60 s, 1.4 s is 84 frames and is
    /// released on call 85, but 0.5 s is 30 frames and is released on call 30: the outcome depends
    /// on how the summed frame times round, so a change to the timer's arithmetic can shift a count
    /// by one. Delays of zero or less end on the first call.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1f / 60f, 84)]
    [InlineData(0.5f, 1f / 60f, 29)]
    [InlineData(0.1f, 0.05f, 1)]
    [InlineData(0.001f, 1f / 60f, 0)]
    [InlineData(0f, 1f / 60f, 0)]
    [InlineData(-2f, 1f / 60f, 0)]
    public void The_delay_holds_the_motion_for_its_length(float delay, float dt, int heldFrames)
    {
        (_, CameraScript camera) = CameraRig.Idle(dt);
        camera.accelerometerFilterValue = delay;
        camera.accelerometerSynchronizationFilter = true;

        int held = 0;
        // The cap ends the loop if the delay is not released, so the count comparison fails
        // instead of the run hanging.
        while (held < 1000)
        {
            camera.AccelerationFilter();
            if (camera.accelerometerFilterDisable)
            {
                break;
            }
            held++;
        }

        Assert.Equal(heldFrames, held);
        Assert.False(camera.accelerometerSynchronizationFilter);
        Assert.Equal(0f, camera.timer1);
    }
}
