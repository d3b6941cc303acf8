using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Shell.Wayland;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// <c>--wallpaper</c> in a Wayland session: the wallpaper on the background layer of every output
/// (or of the one chosen), each drawn at its own size, outputs gaining and losing their picture as
/// they come and go.
/// </summary>
public static class WaylandRunner
{
    /// <summary>
    /// The longest timeout passed to desktop.Wait, used when no view is due sooner. It also limits
    /// how long a stop request or a change of power source waits to be noticed.
    /// </summary>
    private const int IdleWaitMilliseconds = 100;
    /// <summary>
    /// Seconds between two readings of the power supply.
    /// </summary>
    private const double PowerInterval = 2.0;

    /// <summary>Whether this is a Wayland session.</summary>
    public static bool Applies(Func<string, string?> environment) => !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs until stopped; the exit status, or null when the compositor has no background layer
    /// for programs (the caller then opens a normal window, having been told why here).
    /// </summary>
    public static int? Run(SessionOptions session, WaylandOptions options, TextWriter error, CancellationToken stop)
    {
        using WaylandDesktop? desktop = WaylandDesktop.Connect(out string problem);
        if (desktop is null)
        {
            error.WriteLine($"tiltscape: --wallpaper: {problem}; running as a normal window");
            return null;
        }
        if (desktop.LayerShell == 0)
        {
            error.WriteLine("tiltscape: --wallpaper: this Wayland compositor has no background layer for programs (wlr-layer-shell; GNOME has none); running as a normal window");
            return null;
        }
        desktop.Monitor = options.Monitor;
        (int coveredWidth, int coveredHeight) = desktop.CoveredSize();
        _ = RasteriserThreads.Choose(Math.Max(1, coveredWidth), Math.Max(1, coveredHeight));
        using WaylandGl? gl = WaylandGl.Create(desktop.Connection.Display, out problem);
        if (gl is null)
        {
            error.WriteLine($"tiltscape: --wallpaper: {problem}");
            return 2;
        }
        using var log = SharedLog.Open(session);
        // One store, watcher and tilt for every output: a change reaches them in the same frame, and outputs of one scene share the seed.
        using SharedServices services = SessionFactory.OpenShared(log.Options);
        SessionOptions shared = log.Options with { Shared = services };
        WallpaperSession NewSession(string output, int width, int height) => SessionFactory.Create(shared with { Width = width, Height = height, OutputName = output });
        var views = new List<BackgroundView>();
        try
        {
            int status = Loop(desktop, gl, views, NewSession, options, error, stop);
            if (status == 0 && options.DumpFile is string dump && First(views) is { } first && first.Session.World.ActiveScene is not null)
            {
                StateDump.Write(first.Session.World, dump);
            }
            return status;
        }
        finally
        {
            foreach (BackgroundView view in views)
            {
                error.WriteLine($"tiltscape: {view.Surface.Output.Label}: {view.Frames} frames drawn");
                error.WriteLine(ViewMemory.Line(view.Surface.Output.Label, view.Surface.PixelWidth, view.Surface.PixelHeight, view.GpuBytes));
                view.Dispose();
            }
        }
    }

    private static int Loop(WaylandDesktop desktop, WaylandGl gl, List<BackgroundView> views, Func<string, int, int, WallpaperSession> newSession, WaylandOptions options, TextWriter error, CancellationToken stop)
    {
        PowerState power = default;
        double powerAge = double.MaxValue;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool firstShown = false;
        int wait = 0;
        SceneRotation? rotation = null;
        if (options.Monitor is int m && desktop.OutputCount <= m)
        {
            string known = desktop.OutputCount == 0 ? "no output is known yet" : $"outputs 0..{desktop.OutputCount - 1}";
            error.WriteLine($"tiltscape: --wallpaper: there is no output {m} ({known}); waiting for it");
        }
        while (!stop.IsCancellationRequested)
        {
            if (!desktop.Wait(wait))
            {
                error.WriteLine("tiltscape: the Wayland compositor closed the connection");
                return 1;
            }
            Follow(desktop, gl, views, newSession, options.Frames, error);
            if (First(views) is { } lead)
            {
                // The first output's wallpaper time paces the turns; every output follows the file.
                rotation ??= SceneRotation.ForFile(lead.Session.PreferencesPath, lead.Session.World.Catalogue.Names, error);
                rotation?.Update(lead.Session.World.Time.TimeAsDouble, lead.Session.World.Preferences, lead.Session.World.ActiveSceneName);
                if (clock.Elapsed.TotalSeconds - powerAge >= PowerInterval || powerAge == double.MaxValue)
                {
                    desktop.RestWhenCovered = RestSettings.RestsWhenCovered(lead.Session.World.Preferences);
                }
            }
            if (clock.Elapsed.TotalSeconds - powerAge >= PowerInterval || powerAge == double.MaxValue)
            {
                powerAge = clock.Elapsed.TotalSeconds;
                power = PowerSupply.Read();
            }
            double soonest = IdleWaitMilliseconds / 1000.0;
            foreach (BackgroundView view in views)
            {
                view.WatchShown();
                if (view.Surface.Rests)
                {
                    continue;
                }
                int rate = view.FrameRate(power.OnBattery);
                if (view.DueIn(rate) is not double due)
                {
                    continue;
                }
                if (due <= 0)
                {
                    if (!view.Draw())
                    {
                        error.WriteLine($"tiltscape: {view.Surface.Output.Label}: the frame could not be shown (EGL error 0x{Egl.GetError():X})");
                    }
                    if (!firstShown)
                    {
                        firstShown = true;
                        options.FirstFrameShown?.Invoke();
                    }
                    due = 1.0 / rate;
                }
                soonest = Math.Min(soonest, due);
            }
            if (Finished(views, options))
            {
                break;
            }
            wait = (int)Math.Ceiling(soonest * 1000);
        }
        return 0;
    }

