using Raylib_cs;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// The X11 desktop as the wallpaper's platform: the program's window placed as the desktop
/// background over the monitors shown, the monitor layout read again four times a second (a
/// monitor plugged in or out reaches the spanning window's frames within a second), and which
/// monitors rest under other windows (<see cref="BackgroundRest"/>).
/// </summary>
internal sealed class X11Desktop : IDesktopPlatform
{
    private const double LayoutInterval = 0.25;

    private readonly BackgroundRest rest;
    private readonly IPreferences preferences;
    private readonly int? monitor;
    private IReadOnlyList<MonitorArea> shown;
    private double nextLayout = double.NaN;

    private X11Desktop(DesktopBackground background, IReadOnlyList<MonitorArea> shown, int? monitor, IPreferences preferences, TextWriter say)
    {
        Background = background;
        this.shown = shown;
        this.monitor = monitor;
        this.preferences = preferences;
        rest = new BackgroundRest(background, say);
    }

    public DesktopBackground Background { get; }

    public IReadOnlyList<MonitorArea> Outputs => shown;

    public bool Unseen { get; private set; }

    public string RestReason => rest.Reason;

    /// <summary>
    /// Places this process's raylib window as the background of every monitor, or of monitor
    /// <paramref name="monitor"/>; null with the reason when it cannot be.
    /// </summary>
    public static X11Desktop? Place(X11Connection? x11, int? monitor, IPreferences preferences, TextWriter say, out string? refused)
    {
        DesktopBackground? background = DesktopBackground.Connect(x11, out string error);
        if (background is null)
        {
            refused = error;
            return null;
        }
        // Numbered as --monitor counts them: mirrored copies keep their numbers.
        IReadOnlyList<MonitorArea> all = background.Monitors;
        IReadOnlyList<MonitorArea> chosen = MonitorChoice.Choose(all, monitor);
        if (MonitorChoice.Span(chosen) is not { } span)
        {
            background.Dispose();
            refused = all.Count == 0 ? "no monitor is known to the X server"
                : $"there is no monitor {monitor} (monitors 0..{all.Count - 1})";
            return null;
        }
        // The window system learns the size first, so that the window's own size hints agree.
        Raylib.SetWindowSize(span.Width, span.Height);
        Raylib.SetWindowPosition(span.X, span.Y);
        background.Place(span, chosen);
        var desktop = new X11Desktop(background, chosen, monitor, preferences, say);
        // An opaque one covers the wallpaper: the rest names it once it is seen above the background.
        if (background.Other is { Transparent: true } other)
        {
            say.WriteLine($"tiltscape: {other.Message()}");
        }
        refused = null;
        return desktop;
    }

    public bool Rests(int output) => rest.Rests(output);

    public bool Refresh(double now)
    {
        Unseen = rest.Update(now, preferences);
        return Unseen;
    }

    public bool Wait(double seconds)
    {
        // The server's news is read by the frames (the rest) and the layout below; between frames the process sleeps.
        if (seconds > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
        return true;
    }

    public void Follow(FrameDriver driver)
    {
        double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (double.IsNaN(nextLayout))
        {
            nextLayout = now + LayoutInterval;
            return;
        }
        if (now < nextLayout)
        {
            return;
        }
        nextLayout = now + LayoutInterval;
        if (!Background.RefreshMonitors())
        {
            return;
        }
        shown = MonitorChoice.Choose(Background.Monitors, monitor);
        foreach (ISwapGroup group in driver.Groups)
        {
            (group as SpanFrames)?.Apply(shown);
        }
    }

    public void Dispose() => Background.Dispose();
}
