/*
 * Builds a host with a constant tilt, gives its view to a DesktopShell with ShowPanel set or
 * unset, calls Opened, and expects PanelOpen to equal the flag.
 */
using System.Numerics;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>The application menu's entry runs <c>tiltscape --panel</c>: the window opens on its settings.</summary>
public sealed class PanelAtStartTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_shows_from_the_start_only_when_asked(bool asked)
    {
        using var folder = new TempFolder();
        using ProcessHost host = ProcessHost.Open(new HostOptions
        {
            PreferencesPath = folder.File("preferences.json"),
            Tilt = new TiltSelection(TiltKind.Const, new Vector3(0f, -0.4f, -0.9f)),
            Output = TextWriter.Null,
            Error = TextWriter.Null,
        });
        using OutputView session = host.OpenView(null, 540, 960);
        // Declared last, so it is disposed first, while the view and the host it was given still
        // exist.
        using var shell = new DesktopShell(session, new WindowOptions { ShowPanel = asked }, host);

        shell.Opened();

        Assert.Equal(asked, shell.PanelOpen);
    }
}
