using Raylib_cs;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// A plain window's frames: its one view stepped at 60 Hz and drawn at the rate its scene needs,
/// nothing while the window is minimised, hidden or covered, the shell's keys and overlays over it,
/// the scene taking the window's shape once a resize rests.
/// </summary>
internal sealed class WindowFrames : ISwapGroup
{
    private const int DefaultFrameRate = 60;

    private readonly OutputView view;
    private readonly WindowOptions options;
    private readonly DesktopShell shell;
    private readonly TextOverlay overlay;
    private readonly IWindowTilt? tilt;
    private readonly UserSceneWatch? sceneWatch;
    private readonly WindowVisibility? visibility;
    private readonly ScreenShape shape;
    private string sceneName;
    private long frames;
    private int lastWidth;
    private int lastHeight;

    public WindowFrames(OutputView view, WindowOptions options, DesktopShell shell, TextOverlay overlay, IWindowTilt? tilt, UserSceneWatch? sceneWatch = null)
    {
        this.sceneWatch = sceneWatch;
        this.view = view;
        this.options = options;
        this.shell = shell;
        this.overlay = overlay;
        this.tilt = tilt;
        visibility = WindowVisibility.TryWatch(shell.X11);
        shape = new ScreenShape(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        sceneName = view.World.ActiveSceneName;
    }

    public OutputView? Lead => view;

    public bool Paused => shell.Paused;

    public FrameTick Tick(double now)
    {
        World world = view.World;
        SceneRenderer renderer = view.Renderer!;
        if (Raylib.WindowShouldClose())
        {
            return FrameTick.Ended();
        }
        visibility?.Poll();
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || visibility is { Seen: false })
        {
            view.Pacing.Unseen();
            Raylib.PollInputEvents();
            return new FrameTick(ViewPacing.UnseenSleepSeconds);
        }
        int target = shell.FrameRate(world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate);
        float dt = view.Pacing.BeginFrame();
        if (!shell.BeginFrame(dt))
        {
            return FrameTick.Ended();
        }
        tilt?.Poll();
        bool paused = shell.Paused;
        int steps = StepClock.Within(view.Pacing.StepsFor(dt, paused), world, options.Frames);
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        bool resized = width != lastWidth || height != lastHeight;
        lastWidth = width;
        lastHeight = height;
        shape.Follow(world, width, height, now);
        sceneWatch?.Frame(world);
        StepClock.Run(world, steps);
        // Paused, the last picture stays on screen: draw only while something over it changes,
        // and a few frames after a change so that every overlay has settled in the shown picture.
        bool exposed = view.Pacing.MustShow(shell.Overlays, shell.LiveOverlay || world.HasOverlay, resized || visibility is { Damaged: true });
        bool draw = view.Pacing.Draws(paused, changed: exposed);
        if (draw)
        {
            renderer.Render(width, height);
        }
        // A picture that came out as it was stays on screen as it is: nothing to put there.
        bool show = draw && (renderer.PictureChanged || exposed || frames == 0);
        if (show)
        {
            Raylib.BeginDrawing();
            view.Surface!.Present(view, overlay);
            shell.DrawOverlay(dt);
            Raylib.EndDrawing();
            if (visibility is not null)
            {
                visibility.Damaged = false;
            }
            if (view.FramesDrawn == 0)
            {
                options.FirstFrameShown?.Invoke();
            }
            view.FramesDrawn++;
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
            Raylib.SetWindowTitle(WindowRunner.TitleOf(sceneName));
        }
        frames++;
        if (draw)
        {
            view.Pacing.Drawn(target, renderer.ViewMoved, dt, renderer.PictureMotion);
        }
        else
        {
            view.Pacing.Idle();
        }
        return new FrameTick(view.Pacing.UntilNextFrame());
    }

    public void Report()
    {
    }

    public void Dispose() => visibility?.Dispose();
}
