using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Monitors;

/// <summary>
/// One monitor of the desktop background: a world of its own, so that the scene takes the
/// monitor's shape, drawn by its own renderer into the monitor's part of the spanning window.
/// </summary>
internal sealed class MonitorView : IDisposable
{
    private readonly WallpaperSession? ownSession;
    private readonly bool ownsRenderer;

    private MonitorView(World world, SceneRenderer renderer, MonitorArea area, WallpaperSession? ownSession, bool ownsRenderer)
    {
        World = world;
        Renderer = renderer;
        Area = area;
        Pointer.Area = area;
        this.ownSession = ownSession;
        this.ownsRenderer = ownsRenderer;
        Clock = new SceneClock(world);
        (world.Preferences as OutputPreferences)?.MoveTo(area.Name);
    }

    public World World { get; }

    /// <summary>How long the scene has run, for a monitor plugged in later to catch up with.</summary>
    public SceneClock Clock { get; }

    public SceneRenderer Renderer { get; }

    public MonitorArea Area { get; private set; }

    public PointerTilt Pointer { get; } = new();

    /// <summary>The tilt of a view of its own (the first view's tilt is the window shell's).</summary>
    public TiltAdjuster? Tilt { get; private set; }

    /// <summary>Whether the world and renderer are the window's, which outlive this view.</summary>
    public bool IsWindows => !ownsRenderer;

    /// <summary>The view of the run's own world and renderer, which stay the caller's.</summary>
    public static MonitorView First(World world, SceneRenderer renderer, MonitorArea area) => new(world, renderer, area, null, ownsRenderer: false);

    /// <summary>A view with a session of its own, its tilt read from <paramref name="tiltSource"/> or, when null, from the pointer.</summary>
    public static MonitorView Create(Func<string, int, int, WallpaperSession> newSession, MonitorArea area, IAccelerometer? tiltSource, TiltAdjuster settingsFrom, SharedSceneAssets assets)
    {
        WallpaperSession session = newSession(area.Name, area.Width, area.Height);
        try
        {
            // Before the scene's start, which takes the screen's shape for its render resolution.
            session.World.Screen.SetResolution(area.Width, area.Height, fullScreen: true);
            var renderer = new SceneRenderer(session.World, assets) { ReuseUnchanged = true };
            var view = new MonitorView(session.World, renderer, area, session, ownsRenderer: true);
            view.Tilt = new TiltAdjuster(tiltSource ?? view.Pointer, settingsFrom.Resting);
            session.World.Accelerometer = view.Tilt;
            return view;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The monitor moved or changed its size. The scene takes the new shape; it starts again only
    /// where another of its camera presets applies (the screen at its start was the monitor's).
    /// </summary>
    public void MoveTo(MonitorArea area)
    {
        bool reshaped = area.Width != Area.Width || area.Height != Area.Height;
        bool presetChanges = ScreenShape.PresetChanges(World, (Area.Width, Area.Height), (area.Width, area.Height));
        Area = area;
        Pointer.Area = area;
        // The window's view may take another monitor's place, and with it that monitor's scene.
        (World.Preferences as OutputPreferences)?.MoveTo(area.Name);
        if (reshaped)
        {
            World.Screen.SetResolution(area.Width, area.Height, fullScreen: true);
            if (presetChanges)
            {
                World.LoadScene(World.ActiveSceneName);
            }
        }
    }

    /// <summary>A view of its own follows the shell's reduce-motion and resting pose.</summary>
    public void FollowSettings(TiltAdjuster shell)
    {
        if (Tilt is not null)
        {
            Tilt.ReduceMotion = shell.ReduceMotion;
            Tilt.Resting = shell.Resting;
        }
    }

    /// <summary>Draws the scene at the monitor's own pixels, for <see cref="Present"/>.</summary>
    public void Render() => Renderer.Render(Area.Width, Area.Height);

    /// <summary>Puts the picture edge to edge into the monitor's part of a window whose top left is at (originX, originY).</summary>
    public void Present(TextOverlay overlay, int originX, int originY)
    {
        PixelRect part = Area.Within(originX, originY);
        Renderer.Present(part);
        overlay.Begin(part, World.Screen.Width, World.Screen.Height);
        World.RunOverlay(overlay);
    }

    public void Dispose()
    {
        Clock.Dispose();
        if (ownsRenderer)
        {
            Renderer.Dispose();
        }
        ownSession?.Dispose();
    }
}
