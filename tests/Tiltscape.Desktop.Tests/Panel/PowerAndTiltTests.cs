using System.Numerics;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Panel;

public sealed class PowerAndTiltTests
{
    /// <summary>Supplies as "name:type:online-or-status[:capacity[:scope]]".</summary>
    [Theory]
    [InlineData("AC:Mains:1,BAT0:Battery:Charging:80", false, 80)]
    [InlineData("AC:Mains:0,BAT0:Battery:Discharging:54", true, 54)]
    [InlineData("BAT1:Battery:Discharging:20", true, 20)]
    [InlineData("AC:Mains:0,BAT0:Battery:Unknown:99", true, 99)]
    [InlineData("ucsi:USB_C:1,BAT0:Battery:Not charging:100", false, 100)]
    [InlineData("AC:Mains:1", false, null)]
    [InlineData("AC:Mains:1,hid-mouse:Battery:Discharging:30:Device", false, null)]
    public void Battery_or_mains_is_read_from_the_power_supply_classes(string supplies, bool onBattery, int? percent)
    {
        using var root = new TempFolder();
        foreach (string supply in supplies.Split(','))
        {
            // For "BAT0:Battery:Charging:80" this makes a folder BAT0 with the files type, status
            // and capacity. "Not charging" survives because the text is split at colons and not at
            // spaces.
            string[] f = supply.Split(':');
            string dir = Directory.CreateDirectory(Path.Combine(root.Path, f[0])).FullName;
            File.WriteAllText(Path.Combine(dir, "type"), f[1] + "\n");
            // Batteries describe themselves in status and other supplies in online, so the third
            // field goes to a different file by type. The line break at the end means that the
            // reader has to cope with trailing white space.
            File.WriteAllText(Path.Combine(dir, f[1] == "Battery" ? "status" : "online"), f[2] + "\n");
            if (f.Length > 3)
            {
                File.WriteAllText(Path.Combine(dir, "capacity"), f[3] + "\n");
            }
            // A scope of Device marks the battery of a peripheral. The mouse at 30 percent in the
            // last row must therefore give neither a battery state nor a percentage.
            if (f.Length > 4)
            {
                File.WriteAllText(Path.Combine(dir, "scope"), f[4] + "\n");
            }
        }

        PowerState state = PowerSupply.Read(root.Path);

        Assert.True(state.Known);
        Assert.Equal(onBattery, state.OnBattery);
        Assert.Equal(percent, state.BatteryPercent);
    }

    [Fact]
    public void No_power_supply_classes_is_mains_without_information()
    {
        using var root = new TempFolder();
        // An empty folder and a missing one both give the default state, so a machine without this
        // information needs no special handling by callers.
        Assert.Equal(default, PowerSupply.Read(root.Path));
        Assert.Equal(default, PowerSupply.Read(Path.Combine(root.Path, "missing")));
        Assert.False(default(PowerState).OnBattery);
    }

    [Theory]
    [InlineData(60, 30, false, false, false, 60, "the wallpaper's target")]
    [InlineData(60, 30, false, true, false, 30, "on battery")]
    [InlineData(60, 0, false, true, false, 60, "the wallpaper's target")]
    [InlineData(24, 30, false, true, false, 24, "the wallpaper's target")]
    [InlineData(60, 30, false, false, true, 60, "the wallpaper's target")]
    [InlineData(60, 30, true, false, true, 30, "covered")]
    [InlineData(60, 15, true, true, true, 15, "on battery")]
    [InlineData(0, 30, false, true, false, 30, "on battery")]
    public void The_frame_rate_drops_on_battery_and_while_unseen_when_asked(int target, int batteryFps, bool slowWhenUnseen, bool onBattery, bool unseen, int fps, string reason)
    {
        // The lower rate wins: a target of 60 with a battery rate of 30 gives 30, but a target of
        // 24 stays 24. A battery rate of 0 switches that cap off, while a target of 0 sets no
        // limit and so yields 30. Being unseen counts only when slowWhenUnseen is set, and battery
        // is the reason named when both apply.
        FrameCap cap = FrameCap.Decide(target, new PowerSettings(batteryFps, slowWhenUnseen, false), onBattery, unseen);
        Assert.Equal(new FrameCap(fps, reason), cap);
    }

