namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// Whether anyone can see the window, from the X server's own events: unmapped (minimised,
/// withdrawn) or fully covered means nothing to draw; an expose means the picture on screen was
/// lost and must be drawn again even while paused. Where there is no X server (or no window
/// handle) the window counts as seen.
/// </summary>
internal sealed unsafe class WindowVisibility : IX11Events, IDisposable
{
    private readonly X11Connection x11;
    private readonly nuint window;

    private WindowVisibility(X11Connection x11, nuint window)
    {
        this.x11 = x11;
        this.window = window;
        x11.Add(this);
    }

    public bool Mapped { get; private set; } = true;

    public bool Covered { get; private set; }

    /// <summary>Whether the window can be seen at all.</summary>
    public bool Seen => Mapped && !Covered;

    /// <summary>Set by an expose or a return into view; cleared by the caller once it has drawn.</summary>
    public bool Damaged { get; set; }

    /// <summary>Watches this process's window (found by its process id); null where X11 or the window is not there.</summary>
    public static WindowVisibility? TryWatch(X11Connection? x11)
    {
        if (x11 is null)
        {
            return null;
        }
        nuint pidAtom = Xlib.XInternAtom(x11.Display, "_NET_WM_PID", false);
        nuint window = WindowProperties.FindOwnWindow(x11.Display, x11.Root, pidAtom, (nuint)Environment.ProcessId, depth: 0);
        if (window == 0)
        {
            return null;
        }
        x11.Listen(window, Xlib.ExposureMask | Xlib.VisibilityChangeMask | Xlib.StructureNotifyMask);
        Xlib.XFlush(x11.Display);
        return new WindowVisibility(x11, window);
    }

    /// <summary>Reads what the server has said since the last call; never waits.</summary>
    public void Poll() => x11.Pump();

    void IX11Events.OnEvent(Xlib.XEvent* e)
    {
        if (e->window != window)
        {
            return;
        }
        switch (e->type)
        {
            case Xlib.Expose:
                Damaged = true;
                break;
            case Xlib.VisibilityNotify:
                bool covered = e->visibilityState == Xlib.VisibilityFullyObscured;
                Damaged |= Covered && !covered;
                Covered = covered;
                break;
            case Xlib.UnmapNotify:
                Mapped = false;
                break;
            case Xlib.MapNotify:
                Damaged |= !Mapped;
                Mapped = true;
                break;
            default:
                break;
        }
    }

    /// <summary>Stops listening; the connection is its owner's.</summary>
    public void Dispose() => x11.Remove(this);
}
