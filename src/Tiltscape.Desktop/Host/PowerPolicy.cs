using Tiltscape.Desktop.Shell;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// The process's power state and power settings, read now and then rather than every frame (the
/// power supply every two seconds, the settings twice a second), for every view's frame cap.
/// </summary>
public sealed class PowerPolicy
{
    public const double PowerInterval = 2.0;
    public const double SettingsInterval = 0.5;

    private readonly IPreferences preferences;
    private readonly Func<PowerState> readPower;
    private double nextPower = double.NegativeInfinity;
    private double nextSettings = double.NegativeInfinity;

    public PowerPolicy(IPreferences preferences, Func<PowerState> readPower)
    {
        this.preferences = preferences;
        this.readPower = readPower;
        Settings = PowerSettings.Read(preferences);
    }

    public PowerState Power { get; private set; }

    public PowerSettings Settings { get; private set; }

    /// <summary>Reads again what is due; <paramref name="now"/> in seconds of a steady clock.</summary>
    public void Refresh(double now)
    {
        if (now >= nextPower)
        {
            nextPower = now + PowerInterval;
            Power = readPower();
        }
        if (now >= nextSettings)
        {
            nextSettings = now + SettingsInterval;
            Settings = PowerSettings.Read(preferences);
        }
    }

    /// <summary>The frame rate in force for a view whose wallpaper targets <paramref name="target"/>.</summary>
    public FrameCap Cap(int target, bool hidden = false, string hiddenReason = "covered") =>
        FrameCap.Decide(target, Settings, Power.OnBattery, hidden, hiddenReason);
}
