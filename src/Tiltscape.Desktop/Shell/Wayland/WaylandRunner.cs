using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Shell.Tray;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// <c>--wallpaper</c> in a Wayland session: the wallpaper on the background layer of every output
/// (or of the one chosen), each drawn at its own size, outputs gaining and losing their picture as
/// they come and go.
/// </summary>
public static class WaylandRunner
{
    private const int IdleWaitMilliseconds = 100;

    /// <summary>Whether this is a Wayland session.</summary>
    public static bool Applies(Func<string, string?> environment) => !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs until stopped; the exit status, or null when the compositor has no background layer
    /// for programs (the caller then opens a normal window, having been told why here).
    /// </summary>
    public static int? Run(ProcessHost host, WaylandOptions options, TextWriter error, CancellationToken stop)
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
        if (options.Monitor is int m && desktop.OutputCount <= m)
        {
            string known = desktop.OutputCount == 0 ? "no output is known yet" : $"outputs 0..{desktop.OutputCount - 1}";
            error.WriteLine($"tiltscape: --wallpaper: there is no output {m} ({known}); waiting for it");
        }
        // Every output's world borrows the host's store, watcher, log and tilt: a change reaches them in the same frame, and outputs of one scene share the seed.
        using IDesktopPlatform platform = new WaylandPlatform(desktop, gl, host, error, options.Frames, options.FirstFrameShown);
        using var driver = new FrameDriver(host, platform)
        {
            Frames = options.Frames,
            Seconds = options.Seconds,
            Lost = () => error.WriteLine("tiltscape: the Wayland compositor closed the connection"),
        };
        if (options.Tray)
        {
            host.Add(TrayService.Start(new WaylandTrayHost(driver, host), host, error));
        }
        int status = driver.Run(stop);
        if (status == 0 && options.DumpFile is string dump && WaylandPlatform.First(driver) is { } first && first.View.World.ActiveScene is not null)
        {
            StateDump.Write(first.View.World, dump);
        }
        driver.Report();
        return status;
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

    public Action? FirstFrameShown { get; init; }

    /// <summary>Show the icon and menu in the desktop's tray.</summary>
    public bool Tray { get; init; } = true;

    /// <summary>At exit, the state of the first output's world as JSON.</summary>
    public string? DumpFile { get; init; }
}
