using System.Diagnostics;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// The window's frame cap and what it comes from: the process's power policy, whether anybody
/// sees the window (a desktop background's cover; a plain window's focus), and the tilt settings
/// that go with the power settings (reduce motion, the resting pose).
/// </summary>
internal sealed class ShellPower
{
    private readonly PowerPolicy policy;
    private readonly IPreferences preferences;
    private double nextPose = double.NegativeInfinity;

    public ShellPower(PowerPolicy policy, IPreferences preferences)
    {
        this.policy = policy;
        this.preferences = preferences;
        Settings = PowerSettings.Read(preferences);
    }

    public PowerState Power { get; private set; }

    public PowerSettings Settings { get; private set; }

    public bool Unseen { get; private set; }

    public string UnseenReason { get; private set; } = "covered";

    public FrameCap Cap { get; private set; } = new(60, "the wallpaper's target");

    /// <summary>Reads again what is due and passes the tilt settings on to <paramref name="tilt"/>.</summary>
    public void Refresh(TiltAdjuster tilt, IDesktopPlatform? background)
    {
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        policy.Refresh(now);
        Power = policy.Power;
        Settings = policy.Settings;
        tilt.ReduceMotion = Settings.ReduceMotion;
        if (now >= nextPose)
        {
            nextPose = now + PowerPolicy.SettingsInterval;
            tilt.Resting = RestingPose.For(preferences);
        }
        // A background's frames ask whether it is seen before each frame (BackgroundUnseen): once is enough.
        if (background is null)
        {
            Unseen = !Raylib.IsWindowFocused();
            UnseenReason = "not focused";
        }
    }

    /// <summary>Whether nobody sees the desktop background now; asked before each frame, drawn or not.</summary>
    public bool BackgroundUnseen(IDesktopPlatform background)
    {
        Unseen = background.Refresh(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        UnseenReason = background.RestReason.Length > 0 ? background.RestReason : "covered";
        return Unseen;
    }

    /// <summary>The frame rate to pace at, given the wallpaper's own target.</summary>
    public int FrameRate(int target)
    {
        Cap = FrameCap.Decide(target, Settings, Power.OnBattery, Unseen, UnseenReason);
        return Cap.FramesPerSecond;
    }
}
