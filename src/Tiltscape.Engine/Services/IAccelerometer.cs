using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>The device's acceleration, gravity included, in units of standard gravity.</summary>
public interface IAccelerometer
{
    Vector3 Acceleration { get; }
}

/// <summary>A reading that only changes when told; the headless default (a phone lying flat, screen up).</summary>
public sealed class FixedAccelerometer : IAccelerometer
{
    public FixedAccelerometer(Vector3 acceleration)
    {
        Acceleration = acceleration;
    }

    public FixedAccelerometer()
        : this(new Vector3(0f, 0f, -1f))
    {
    }

    public Vector3 Acceleration { get; set; }
}
