using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// The X11 desktop background's frames: one window spanning the monitors shown, a view per monitor
/// drawn into its part and put on screen in the window's one swap, the tilt from the pointer
/// anywhere on the desktop; a monitor plugged in or out (<see cref="X11Desktop.Follow"/>) gains or
/// loses its view, the others' worlds kept as they were.
/// </summary>
internal sealed class SpanFrames : ISwapGroup
{
    private const int DefaultFrameRate = 60;

    private readonly OutputView first;
    private readonly ProcessHost? host;
    private readonly WindowOptions options;
    private readonly DesktopShell shell;
    private readonly X11Desktop desktop;
    private readonly DesktopBackground background;
    private readonly TextOverlay overlay;
    private readonly IWindowTilt? windowTilt;
    private readonly IAccelerometer? sharedTilt;

    // One GL context: every monitor's renderer shares the window's programs, meshes and textures.
    private readonly SharedSceneAssets assets;
    private readonly List<OutputView> views = [];
    private OutputView? parked;
    private IReadOnlyList<MonitorArea> shown;
    private MonitorArea span;
    private bool wasUnseen;

    // The layout changed, or the background came back into view: the picture on screen is stale.
    private bool stale;

    /// <param name="first">The window's view, whose renderer this is; it stays the caller's.</param>
    public SpanFrames(OutputView first, SceneRenderer renderer, ProcessHost? host, WindowOptions options, DesktopShell shell, X11Desktop desktop, TextOverlay overlay, IWindowTilt? windowTilt)
    {
        this.first = first;
        this.host = host;
        this.options = options;
        this.shell = shell;
        this.desktop = desktop;
        background = desktop.Background;
        this.overlay = overlay;
        this.windowTilt = windowTilt;
        assets = renderer.Assets;
        shown = desktop.Outputs;
        span = MonitorChoice.Span(shown) ?? default;
        World world = first.World;
        var surface = new MonitorAreaSurface(shown.Count > 0 ? shown[0] : default) { Origin = (span.X, span.Y) };
        (world.Preferences as OutputPreferences)?.MoveTo(surface.Area.Name);
        first.Show(renderer, surface);
        views.Add(first);
        if (first.Tilt.Kind == TiltKind.Mouse)
        {
            // The pointer anywhere on the desktop, not only over this window (other windows cover it).
            world.Accelerometer = surface.Pointer;
        }
        else
        {
            sharedTilt = world.Accelerometer;
        }
        for (int i = 1; i < shown.Count; i++)
        {
            AddView(shown[i]);
        }
        // The window's world learnt its monitor just now: that monitor's own scene shows from the first frame.
        world.EndFrame();
    }

    public OutputView? Lead => first;

    /// <summary>The monitors' views, in the order of the monitors.</summary>
    public IReadOnlyList<OutputView> Views => views;

    public bool Paused => shell.Paused;

    /// <summary>Frames drawn so far (nothing is drawn while the background is covered, or paused and still).</summary>
    public long Drawn { get; private set; }

    public FrameTick Tick(double now)
    {
        if (Raylib.WindowShouldClose())
        {
            return FrameTick.Ended();
        }
        World world = first.World;
        bool unseen = shell.BackgroundUnseen();
        if (unseen != wasUnseen)
        {
            wasUnseen = unseen;
            stale |= !unseen;
            Console.Error.WriteLine(unseen
                ? $"tiltscape: the background is not shown (covered); drawing nothing until it is ({Drawn} frames drawn)"
                : $"tiltscape: the background is shown again ({Drawn} frames drawn)");
        }
        if (unseen || shown.Count == 0 || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        {
            // Covered, no monitor to draw on (the one chosen is unplugged), or nobody sees the window.
            first.Pacing.Unseen();
            Raylib.PollInputEvents();
            return new FrameTick(ViewPacing.UnseenSleepSeconds);
        }
        int target = shell.FrameRate(world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate);
        float dt = first.Pacing.BeginFrame();
        if (!shell.BeginFrame(dt))
        {
            return FrameTick.Ended();
        }
        windowTilt?.Poll();
        bool paused = shell.Paused;
        int steps = StepClock.Within(first.Pacing.StepsFor(dt, paused), world, options.Frames);
        bool pointer = background.Pointer(out int px, out int py);
        bool live = shell.LiveOverlay;
        // Indexed: a monitor's number is what says whether it rests.
        for (int i = 0; i < views.Count; i++)
        {
            OutputView view = views[i];
            var area = (MonitorAreaSurface)view.Surface!;
            if (pointer)
            {
                area.Pointer.Update(px, py);
            }
            area.FollowSettings(shell.Tilt);
            host?.SceneWatch?.Frame(view.World);
            if (!desktop.Rests(i))
            {
                StepClock.Run(view.World, steps);
            }
            live |= view.World.HasOverlay;
        }
        bool exposed = first.Pacing.MustShow(shell.Overlays, live, stale || background.Exposed || Drawn == 0);
        bool draw = first.Pacing.Draws(paused, changed: exposed);
        stale = false;
        bool viewMoved = false;
        bool changed = exposed;
        (float Pixels, float Levels) motion = (0f, 0f);
        if (draw)
        {
            for (int i = 0; i < views.Count; i++)
            {
                OutputView view = views[i];
                if (desktop.Rests(i))
                {
                    continue;
                }
                SceneRenderer renderer = view.Renderer!;
                renderer.Render(view.Surface!.Width, view.Surface.Height);
                viewMoved |= renderer.ViewMoved;
                changed |= renderer.PictureChanged;
                motion = (MathF.Max(motion.Pixels, renderer.PictureMotion.Pixels), MathF.Max(motion.Levels, renderer.PictureMotion.Levels));
            }
        }
        // Pictures that came out as they were stay on screen as they are; the monitors' parts go in one swap.
        if (draw && changed)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (OutputView view in views)
            {
                view.Surface!.Present(view, overlay);
                view.FramesDrawn++;
            }
            shell.DrawOverlay(dt);
            Raylib.EndDrawing();
            background.Exposed = false;
            if (Drawn == 0)
            {
                options.FirstFrameShown?.Invoke();
            }
            Drawn++;
        }
        else
        {
            Raylib.PollInputEvents();
        }
        if (steps > 0)
        {
            for (int i = 0; i < views.Count; i++)
            {
                if (!desktop.Rests(i))
                {
                    views[i].World.EndFrame();
                }
            }
        }
        if (draw)
        {
            first.Pacing.Drawn(target, viewMoved, dt, motion);
        }
        else
        {
            first.Pacing.Idle();
        }
        return new FrameTick(first.Pacing.UntilNextFrame());
    }

