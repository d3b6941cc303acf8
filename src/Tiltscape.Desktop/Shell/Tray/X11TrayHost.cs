using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>The X11 background as the tray sees it: a monitor per view, the shell's pause and re-centring.</summary>
internal sealed class X11TrayHost : ITrayHost
{
    private readonly World world;
    private readonly IReadOnlyList<MonitorView> views;
    private readonly DesktopShell shell;

    public X11TrayHost(World world, IReadOnlyList<MonitorView> views, DesktopShell shell)
    {
        this.world = world;
        this.views = views;
        this.shell = shell;
    }

    public IReadOnlyList<string> Scenes => world.Catalogue.Names;

    public int OutputCount => views.Count;

    public bool Paused
    {
        get => shell.Paused;
        set
        {
            if (value != shell.Paused)
            {
                shell.Handle(WindowCommand.TogglePause);
            }
        }
    }

    public string OutputName(int index) => views[index].Area.Name;

    public string OutputScene(int index) => views[index].World.ActiveSceneName;

    public void Recentre() => shell.Handle(WindowCommand.Recentre);
}
