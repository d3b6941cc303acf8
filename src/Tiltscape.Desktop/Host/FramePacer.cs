namespace Tiltscape.Desktop.Host;

/// <summary>
/// The frame times the window hands the world: measured between frames, with pauses (window
/// minimised or hidden) left out entirely, so wallpaper time stands still while nobody sees it,
/// and a long stall kept from throwing the scene forward in one step.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest step one frame may take.</summary>
    public const float MaxDelta = 0.25f;

    private readonly Func<double> clock;
    private double last;
    private bool running;

    /// <param name="clock">Seconds from any fixed origin.</param>
    public FramePacer(Func<double> clock)
    {
        this.clock = clock;
    }

    /// <summary>The step for the frame about to run; the first after a start or a pause is <paramref name="nominal"/>.</summary>
    public float NextDelta(float nominal)
    {
        double now = clock();
        if (!running)
        {
            running = true;
            last = now;
            return nominal;
        }
        double dt = now - last;
        last = now;
        return (float)Math.Clamp(dt, 0.0, MaxDelta);
    }

    /// <summary>No frame runs now; the time until the next one is not the world's.</summary>
    public void Pause() => running = false;
}