    [Fact]
    public void The_power_settings_have_their_own_keys_with_defaults()
    {
        var prefs = new MemoryPreferences();
        Assert.Equal(new PowerSettings(30, false, false), PowerSettings.Read(prefs));
        // The results of With are not kept; the calls change prefs itself, which is read again
        // below.
        prefs.With("desktop.battery_fps", 20).With("desktop.slow_when_covered", true).With("desktop.reduce_motion", true);
        Assert.Equal(new PowerSettings(20, true, true), PowerSettings.Read(prefs));
    }

    [Fact]
    public void Re_centring_makes_the_pose_of_the_moment_read_as_rest_and_turns_later_readings_with_it()
    {
        Vector3 rest = new(0f, -0.4f, -0.9165f);
        var source = new FixedAccelerometer(Vector3.Normalize(new Vector3(0.5f, -0.1f, -0.86f)));
        var tilt = new TiltAdjuster(source, rest);

        // Takes the reading of this moment as the new rest, so the source must already hold the
        // pose to centre on.
        tilt.Recentre();
        Assert.True(Vector3.Distance(Vector3.Normalize(rest), tilt.Acceleration) < 1e-4f);

        // Tilting on from there tilts on from rest, by the same angle, keeping the reading's length.
        Vector3 before = source.Acceleration;
        source.Acceleration = Vector3.Transform(before, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f));
        // The two measured angles are compared, not 0.2 itself: the reading is not at right angles
        // to the Y axis, so turning it by 0.2 radians moves it by about 0.199.
        Assert.Equal(Angle(before, source.Acceleration), Angle(rest, tilt.Acceleration), 3);
        Assert.Equal(1f, tilt.Acceleration.Length(), 4);

        tilt.ClearRecentre();
        Assert.Equal(source.Acceleration, tilt.Acceleration);
    }

    [Fact]
    public void Reduce_motion_holds_the_rest_and_a_hold_keeps_the_last_reading()
    {
        var source = new FixedAccelerometer(new Vector3(0.6f, 0f, -0.8f));
        var tilt = new TiltAdjuster(source, new Vector3(0f, -0.4f, -0.9165f));
        // Read before Hold is set, so that there is a last reading to keep when the source moves.
        Vector3 first = tilt.Acceleration;

        tilt.Hold = true;
        source.Acceleration = new Vector3(-0.6f, 0f, -0.8f);
        Assert.Equal(first, tilt.Acceleration);

        // Set while Hold is still on, which shows that reduced motion takes precedence over the
        // held reading.
        tilt.ReduceMotion = true;
        Assert.Equal(tilt.Resting, tilt.Acceleration);

        tilt.ReduceMotion = false;
        tilt.Hold = false;
        Assert.Equal(source.Acceleration, tilt.Acceleration);
    }

    [Fact]
    public void The_resting_pose_follows_the_free_3D_angle()
    {
        // The angle is stored in tenths, so 2 gives -0.2. With cameraMode at 1 the stored angle no
        // longer counts and the pose is back at -0.4.
        var prefs = new MemoryPreferences().With("free3DAngle", 2);
        Assert.Equal(-0.2f, RestingPose.For(prefs).Y, 5);
        prefs.With("cameraMode", 1);
        Assert.Equal(-0.4f, RestingPose.For(prefs).Y, 5);
    }

    /// <summary>
    /// Angle in radians between two directions, whatever their lengths. Rounding can push the dot
    /// product of equal directions just past 1, where Acos would return NaN, hence the clamp.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
}
