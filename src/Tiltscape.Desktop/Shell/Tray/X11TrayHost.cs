/*
 * Answers the tray from the live world, views and shell, and turns pause and re-centre into window
 * commands for the shell; an output's index is its position in the frames' views.
 */
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>The X11 background as the tray sees it: a monitor per view, the shell's pause and re-centring.</summary>
internal sealed class X11TrayHost : ITrayHost
{
    private readonly World world;
    private readonly SpanFrames frames;
    private readonly DesktopShell shell;

    public X11TrayHost(World world, SpanFrames frames, DesktopShell shell)
    {
        this.world = world;
        this.frames = frames;
        this.shell = shell;
    }

    public IReadOnlyList<string> Scenes => world.Catalogue.Names;

    public int OutputCount => frames.Views.Count;

    public bool Paused
    {
        get => shell.Paused;
        set
        {
            // The command is a toggle, so it is sent only when the wanted value differs; setting
            // true while already paused would otherwise resume.
            if (value != shell.Paused)
            {
                shell.Handle(WindowCommand.TogglePause);
            }
        }
    }

    /// <summary>
    /// An empty name makes TrayState.OutputLabel fall back to a number, such as "Monitor 1" for
    /// index 0.
    /// </summary>
    public string OutputName(int index) => frames.Views[index].Surface is MonitorAreaSurface area ? area.Area.Name : string.Empty;

    public string OutputScene(int index) => frames.Views[index].World.ActiveSceneName;

    public void Recentre() => shell.Handle(WindowCommand.Recentre);
}
