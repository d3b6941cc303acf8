using System.Numerics;
using Raylib_cs;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Tray;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>Opens the wallpaper window and runs the view's world in it until closed.</summary>
public static class WindowRunner
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Runs the window; returns the process exit status (2 without a display).</summary>
    /// <param name="host">The process's services; null for a world made elsewhere.</param>
    public static int Run(OutputView view, WindowOptions options, ProcessHost? host = null)
    {
        World world = view.World;
        bool sized = options.Width is not null || options.Height is not null;
        int width = Math.Max(1, options.Width ?? (options.Height is int hh ? (int)Math.Round(hh * 9.0 / 16.0) : DefaultWidth));
        int height = Math.Max(1, options.Height ?? (options.Width is int ww ? (int)Math.Round(ww * 16.0 / 9.0) : DefaultHeight));
        string title = TitleOf(world.ActiveSceneName);
        using GlWindow? window = GlWindow.Open(width, height, title, hidden: false, resizable: true, out string? problem, DesktopShell.WindowFlags(options), wholeScreen: options.Wallpaper);
        if (window is null)
        {
            Console.Error.WriteLine($"tiltscape: {problem}");
            return 2;
        }
        Raylib.SetWindowMinSize(90, 160);
        using var shell = new DesktopShell(view, options, host) { Rasteriser = window.Rasteriser };
        shell.Opened();
        if (!options.Wallpaper && !sized)
        {
            FitToMonitor();
        }

        SceneRenderer renderer;
        try
        {
            renderer = host?.NewRenderer(world) ?? new SceneRenderer(world) { ReuseUnchanged = true };
        }
        catch (ShaderLoadException e)
        {
            Console.Error.WriteLine($"tiltscape: {e.Message}");
            return 1;
        }
        using var overlay = new TextOverlay(TextOverlay.FindSystemFont());
        IAccelerometer before = world.Accelerometer;
        IWindowTilt? tilt = CreateTilt(view.Tilt.Kind);
        if (tilt is not null)
        {
            world.Accelerometer = tilt;
        }
        // The frame cap sleeps; raylib's own would spin the last part of every frame.
        Raylib.SetTargetFPS(0);
        try
        {
            using var driver = new FrameDriver(host, shell.Background) { Frames = options.Frames, Seconds = options.Seconds };
            if (shell.Background is X11Desktop background)
            {
                var span = new SpanFrames(view, renderer, host, options, shell, background, overlay, tilt);
                driver.Add(span);
                if (options.Tray && host is not null)
                {
                    host.Add(TrayService.Start(new X11TrayHost(view.World, span, shell), host, Console.Error));
                }
            }
            else
            {
                view.Show(renderer, new WindowSurface());
                driver.Add(new WindowFrames(view, options, shell, overlay, tilt, host?.SceneWatch));
            }
            driver.Run(options.Stop);
            driver.Report();
        }
        finally
        {
            // The renderer goes before the window's GL does.
            if (view.Renderer is null)
            {
                renderer.Dispose();
            }
            view.Hide();
            world.Accelerometer = before;
        }
        return 0;
    }

    /// <summary>The window's tilt source for a kind that reads the window; null for the others, which the session installed.</summary>
    internal static IWindowTilt? CreateTilt(TiltKind kind) => kind switch
    {
        TiltKind.Mouse => new MouseTilt(),
        TiltKind.Keys => new KeysTilt(),
        TiltKind.Gamepad => new GamepadTilt(m => Console.Error.WriteLine($"tiltscape: {m}")),
        _ => null,
    };

    internal static string TitleOf(string sceneName) => sceneName.Length == 0 ? "Tiltscape" : $"Tiltscape - {sceneName}";

    /// <summary>Portrait 540 x 960, or smaller with the same shape where the monitor is smaller.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        // Without a usable monitor size there is nothing to fit to, so size and position stay as
        // they are.
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        // At most nine tenths of the monitor is used, and the window is never enlarged. On 1366 x
        // 768 the height decides: 691.2 / 960 = 0.72, giving 389 x 691.
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / DefaultWidth, mh * 0.9f / DefaultHeight));
        // These floors match the minimum size set in Run.
        int w = Math.Max(90, (int)MathF.Round(DefaultWidth * scale));
        int h = Math.Max(160, (int)MathF.Round(DefaultHeight * scale));
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
        }
        // Monitors share one desktop coordinate space, so the centring offset is added to this
        // monitor's corner; without it the window could land on another monitor.
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((mw - w) / 2), (int)origin.Y + ((mh - h) / 2));
    }
}
