using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Host;

/// <summary>Opens the wallpaper window and runs the session's world in it until closed.</summary>
public static class WindowRunner
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private const int DefaultFrameRate = 60;

    /// <summary>Runs the window; returns the process exit status (2 without a display).</summary>
    public static int Run(WallpaperSession session, WindowOptions options)
    {
        World world = session.World;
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
        using var shell = new DesktopShell(session, options) { Rasteriser = window.Rasteriser };
        shell.Opened();
        if (!options.Wallpaper && !sized)
        {
            FitToMonitor();
        }

        SceneRenderer renderer;
        try
        {
            renderer = new SceneRenderer(world) { ReuseUnchanged = true };
        }
        catch (ShaderLoadException e)
        {
            Console.Error.WriteLine($"tiltscape: {e.Message}");
            return 1;
        }
        using (renderer)
        using (var overlay = new TextOverlay(TextOverlay.FindSystemFont()))
        {
            IAccelerometer before = world.Accelerometer;
            IWindowTilt? tilt = CreateTilt(session.Tilt.Kind);
            if (tilt is not null)
            {
                world.Accelerometer = tilt;
            }
            try
            {
                if (shell.Background is { } background)
                {
                    using var monitors = new BackgroundLoop(session, renderer, options, shell, background, shell.ShownMonitors);
                    monitors.Run(overlay, tilt, options.Stop);
                }
                else
                {
                    Loop(world, options, renderer, overlay, tilt, title, shell, session.SceneWatch);
                }
            }
            finally
            {
                world.Accelerometer = before;
            }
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

    private static void Loop(World world, WindowOptions options, SceneRenderer renderer, TextOverlay overlay, IWindowTilt? tilt, string title, DesktopShell shell, UserSceneWatch? sceneWatch)
    {
        var gate = new FrameGate();
        using WindowVisibility? visibility = WindowVisibility.TryWatch();
        var shape = new ScreenShape(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The frame cap below sleeps; raylib's own would spin the last part of every frame.
        Raylib.SetTargetFPS(0);
        string sceneName = world.ActiveSceneName;
        long frames = 0;
        int lastWidth = 0;
        int lastHeight = 0;
        while (!Raylib.WindowShouldClose() && !options.Stop.IsCancellationRequested)
        {
            visibility?.Poll();
            if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || visibility is { Seen: false })
            {
                gate.Unseen();
                continue;
            }
            int target = shell.FrameRate(world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate);
            float dt = gate.Pacer.NextDelta(StepClock.StepSeconds);
            if (!shell.BeginFrame(dt))
            {
                break;
            }
            tilt?.Poll();
            bool paused = shell.Paused;
            int steps = StepClock.Within(gate.StepsFor(dt, paused), world, options.Frames);
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            bool resized = width != lastWidth || height != lastHeight;
            lastWidth = width;
            lastHeight = height;
            shape.Follow(world, width, height, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            sceneWatch?.Frame(world);
            StepClock.Run(world, steps);
            // Paused, the last picture stays on screen: draw only while something over it changes,
            // and a few frames after a change so that every overlay has settled in the shown picture.
            bool exposed = gate.MustShow(shell.Overlays, shell.LiveOverlay || world.HasOverlay, resized || visibility is { Damaged: true });
            bool draw = gate.Draws(paused, changed: exposed);
            if (draw)
            {
                renderer.Render(width, height);
            }
            // A picture that came out as it was stays on screen as it is: nothing to put there.
            bool show = draw && (renderer.PictureChanged || exposed || frames == 0);
            if (show)
            {
                var area = new PixelRect(0, 0, width, height);
                Raylib.BeginDrawing();
                renderer.Present(area);
                overlay.Begin(area, world.Screen.Width, world.Screen.Height);
                world.RunOverlay(overlay);
                shell.DrawOverlay(dt);
                Raylib.EndDrawing();
                if (visibility is not null)
                {
                    visibility.Damaged = false;
                }
                if (frames == 0)
                {
                    options.FirstFrameShown?.Invoke();
                }
            }
            else
            {
                Raylib.PollInputEvents();
            }
            if (steps > 0)
            {
                world.EndFrame();
            }

            if (!string.Equals(sceneName, world.ActiveSceneName, StringComparison.Ordinal))
            {
                sceneName = world.ActiveSceneName;
                title = TitleOf(sceneName);
                Raylib.SetWindowTitle(title);
            }
            frames++;
            if ((options.Frames is int n && world.Time.FrameCount >= n) || (options.Seconds is float s && world.Time.Time >= s))
            {
                break;
            }
            gate.WaitForNext(draw, target, renderer.ViewMoved, dt, renderer.PictureMotion);
        }
    }

    internal static string TitleOf(string sceneName) => sceneName.Length == 0 ? "Tiltscape" : $"Tiltscape - {sceneName}";

    /// <summary>Portrait 540 x 960, or smaller with the same shape where the monitor is smaller.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / DefaultWidth, mh * 0.9f / DefaultHeight));
        int w = Math.Max(90, (int)MathF.Round(DefaultWidth * scale));
        int h = Math.Max(160, (int)MathF.Round(DefaultHeight * scale));
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
        }
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((mw - w) / 2), (int)origin.Y + ((mh - h) / 2));
    }
}
