namespace Tiltscape.Desktop.Host;

/// <summary>
/// The frame times the window hands the world: measured between frames, with pauses (window
/// minimised, hidden or covered) left out entirely, so wallpaper time stands still while nobody
/// sees it, and a long stall kept from throwing the scene forward in one step. It also keeps the
/// frames on an even grid of the frame rate, so that the window can sleep until the next one.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest step one frame may take.</summary>
    public const float MaxDelta = 0.25f;

    private readonly Func<double> clock;
    private double last;
    private bool running;
    private double due;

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
    public void Pause()
    {
        running = false;
        due = 0;
    }

    /// <summary>
    /// Seconds to sleep before the next frame at <paramref name="framesPerSecond"/>: frames start
    /// on an even grid, and one that ran late starts the grid again rather than hurrying to catch up.
    /// </summary>
    public double UntilNextFrame(int framesPerSecond)
    {
        double now = clock();
        double period = 1.0 / Math.Max(1, framesPerSecond);
        due = due <= 0 ? now + period : due + period;
        if (due < now)
        {
            due = now;
        }
        else if (due > now + period)
        {
            // The rate went up: no reason to wait longer than one new period.
            due = now + period;
        }
        return due - now;
    }
}