    public void Report()
    {
        Console.Error.WriteLine($"tiltscape: the background: {Drawn} frames drawn");
        foreach (OutputView view in views)
        {
            Console.Error.WriteLine(view.MemoryLine());
        }
    }

    public void Dispose()
    {
        // The window's view holds the window's world and renderer, which are not this group's.
        for (int i = views.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(views[i], first))
            {
                views[i].Dispose();
            }
        }
        views.Clear();
        parked = null;
    }

    /// <summary>A new monitor layout: the window spans it, each monitor keeps or gains a view, views without a monitor go.</summary>
    internal void Apply(IReadOnlyList<MonitorArea> now)
    {
        bool wasShown = shown.Count > 0;
        shown = now;
        stale = true;
        if (MonitorChoice.Span(now) is { } newSpan)
        {
            span = newSpan;
            Raylib.SetWindowSize(span.Width, span.Height);
            Raylib.SetWindowPosition(span.X, span.Y);
            if (wasShown)
            {
                background.Move(span, now);
            }
            else
            {
                background.Place(span, now);
            }
        }
        else
        {
            // The one monitor asked for is gone: nothing of the picture may stay on another.
            background.Hide();
        }
        Match(now);
    }

    /// <summary>
    /// Each monitor keeps its view, found by name, so that a monitor plugged in or out leaves the
    /// others' worlds as they were; the window's view takes the first monitor left without one.
    /// </summary>
    private void Match(IReadOnlyList<MonitorArea> now)
    {
        var before = new List<OutputView>(views);
        var next = new OutputView?[now.Count];
        for (int i = 0; i < now.Count; i++)
        {
            int found = before.FindIndex(v => AreaOf(v).Name == now[i].Name);
            if (found >= 0)
            {
                next[i] = before[found];
                before.RemoveAt(found);
            }
        }
        if (parked is not null)
        {
            before.Add(parked);
            parked = null;
        }
        if (before.Remove(first))
        {
            int free = Array.IndexOf(next, null);
            if (free >= 0)
            {
                next[free] = first;
            }
            else
            {
                // Every monitor has its view: the window's waits, unseen, for a monitor to come back.
                parked = first;
            }
        }
        foreach (OutputView gone in before)
        {
            gone.Dispose();
        }
        views.Clear();
        for (int i = 0; i < next.Length; i++)
        {
            if (next[i] is { } kept)
            {
                var surface = (MonitorAreaSurface)kept.Surface!;
                bool another = surface.Area.Name != now[i].Name;
                surface.MoveTo(kept.World, now[i]);
                if (another)
                {
                    // The window's world on a monitor new to it: that monitor's scene, in step with the others of it.
                    kept.World.EndFrame();
                    kept.Clock.CatchUp(next.OfType<OutputView>().Select(v => v.Clock), options.Frames);
                }
                views.Add(kept);
            }
            else
            {
                AddView(now[i]);
            }
        }
        foreach (OutputView view in views)
        {
            ((MonitorAreaSurface)view.Surface!).Origin = (span.X, span.Y);
        }
    }

    private static MonitorArea AreaOf(OutputView view) => ((MonitorAreaSurface)view.Surface!).Area;

    private void AddView(MonitorArea area)
    {
        if (host is null)
        {
            return;
        }
        OutputView? view = null;
        try
        {
            // One log is enough: the other monitors' worlds run the same scene.
            view = host.OpenView(area.Name, area.Width, area.Height, quietLog: true);
            // Before the scene's start, which takes the screen's shape for its render resolution.
            view.World.Screen.SetResolution(area.Width, area.Height, fullScreen: true);
            var surface = new MonitorAreaSurface(area) { Origin = (span.X, span.Y) };
            view.Show(host.NewRenderer(view.World, assets), surface);
            surface.OwnTilt = new TiltAdjuster(sharedTilt ?? surface.Pointer, shell.Tilt.Resting);
            view.World.Accelerometer = surface.OwnTilt;
            // Monitors of one scene show one picture: the newcomer's scene catches up with one already running.
            view.Clock.CatchUp(views.Select(v => v.Clock), options.Frames);
            views.Add(view);
        }
        catch (Exception e) when (e is SessionException or ShaderLoadException or IOException)
        {
            view?.Dispose();
            Console.Error.WriteLine($"tiltscape: monitor {area.Name} stays without a picture: {e.Message}");
        }
    }
}
