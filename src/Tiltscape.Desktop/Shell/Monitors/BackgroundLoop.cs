using System.Diagnostics;
using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;
using Color = Raylib_cs.Color;

namespace Tiltscape.Desktop.Shell.Monitors;

/// <summary>
/// The frame loop of the X11 desktop background: one window spanning the monitors shown, one
/// world per monitor drawn into its part, the tilt from the pointer anywhere on the desktop, and
/// the monitor layout read again four times a second (one round trip to the server), so that a monitor plugged in or out gains or
/// loses its picture within a second.
/// </summary>
internal sealed class BackgroundLoop : IDisposable
{
    private const double LayoutInterval = 0.25;
    private const int DefaultFrameRate = 60;

    private readonly WallpaperSession session;
    private readonly WindowOptions options;
    private readonly DesktopShell shell;
    private readonly DesktopBackground background;
    private readonly IAccelerometer? sharedTilt;
    private readonly List<MonitorView> views = [];
    private readonly SharedSceneAssets assets;
    private MonitorView? parked;
    private IReadOnlyList<MonitorArea> shown;
    private MonitorArea span;

    // The layout changed, or the background came back into view: the picture on screen is stale.
    private bool stale;


    public BackgroundLoop(WallpaperSession session, SceneRenderer renderer, WindowOptions options, DesktopShell shell, DesktopBackground background, IReadOnlyList<MonitorArea> shown)
    {
        this.session = session;
        this.options = options;
        this.shell = shell;
        this.background = background;
        this.shown = shown;
        span = MonitorChoice.Span(shown) ?? default;
        // One window, one GL context: every monitor's renderer shares the window's programs, meshes and textures.
        assets = renderer.Assets;
        World world = session.World;
        var first = MonitorView.First(world, renderer, shown.Count > 0 ? shown[0] : default);
        views.Add(first);
        if (session.Tilt.Kind == TiltKind.Mouse)
        {
            // The pointer anywhere on the desktop, not only over this window (other windows cover it).
            world.Accelerometer = first.Pointer;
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

    /// <summary>How many monitors have a picture now.</summary>
    public int Shown => shown.Count;

    /// <summary>Frames drawn so far (nothing is drawn while the background is covered, or paused and still).</summary>
    public long Drawn { get; private set; }

    public void Run(TextOverlay overlay, IWindowTilt? windowTilt, CancellationToken stop)
    {
        World world = session.World;
        var gate = new FrameGate();
        long nextLayout = Stopwatch.GetTimestamp() + (long)(LayoutInterval * Stopwatch.Frequency);
        // The gate's frame cap sleeps; raylib's own would spin the last part of every frame.
        Raylib.SetTargetFPS(0);
        bool wasUnseen = false;
        while (!Raylib.WindowShouldClose() && !stop.IsCancellationRequested)
        {
            if (Stopwatch.GetTimestamp() >= nextLayout)
            {
                nextLayout = Stopwatch.GetTimestamp() + (long)(LayoutInterval * Stopwatch.Frequency);
                if (background.RefreshMonitors())
                {
                    Apply(MonitorChoice.Choose(background.Monitors, options.Monitor));
                }
            }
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
                gate.Unseen();
                continue;
            }
            int target = shell.FrameRate(world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate);
            float dt = gate.Pacer.NextDelta(StepClock.StepSeconds);
            if (!shell.BeginFrame(dt))
            {
                break;
            }
            windowTilt?.Poll();
            bool paused = shell.Paused;
            int steps = StepClock.Within(gate.StepsFor(dt, paused), world, options.Frames);
            bool pointer = background.Pointer(out int px, out int py);
            foreach (MonitorView view in views)
            {
                if (pointer)
                {
                    view.Pointer.Update(px, py);
                }
                view.FollowSettings(shell.Tilt);
                if (!Rests(view))
                {
                    StepClock.Run(view.World, steps);
                }
            }
            bool live = shell.LiveOverlay;
            foreach (MonitorView view in views)
            {
                live |= view.World.HasOverlay;
            }
            bool exposed = gate.MustShow(shell.Overlays, live, stale || background.Exposed || Drawn == 0);
            bool draw = gate.Draws(paused, changed: exposed);
            stale = false;
            bool viewMoved = false;
            bool changed = exposed;
            (float Pixels, float Levels) motion = (0f, 0f);
            if (draw)
            {
                foreach (MonitorView view in views)
                {
                    if (Rests(view))
                    {
                        continue;
                    }
                    view.Render();
                    viewMoved |= view.Renderer.ViewMoved;
                    changed |= view.Renderer.PictureChanged;
                    motion = (MathF.Max(motion.Pixels, view.Renderer.PictureMotion.Pixels), MathF.Max(motion.Levels, view.Renderer.PictureMotion.Levels));
                }
            }
            // Pictures that came out as they were stay on screen as they are.
            if (draw && changed)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                foreach (MonitorView view in views)
                {
                    view.Present(overlay, span.X, span.Y);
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
                foreach (MonitorView view in views)
                {
                    if (!Rests(view))
                    {
                        view.World.EndFrame();
                    }
                }
            }
            if ((options.Frames is int n && world.Time.FrameCount >= n) || (options.Seconds is float s && world.Time.Time >= s))
            {
                break;
            }
            gate.WaitForNext(draw, target, viewMoved, dt, motion);
        }
        Console.Error.WriteLine($"tiltscape: the background: {Drawn} frames drawn");
        foreach (MonitorView view in views)
        {
            Console.Error.WriteLine(ViewMemory.Line(view.Area.Name, view.Area.Width, view.Area.Height, view.Renderer.GpuBytes));
        }
    }

    public void Dispose()
    {
        // The window's view holds the window's world and renderer, which are not this loop's.
        for (int i = views.Count - 1; i >= 0; i--)
        {
            if (!views[i].IsWindows)
            {
                views[i].Dispose();
            }
        }
        views.Clear();
        parked = null;
    }

    /// <summary>A monitor covered by other windows is neither stepped nor drawn; its last picture stays below them.</summary>
    private bool Rests(MonitorView view) => shell.Rest?.Rests(views.IndexOf(view)) == true;

    /// <summary>A new monitor layout: the window spans it, each monitor keeps or gains a view, views without a monitor go.</summary>
    private void Apply(IReadOnlyList<MonitorArea> now)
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
        var before = new List<MonitorView>(views);
        var next = new MonitorView?[now.Count];
        for (int i = 0; i < now.Count; i++)
        {
            int found = before.FindIndex(v => v.Area.Name == now[i].Name);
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
        if (before.Find(v => v.IsWindows) is { } windows)
        {
            before.Remove(windows);
            int free = Array.IndexOf(next, null);
            if (free >= 0)
            {
                next[free] = windows;
            }
            else
            {
                // Every monitor has its view: the window's waits, unseen, for a monitor to come back.
                parked = windows;
            }
        }
        foreach (MonitorView gone in before)
        {
            gone.Dispose();
        }
        views.Clear();
        for (int i = 0; i < next.Length; i++)
        {
            if (next[i] is { } kept)
            {
                bool another = kept.Area.Name != now[i].Name;
                kept.MoveTo(now[i]);
                if (another)
                {
                    // The window's world on a monitor new to it: that monitor's scene, in step with the others of it.
                    kept.World.EndFrame();
                    kept.Clock.CatchUp(next.OfType<MonitorView>().Select(v => v.Clock), options.Frames);
                }
                views.Add(kept);
            }
            else
            {
                AddView(now[i]);
            }
        }
    }

    private void AddView(MonitorArea area)
    {
        if (options.MonitorSession is not { } create)
        {
            return;
        }
        try
        {
            var view = MonitorView.Create(create, area, sharedTilt, shell.Tilt, assets);
            // Monitors of one scene show one picture: the newcomer's scene catches up with one already running.
            view.Clock.CatchUp(views.Select(v => v.Clock), options.Frames);
            views.Add(view);
        }
        catch (Exception e) when (e is SessionException or ShaderLoadException or IOException)
        {
            Console.Error.WriteLine($"tiltscape: monitor {area.Name} stays without a picture: {e.Message}");
        }
    }
}
