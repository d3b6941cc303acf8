using Tiltscape.Desktop.Host;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>The Wayland background as the tray sees it: an output per view; paused, the loop draws none of them.</summary>
internal sealed class WaylandTrayHost : ITrayHost
{
    private readonly IReadOnlyList<BackgroundView> views;

    public WaylandTrayHost(IReadOnlyList<BackgroundView> views)
    {
        this.views = views;
    }

    public IReadOnlyList<string> Scenes => views.Count > 0 ? views[0].Session.World.Catalogue.Names : SceneCatalogue.Empty.Names;

    public int OutputCount => views.Count;

    public bool Paused { get; set; }

    public string OutputName(int index) => views[index].Surface.Output.Name ?? string.Empty;

    public string OutputScene(int index) => views[index].Session.World.ActiveSceneName;

    public void Recentre()
    {
        foreach (BackgroundView view in views)
        {
            view.Tilt.Recentre();
        }
    }
}
