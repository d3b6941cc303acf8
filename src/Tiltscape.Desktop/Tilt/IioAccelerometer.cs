using System.Globalization;
using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tilt;

/// <summary>
/// A Linux industrial-I/O accelerometer (laptops and tablets that turn their screen). A
/// background thread samples it, since a read of a raw value may wait on the sensor's bus, and the
/// main thread only picks up the last reading.
/// </summary>
public sealed class IioAccelerometer : IAccelerometer, IDisposable
{
    public const string DevicesFolder = "/sys/bus/iio/devices";

    private const float StandardGravity = 9.80665f;
    private static readonly string[] Axes = ["x", "y", "z"];

    private readonly string[] rawFiles;
    private readonly float[] scales;
    private readonly float[] offsets;
    private readonly Matrix4x4 mount;
    private readonly object gate = new();
    private readonly Thread? sampler;
    private volatile bool stopped;
    private Vector3 latest = new(0f, 0f, -1f);

    private IioAccelerometer(string device, float[] scales, float[] offsets, Matrix4x4 mount, bool sampleInBackground)
    {
        Device = device;
        rawFiles = [.. Axes.Select(a => Path.Combine(device, $"in_accel_{a}_raw"))];
        this.scales = scales;
        this.offsets = offsets;
        this.mount = mount;
        Sample();
        if (sampleInBackground)
        {
            sampler = new Thread(Run) { IsBackground = true, Name = "iio accelerometer" };
            sampler.Start();
        }
    }

    /// <summary>The device folder in use.</summary>
    public string Device { get; }

    public Vector3 Acceleration
    {
        get
        {
            lock (gate)
            {
                return latest;
            }
        }
    }

    /// <summary>The first accelerometer under <paramref name="devicesFolder"/>, or a one-line reason why there is none.</summary>
    public static IioAccelerometer? TryOpen(out string error, string devicesFolder = DevicesFolder, bool sampleInBackground = true)
    {
        string[] devices;
        try
        {
            devices = Directory.Exists(devicesFolder) ? Directory.GetDirectories(devicesFolder) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            devices = [];
        }
        Array.Sort(devices, StringComparer.Ordinal);
        foreach (string device in devices)
        {
            if (!Axes.All(a => File.Exists(Path.Combine(device, $"in_accel_{a}_raw"))))
            {
                continue;
            }
            try
            {
                float[] scales = [.. Axes.Select(a => ReadNumber(device, $"in_accel_{a}_scale") ?? ReadNumber(device, "in_accel_scale") ?? 1f)];
                float[] offsets = [.. Axes.Select(a => ReadNumber(device, $"in_accel_{a}_offset") ?? ReadNumber(device, "in_accel_offset") ?? 0f)];
                Matrix4x4 mount = ReadMount(device);
                error = string.Empty;
                return new IioAccelerometer(device, scales, offsets, mount, sampleInBackground);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                error = $"--tilt iio: the accelerometer {device} cannot be read: {e.Message}";
                return null;
            }
        }
        error = $"--tilt iio: no accelerometer found under {devicesFolder}";
        return null;
    }

    /// <summary>Reads the sensor once, now.</summary>
    public void Sample()
    {
        Span<float> raw = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            raw[i] = (float.Parse(File.ReadAllText(rawFiles[i]).Trim(), CultureInfo.InvariantCulture) + offsets[i]) * scales[i];
        }
        Vector3 device = Vector3.Transform(new Vector3(raw[0], raw[1], raw[2]), mount);
        // The sensor reports the push against gravity (+z when lying face up); the wallpaper
        // expects the opposite sign, with -z face up, in g.
        Vector3 g = -device / StandardGravity;
        lock (gate)
        {
            latest = g;
        }
    }

    public void Dispose()
    {
        stopped = true;
        sampler?.Join(TimeSpan.FromMilliseconds(200));
    }

    private void Run()
    {
        while (!stopped)
        {
            try
            {
                Sample();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // A failed read keeps the last reading.
            }
            Thread.Sleep(16);
        }
    }

    private static float? ReadNumber(string device, string file)
    {
        string path = Path.Combine(device, file);
        return File.Exists(path) ? float.Parse(File.ReadAllText(path).Trim(), CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The mount matrix "a, b, c; d, e, f; g, h, i" (rows), turning sensor axes into device axes.</summary>
    private static Matrix4x4 ReadMount(string device)
    {
        string? path = new[] { "in_accel_mount_matrix", "mount_matrix" }.Select(f => Path.Combine(device, f)).FirstOrDefault(File.Exists);
        if (path is null)
        {
            return Matrix4x4.Identity;
        }
        string[] rows = File.ReadAllText(path).Trim().Split(';');
        if (rows.Length != 3)
        {
            throw new FormatException($"{path}: expected three rows");
        }
        var m = new float[3, 3];
        for (int r = 0; r < 3; r++)
        {
            string[] cells = rows[r].Split(',');
            if (cells.Length != 3)
            {
                throw new FormatException($"{path}: expected three numbers a row");
            }
            for (int c = 0; c < 3; c++)
            {
                m[r, c] = float.Parse(cells[c].Trim(), CultureInfo.InvariantCulture);
            }
        }
        // Vector3.Transform multiplies a row vector by the matrix, so the mount rows become columns.
        return new Matrix4x4(
            m[0, 0], m[1, 0], m[2, 0], 0f,
            m[0, 1], m[1, 1], m[2, 1], 0f,
            m[0, 2], m[1, 2], m[2, 2], 0f,
            0f, 0f, 0f, 1f);
    }
}
