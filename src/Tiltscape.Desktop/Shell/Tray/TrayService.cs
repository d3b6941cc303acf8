using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>The tray icon as one of the process's services: its clicks are carried out before each round of frames, and Quit ends the run.</summary>
internal sealed class TrayService : IHostService
{
    private readonly ProcessHost host;

    private TrayService(TrayIcon icon, ProcessHost host)
    {
        Icon = icon;
        this.host = host;
    }

    public TrayIcon Icon { get; }

    public static TrayService Start(ITrayHost tray, ProcessHost host, TextWriter error) =>
        new(TrayIcon.Start(tray, host.PreferencesPath, error), host);

    public void BeforeFrame(double now)
    {
        if (!Icon.Drain())
        {
            host.RequestStop();
        }
    }

    public void Dispose() => Icon.Dispose();
}
