/*
 * Checks IioAccelerometer against a temporary folder laid out like sysfs. Device writes the
 * attribute files of one sensor, TryOpen is pointed at the folder, and the resulting Acceleration
 * is compared with a vector worked out by hand. One test leaves background sampling on and polls
 * until a rewritten file shows up. xUnit builds a new instance for each test, so no test sees
 * another's devices.
 */
using System.Numerics;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Desktop.Tilt;

namespace Tiltscape.Desktop.Tests.Tilt;

/// <summary>A made-up sysfs folder stands in for the kernel's.</summary>
public sealed class IioAccelerometerTests : IDisposable
{
    private readonly TempFolder sys = new();

    public void Dispose() => sys.Dispose();

    /// <summary>
    /// With the default scale a raw 1000 is 1000 x 0.0098066 = 9.8066 m/s², about 1 g. A null scale
    /// or mount leaves that file out.
    /// </summary>
    private void Device(string name, int x, int y, int z, string? scale = "0.0098066", string? mount = null)
    {
        sys.Write($"{name}/name", "accel\n");
        sys.Write($"{name}/in_accel_x_raw", $"{x}\n");
        sys.Write($"{name}/in_accel_y_raw", $"{y}\n");
        sys.Write($"{name}/in_accel_z_raw", $"{z}\n");
        if (scale is not null)
        {
            sys.Write($"{name}/in_accel_scale", scale + "\n");
        }
        if (mount is not null)
        {
            sys.Write($"{name}/in_accel_mount_matrix", mount + "\n");
        }
    }

    [Fact]
    public void Raw_values_are_scaled_to_g_with_the_sign_the_wallpaper_expects()
    {
        // This device has a temperature file but no acceleration files, so the search has to pass
        // over it and settle on device1.
        sys.Write("iio:device0/in_temp_raw", "20");
        Device("iio:device1", 0, 0, 1000);
        using IioAccelerometer iio = IioAccelerometer.TryOpen(out string error, sys.Path, sampleInBackground: false)!;
        Assert.Equal(string.Empty, error);
        Assert.EndsWith("iio:device1", iio.Device, StringComparison.Ordinal);
        // Lying face up the sensor pushes +1 g along z; the wallpaper reads that as -z.
        AssertNear(new Vector3(0f, 0f, -1f), iio.Acceleration);
    }

    [Fact]
    public void The_mount_matrix_turns_sensor_axes_into_device_axes()
    {
        // Sensor x is device y, sensor y is device -x.
        Device("iio:device0", 1000, 0, 0, mount: "0, -1, 0; 1, 0, 0; 0, 0, 1");
        using IioAccelerometer iio = IioAccelerometer.TryOpen(out _, sys.Path, sampleInBackground: false)!;
        // The matrix times (1, 0, 0) gives (0, 1, 0), and the sign change for the wallpaper makes
        // it (0, -1, 0).
        AssertNear(new Vector3(0f, -1f, 0f), iio.Acceleration);
    }

    [Fact]
    public void A_background_sampler_follows_the_sensor()
    {
        Device("iio:device0", 0, 0, 1000);
        using IioAccelerometer iio = IioAccelerometer.TryOpen(out _, sys.Path)!;
        sys.Write("iio:device0/in_accel_x_raw", "500");
        // A raw 500 is 0.5 g, read as -0.5, so the sum nears zero once the sampler has picked up
        // the new file.
        Assert.True(Eventually.Holds(() => MathF.Abs(iio.Acceleration.X + 0.5f) < 1e-3f));
    }

    [Fact]
    public void No_accelerometer_gives_one_line_naming_the_folder()
    {
        sys.Write("iio:device0/in_illuminance_raw", "3");
        Assert.Null(IioAccelerometer.TryOpen(out string error, sys.Path, sampleInBackground: false));
        Assert.Equal($"--tilt iio: no accelerometer found under {sys.Path}", error);
        // A folder that does not exist is reported like one without a sensor, not thrown.
        Assert.Null(IioAccelerometer.TryOpen(out error, Path.Combine(sys.Path, "absent"), sampleInBackground: false));
        Assert.Contains("no accelerometer found", error, StringComparison.Ordinal);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
