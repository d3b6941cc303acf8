using System.Diagnostics;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Bench;

/// <summary>
/// Moves the X pointer on a circle over a screen rectangle every 16 ms, as a hand on a mouse
/// would, from its own connection and thread, until disposed.
/// </summary>
internal sealed class PointerCircle : IDisposable
{
    public const int IntervalMilliseconds = 16;

    /// <summary>One turn of the circle takes this long.</summary>
    private const double TurnSeconds = 4.0;

    private readonly nint display;
    private readonly Thread mover;
    private readonly (int X, int Y, int Width, int Height) area;
    private volatile bool stopping;

    private PointerCircle(nint display, (int X, int Y, int Width, int Height) area)
    {
        this.display = display;
        this.area = area;
        mover = new Thread(Move) { IsBackground = true, Name = "bench pointer" };
        mover.Start();
    }

    /// <summary>Starts circling over <paramref name="area"/> (root coordinates); null without an X server.</summary>
    public static PointerCircle? Start((int X, int Y, int Width, int Height) area)
    {
        nint d = Xlib.XOpenDisplay(0);
        return d == 0 ? null : new PointerCircle(d, area);
    }

    /// <summary>Where the pointer is at <paramref name="seconds"/> into the circling: around the area's centre, within it.</summary>
    internal static (int X, int Y) At((int X, int Y, int Width, int Height) area, double seconds)
    {
        double angle = 2 * Math.PI * seconds / TurnSeconds;
        double radius = 0.35 * Math.Min(area.Width, area.Height);
        return ((int)Math.Round(area.X + (area.Width / 2.0) + (radius * Math.Cos(angle))),
            (int)Math.Round(area.Y + (area.Height / 2.0) + (radius * Math.Sin(angle))));
    }

    private void Move()
    {
        nuint root = Xlib.XDefaultRootWindow(display);
        long start = Stopwatch.GetTimestamp();
        while (!stopping)
        {
            (int x, int y) = At(area, Stopwatch.GetElapsedTime(start).TotalSeconds);
            Xlib.XWarpPointer(display, 0, root, 0, 0, 0, 0, x, y);
            Xlib.XFlush(display);
            Thread.Sleep(IntervalMilliseconds);
        }
    }

    public void Dispose()
    {
        stopping = true;
        mover.Join();
        Xlib.XCloseDisplay(display);
    }
}
