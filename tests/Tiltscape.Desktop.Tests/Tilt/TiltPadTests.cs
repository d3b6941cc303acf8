/*
 * Pins how MouseTilt.FromWindow and TiltPad.ToReading turn a place in the window or on the pad
 * into a gravity reading. The results are held against the camera limits below, so a change to the
 * pad's rest or reach that no longer suits the camera fails here.
 */
using System.Numerics;
using Tiltscape.Desktop.Tilt;

namespace Tiltscape.Desktop.Tests.Tilt;

public sealed class TiltPadTests
{
    // The camera's default limits and free 3D's vertical correction.
    private const float Xmin = -0.399f;
    private const float Xmax = 0.401f;
    private const float Ymin = -0.699f;
    private const float Ymax = 0.201f;
    private const float Free3DCorrection = 0.4f;

    [Fact]
    public void The_window_centre_is_a_resting_phone_centred_in_both_camera_modes()
    {
        Vector3 rest = MouseTilt.FromWindow(270f, 480f, 540, 960);
        Assert.Equal(TiltPad.Rest, rest);
        Assert.Equal(0f, rest.X);
        Assert.InRange(rest.Y, Ymin, Ymax);
        // Rest has to lie at about -0.4 vertically, so that adding the correction gives zero to
        // five decimals.
        Assert.Equal(0f, rest.Y + Free3DCorrection, 5);
        Assert.Equal(1f, rest.Length(), 4);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void The_edges_reach_past_the_default_limits(float x, float y)
    {
        Vector3 a = TiltPad.ToReading(x, y);
        // Leaving the zone on one axis is enough, since each case pushes only one.
        bool outside = a.X > Xmax || a.X < Xmin || a.Y > Ymax || a.Y < Ymin;
        Assert.True(outside, $"{a} stays inside the centre zone");
        // Free 3D sees the same reach either way up.
        Assert.Equal(TiltPad.VerticalReach * MathF.Abs(y), MathF.Abs(a.Y + Free3DCorrection), 5);
    }

    [Fact]
    public void Mouse_right_and_up_tilt_right_and_up_and_stay_within_the_pad_outside_the_window()
    {
        // Window y grows downwards, so the top right corner (540, 0) is pad (1, 1). Places beyond
        // the window give the same reading as the nearest corner.
        Vector3 corner = MouseTilt.FromWindow(540f, 0f, 540, 960);
        Assert.Equal(TiltPad.ToReading(1f, 1f), corner);
        Assert.Equal(corner, MouseTilt.FromWindow(5000f, -300f, 540, 960));
        Assert.True(MouseTilt.FromWindow(400f, 480f, 540, 960).X > 0f);
        Assert.True(MouseTilt.FromWindow(270f, 100f, 540, 960).Y > TiltPad.RestVertical);
    }
}
