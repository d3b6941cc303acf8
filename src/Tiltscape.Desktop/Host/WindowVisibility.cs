using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Whether anyone can see the window, from the X server's own events on a connection of its own:
/// unmapped (minimised, withdrawn) or fully covered means nothing to draw; an expose means the
/// picture on screen was lost and must be drawn again even while paused. Where there is no X
/// server (or no window handle) the window counts as seen.
/// </summary>
internal sealed unsafe partial class WindowVisibility : IDisposable
{
    private const string Library = "libX11.so.6";
    private const nint ExposureMask = 1 << 15;
    private const nint VisibilityChangeMask = 1 << 16;
    private const nint StructureNotifyMask = 1 << 17;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int FullyObscured = 2;

    // XEvent is a union of 24 longs; the fields read here sit at fixed offsets on 64-bit systems.
    private const int EventSize = 24 * 8;
    private const int VisibilityStateOffset = 40;

    private nint display;
    private readonly nuint window;

    private WindowVisibility(nint display, nuint window)
    {
        this.display = display;
        this.window = window;
    }

    public bool Mapped { get; private set; } = true;

    public bool Covered { get; private set; }

    /// <summary>Whether the window can be seen at all.</summary>
    public bool Seen => Mapped && !Covered;

    /// <summary>Set by an expose or a return into view; cleared by the caller once it has drawn.</summary>
    public bool Damaged { get; set; }

    /// <summary>Watches this process's window (found by its process id); null where X11 or the window is not there.</summary>
    public static WindowVisibility? TryWatch()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == 0)
        {
            return null;
        }
        nuint pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", false);
        nuint window = WindowProperties.FindOwnWindow(display, Xlib.XDefaultRootWindow(display), pidAtom, (nuint)Environment.ProcessId, depth: 0);
        if (window == 0)
        {
            XCloseDisplay(display);
            return null;
        }
        // Another client may listen to these events of the window as well: the window keeps its own.
        XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        XFlush(display);
        return new WindowVisibility(display, window);
    }

    /// <summary>Reads what the server has said since the last call; never waits.</summary>
    public void Poll()
    {
        if (display == 0)
        {
            return;
        }
        byte* e = stackalloc byte[EventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            int type = *(int*)e;
            switch (type)
            {
                case Expose:
                    Damaged = true;
                    break;
                case VisibilityNotify:
                    bool covered = *(int*)(e + VisibilityStateOffset) == FullyObscured;
                    Damaged |= Covered && !covered;
                    Covered = covered;
                    break;
                case UnmapNotify:
                    Mapped = false;
                    break;
                case MapNotify:
                    Damaged |= !Mapped;
                    Mapped = true;
                    break;
                default:
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(Library)]
    private static partial int XFlush(nint display);

    [LibraryImport(Library)]
    private static partial int XPending(nint display);

    [LibraryImport(Library)]
    private static partial int XNextEvent(nint display, byte* e);
}
