/*
 * Answers each read of Acceleration by sampling the trace at the clock's current Time, so it
 * stores no reading and needs no polling.
 */
using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tilt;

/// <summary>Plays a tilt trace against the world's clock.</summary>
public sealed class TraceAccelerometer : IAccelerometer
{
    private readonly TiltTrace trace;
    private readonly FrameTime clock;

    public TraceAccelerometer(TiltTrace trace, FrameTime clock)
    {
        this.trace = trace;
        this.clock = clock;
    }

    public Vector3 Acceleration => trace.Sample(clock.Time);
}
