namespace Tiltscape.Engine;

/// <summary>The world's clock. Advances only when the host steps a frame.</summary>
public sealed class FrameTime
{
    // Kept in double: a float clock stalls once a wallpaper has run for a few days.
    private double frameTime;
    private double fixedTime;
    private float frameDelta;
    private bool inPhysicsStep;

    /// <summary>Duration of the last frame in seconds; during a physics step, the fixed step.</summary>
    public float DeltaTime => inPhysicsStep ? FixedDeltaTime : frameDelta;

    /// <summary>Seconds of world time; during a physics step, the physics clock.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary><see cref="Time"/> at full precision.</summary>
    public double TimeAsDouble => inPhysicsStep ? fixedTime : frameTime;

    /// <summary>The physics clock: a whole number of fixed steps.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>The fixed physics step in seconds (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public long FrameCount { get; private set; }

    /// <summary>Whether a physics step is running.</summary>
    public bool InPhysicsStep => inPhysicsStep;

    internal void BeginFrame(float deltaTime)
    {
        frameDelta = deltaTime;
        frameTime += deltaTime;
        FrameCount++;
    }

    internal void BeginPhysicsStep()
    {
        fixedTime += FixedDeltaTime;
        inPhysicsStep = true;
    }

    internal void EndPhysicsStep() => inPhysicsStep = false;
}
