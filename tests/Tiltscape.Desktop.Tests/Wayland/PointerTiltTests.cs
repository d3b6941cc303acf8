/*
 * Checks that PointerTilt turns the pointer's place on an output into the reading TiltPad gives
 * for the matching pad place, and returns to Resting when the pointer is elsewhere.
 */
using System.Numerics;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Wayland;
using Tiltscape.Desktop.Tilt;

namespace Tiltscape.Desktop.Tests.Wayland;

public sealed class PointerTiltTests
{
    private static readonly Vector3 Resting = Vector3.Normalize(new Vector3(0f, -0.3f, -0.9f));

    [Theory]
    [InlineData(960.0, 540.0, 0f, 0f)]
    [InlineData(1920.0, 540.0, 1f, 0f)]
    [InlineData(0.0, 0.0, -1f, 1f)]
    [InlineData(960.0, 1080.0, 0f, -1f)]
    public void The_pointer_over_the_background_tilts_the_scene_by_its_place_on_the_output(double x, double y, float padX, float padY)
    {
        var tilt = new PointerTilt { Resting = Resting };
        // On 1920 x 1080 the centre (960, 540) is pad (0, 0). The top left (0, 0) is (-1, 1),
        // because output y grows downwards and pad y upwards.
        tilt.Update(true, x, y, 1920, 1080);
        Assert.Equal(TiltPad.ToReading(padX, padY), tilt.Acceleration);
    }

    [Fact]
    public void Away_from_the_background_the_scene_rests_and_reduce_motion_holds_it_there()
    {
        var tilt = new PointerTilt { Resting = Resting };
        tilt.Update(true, 1900, 20, 1920, 1080);
        Assert.NotEqual(Resting, tilt.Acceleration);
        // Same coordinates as before; only the flag changes, so it alone brings back the resting
        // reading.
        tilt.Update(false, 1900, 20, 1920, 1080);
        Assert.Equal(Resting, tilt.Acceleration);

        var adjuster = new TiltAdjuster(tilt, Resting) { ReduceMotion = true };
        // The pointer is in a corner, yet the adjuster has to answer with the resting reading.
        tilt.Update(true, 0, 0, 1920, 1080);
        Assert.Equal(Resting, adjuster.Acceleration);
    }
}
