using Tiltscape.Desktop.Shell;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// When one Wayland output's background draws and how far its world steps: drawn when the
/// compositor asks and the rate allows (the scene's rate, lower while the camera rests and the
/// picture moves slowly), the world stepped at 60 Hz over the time between drawn frames.
/// </summary>
internal sealed class BackgroundPacing
{
    private const int DefaultFrameRate = 60;

    // A frame may come this much early and still count as due (the compositor's own rhythm).
    private const double EarlySeconds = 0.002;

    private readonly Func<double> clock;
    private readonly SceneRate sceneRate = new();
    private readonly StepClock steps = new();
    private int restRate = int.MaxValue;
    private int cap = DefaultFrameRate;
    private double lastDraw = double.NaN;

    /// <param name="clock">Seconds from any fixed origin.</param>
    public BackgroundPacing(Func<double> clock)
    {
        this.clock = clock;
        Pacer = new FramePacer(clock);
    }

    public FramePacer Pacer { get; }

    /// <summary>Seconds until the next frame is due at <paramref name="frameRate"/>; 0 when due now.</summary>
    public double DueIn(int frameRate) =>
        double.IsNaN(lastDraw) ? 0 : Math.Max(0, (1.0 / frameRate) - EarlySeconds - (clock() - lastDraw));

    /// <summary>The frame rate to draw at, from the wallpaper's target and the power settings, and what the scene needs now.</summary>
    public int FrameRate(int target, PowerSettings settings, bool onBattery)
    {
        cap = FrameCap.Decide(target > 0 ? target : DefaultFrameRate, settings, onBattery, hidden: false).FramesPerSecond;
        return Math.Min(cap, restRate);
    }

    /// <summary>A frame starts: its time since the last one, and the world steps that time holds.</summary>
    public (float Seconds, int Steps) BeginFrame()
    {
        float dt = Pacer.NextDelta(StepClock.StepSeconds);
        return (dt, steps.Advance(dt));
    }

    /// <summary>The frame is done; how its view and picture moved decide the next frame's rate.</summary>
    public void Done(float dt, bool viewMoved, (float Pixels, float Levels) motion)
    {
        restRate = sceneRate.Decide(cap, viewMoved, dt, motion.Pixels, motion.Levels);
        lastDraw = clock();
    }

    /// <summary>The compositor stopped asking for frames: the world's time stands still until it asks again.</summary>
    public void Unseen()
    {
        Pacer.Pause();
        steps.Hold();
    }
}