    /// <summary>A view for each surface that has its size; the views of surfaces that went are let go first.</summary>
    private static void Follow(WaylandDesktop desktop, WaylandGl gl, List<BackgroundView> views, Func<string, int, int, WallpaperSession> newSession, int? frameLimit, TextWriter error)
    {
        IReadOnlyList<BackgroundSurface> surfaces = desktop.Surfaces;
        for (int i = surfaces.Count - 1; i >= 0; i--)
        {
            BackgroundSurface surface = surfaces[i];
            if (!surface.Closed)
            {
                continue;
            }
            for (int v = views.Count - 1; v >= 0; v--)
            {
                if (ReferenceEquals(views[v].Surface, surface))
                {
                    error.WriteLine($"tiltscape: {surface.Output.Label} went away ({views[v].Frames} frames drawn)");
                    views[v].Dispose();
                    views.RemoveAt(v);
                }
            }
            desktop.Drop(surface);
        }
        foreach (BackgroundSurface surface in surfaces)
        {
            if (!surface.Configured || surface.Failed || Has(views, surface))
            {
                continue;
            }
            BackgroundView? view = BackgroundView.Open(surface, gl, newSession, error);
            if (view is null)
            {
                surface.Failed = true;
                continue;
            }
            view.FrameLimit = frameLimit;
            // Outputs of one scene show one picture: the newcomer's scene catches up with one already running.
            view.Clock.CatchUp(views.Select(v => v.Clock), frameLimit);
            views.Add(view);
            error.WriteLine($"tiltscape: {surface.Output.Label}: the background, {surface.PixelWidth}x{surface.PixelHeight} pixels (scale {surface.Scale})");
        }
    }

    /// <summary>The view of the output announced first.</summary>
    private static BackgroundView? First(List<BackgroundView> views)
    {
        BackgroundView? first = null;
        foreach (BackgroundView view in views)
        {
            // The views stand in the order they were opened, which can differ from the order of
            // announcement, so the lowest GlobalName is searched for: of 7 and 4, the view with 4
            // wins. An empty list gives null.
            if (first is null || view.Surface.Output.GlobalName < first.Surface.Output.GlobalName)
            {
                first = view;
            }
        }
        return first;
    }

    private static bool Has(List<BackgroundView> views, BackgroundSurface surface)
    {
        foreach (BackgroundView view in views)
        {
            // Compared by identity, so a new surface on the same output counts as one without a
            // view.
            if (ReferenceEquals(view.Surface, surface))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Finished(List<BackgroundView> views, WaylandOptions options)
    {
        foreach (BackgroundView view in views)
        {
            if ((options.Frames is int n && view.Session.World.Time.FrameCount >= n) || (options.Seconds is float s && view.Session.World.Time.Time >= s))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The debug log file opened once for every output's world (one file cannot be opened twice for writing).</summary>
    private sealed class SharedLog : IDisposable
    {
        /// <summary>
        /// Null when no log file was asked for; Dispose then leaves the caller's output alone.
        /// </summary>
        private readonly StreamWriter? writer;

        private SharedLog(SessionOptions options, StreamWriter? writer)
        {
            Options = options;
            this.writer = writer;
        }

        public SessionOptions Options { get; }

        public static SharedLog Open(SessionOptions options)
        {
            if (options.LogFile is null)
            {
                return new SharedLog(options, null);
            }
            try
            {
                StreamWriter writer = Cli.LogDestination.Open(options.LogFile);
                return new SharedLog(options with { LogFile = null, Output = writer, OutputLabel = options.LogFileLabel }, writer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new SessionException($"{options.LogFileLabel}: cannot be written: {e.Message}");
            }
        }

        public void Dispose() => writer?.Dispose();
    }
}

/// <summary>How to run the Wayland background.</summary>
public sealed record WaylandOptions
{
    /// <summary>Only this output (in the order the compositor announced them); null covers every output.</summary>
    public int? Monitor { get; init; }

    /// <summary>Stop once an output's world has run this many frames, or its wallpaper time reaches this many seconds.</summary>
    public int? Frames { get; init; }

    public float? Seconds { get; init; }

    /// <summary>
    /// Called on the loop's own thread, so a slow handler holds up the drawing on each output.
    /// </summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>At exit, the state of the first output's world as JSON.</summary>
    public string? DumpFile { get; init; }
}
