using System.Diagnostics;
using System.Globalization;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Panel.Thumbnails;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell;

/// <summary>The settings panel (Tab) and the scene keys, which write the preference file through the panel's model.</summary>
internal sealed class ShellPanel : IDisposable
{
    private readonly ProcessHost? host;
    private readonly World world;
    private readonly X11Connection? x11;
    private readonly UserSceneList? userScenes;
    private SettingsModel? model;
    private SettingsPanel? panel;
    // The catalogue's list the scene control was made from: it makes a new one when it changes.
    private IReadOnlyList<string>? listed;
    private long nextListing;

    public ShellPanel(ProcessHost? host, World world, X11Connection? x11)
    {
        this.x11 = x11;
        this.host = host;
        this.world = world;
        userScenes = host?.Options.UserScenesDirectory is string root ? new UserSceneList(root) : null;
    }

    /// <summary>How often the open panel looks for scenes of the user's made or removed.</summary>
    public static TimeSpan ListingInterval { get; } = TimeSpan.FromSeconds(1);

    public bool Open { get; private set; }

    /// <summary>The scene list's thumbnails, once the panel has been shown.</summary>
    public SceneThumbnails? Thumbnails { get; private set; }

    /// <summary>The panel while it is open.</summary>
    public SettingsPanel? OpenPanel => Open ? panel : null;

    /// <summary>Whether the open panel shows a popup (Esc closes that, not the window).</summary>
    public bool PopupOpen => Open && panel is { PopupOpen: true };

    /// <summary>The panel's model, made on first use (it reads the preference file); null without a file.</summary>
    public SettingsModel? Model()
    {
        if (model is null && host is not null)
        {
            userScenes?.Refresh(world.Catalogue);
            listed = world.Catalogue.Names;
            model = new SettingsModel(
                new PanelStore(host.PreferencesPath, host.Preferences),
                PanelSettings.Create(world.Catalogue, world.Application.QualityNames),
                SceneColours.Of(world))
            {
                Monitors = MonitorNames.OfDisplay(x11),
            };
        }
        return model;
    }

    /// <summary>Opens or closes the panel; the note to show when there is none to open.</summary>
    public string? Toggle(ShellGui gui)
    {
        if (host is null)
        {
            return "This run has no preference file, so there is no settings panel";
        }
        Open = !Open;
        if (!Open)
        {
            model?.ReleaseHeld();
            gui.ReleaseInput();
            Thumbnails?.Closed();
        }
        else
        {
            FollowCatalogue(listNow: true);
            Thumbnails?.Opened();
        }
        return null;
    }

    /// <summary>Shows scene <paramref name="number"/> through the file, as the panel would; the note to show when that fails.</summary>
    public string? SelectScene(int number)
    {
        string name = "Scene " + number.ToString(CultureInfo.InvariantCulture);
        if (!world.Catalogue.Contains(name) || Model() is not { } m)
        {
            return null;
        }
        m.SetScene(name);
        return m.Error;
    }

    /// <summary>Draws the open panel, with the render size the wallpaper asked for beside the one drawn.</summary>
    public void Draw(float scale, bool paused, (int Width, int Height) drawn)
    {
        if (!Open)
        {
            return;
        }
        if (panel is null && Model() is { } m)
        {
            Thumbnails = SceneThumbnails.ForWorld(world, Environment.GetEnvironmentVariable, Console.Error);
            panel = new SettingsPanel(m) { Thumbnails = Thumbnails };
        }
        if (panel is not null)
        {
            FollowCatalogue(listNow: false);
            panel.Paused = paused;
            panel.SetRenderSize(world.Screen.Width, world.Screen.Height, drawn.Width, drawn.Height);
            panel.Draw(scale);
        }
    }

    public void Dispose() => Thumbnails?.Dispose();

    /// <summary>The scene control lists what the catalogue lists; the user's folder is looked at now and then.</summary>
    private void FollowCatalogue(bool listNow)
    {
        long now = Stopwatch.GetTimestamp();
        if (userScenes is not null && (listNow || now >= nextListing))
        {
            nextListing = now + (long)(ListingInterval.TotalSeconds * Stopwatch.Frequency);
            userScenes.Refresh(world.Catalogue);
        }
        IReadOnlyList<string> names = world.Catalogue.Names;
        if (model is not null && !ReferenceEquals(names, listed))
        {
            listed = names;
            model.SetSceneChoices(PanelSettings.SceneChoices(world.Catalogue, names));
        }
    }
}
