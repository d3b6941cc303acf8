namespace Tiltscape.Engine;

/// <summary>The world's clock. Advances only when the host steps a frame.</summary>
public sealed class FrameTime
{
    private float frameTime;
    private bool inPhysicsStep;

    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of world time; during a physics step, the physics clock.</summary>
    public float Time => inPhysicsStep ? FixedTime : frameTime;

    /// <summary>The physics clock: a whole number of fixed steps.</summary>
    public float FixedTime { get; private set; }

    /// <summary>The fixed physics step in seconds (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public long FrameCount { get; private set; }

    internal void BeginFrame(float deltaTime)
    {
        DeltaTime = deltaTime;
        frameTime += deltaTime;
        FrameCount++;
    }

    internal void BeginPhysicsStep()
    {
        FixedTime += FixedDeltaTime;
        inPhysicsStep = true;
    }

    internal void EndPhysicsStep() => inPhysicsStep = false;
}
