using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// One monitor's part of the spanning desktop window: the view draws at the monitor's own pixels
/// and its picture goes into that part, in the one swap of the window. The pointer anywhere on
/// the desktop tilts it, leaning towards where the pointer is.
/// </summary>
internal sealed class MonitorAreaSurface : IOutputSurface
{
    public MonitorAreaSurface(MonitorArea area)
    {
        Area = area;
        Pointer.Area = area;
    }

    public MonitorArea Area { get; private set; }

    /// <summary>The top left of the spanning window on the desktop.</summary>
    public (int X, int Y) Origin { get; set; }

    public PointerTilt Pointer { get; } = new();

    /// <summary>The tilt of a view of its own (the window's view has the shell's).</summary>
    public TiltAdjuster? OwnTilt { get; set; }

    public string Label => Area.Name;

    public int Width => Area.Width;

    public int Height => Area.Height;

    /// <summary>
    /// The monitor moved or changed its size. The scene takes the new shape; it starts again only
    /// where another of its camera presets applies (the screen at its start was the monitor's).
    /// </summary>
    public void MoveTo(World world, MonitorArea area)
    {
        bool reshaped = area.Width != Area.Width || area.Height != Area.Height;
        bool presetChanges = ScreenShape.PresetChanges(world, (Area.Width, Area.Height), (area.Width, area.Height));
        Area = area;
        Pointer.Area = area;
        // The window's view may take another monitor's place, and with it that monitor's scene.
        (world.Preferences as OutputPreferences)?.MoveTo(area.Name);
        if (reshaped)
        {
            world.Screen.SetResolution(area.Width, area.Height, fullScreen: true);
            if (presetChanges)
            {
                world.LoadScene(world.ActiveSceneName);
            }
        }
    }

    /// <summary>A view of its own follows the shell's reduce-motion and resting pose.</summary>
    public void FollowSettings(TiltAdjuster shell)
    {
        if (OwnTilt is not null)
        {
            OwnTilt.ReduceMotion = shell.ReduceMotion;
            OwnTilt.Resting = shell.Resting;
        }
    }

    public void Present(OutputView view, TextOverlay? overlay)
    {
        PixelRect part = Area.Within(Origin.X, Origin.Y);
        view.Renderer!.Present(part);
        if (overlay is not null)
        {
            overlay.Begin(part, view.World.Screen.Width, view.World.Screen.Height);
            view.World.RunOverlay(overlay);
        }
    }

    public void Release(SceneRenderer? renderer) => renderer?.Dispose();
}
