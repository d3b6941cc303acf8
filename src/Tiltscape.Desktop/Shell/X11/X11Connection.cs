namespace Tiltscape.Desktop.Shell.X11;

/// <summary>Receives every event the X server sends on the program's connection.</summary>
internal unsafe interface IX11Events
{
    void OnEvent(Xlib.XEvent* e);
}

/// <summary>
/// The process's one connection to the X server, shared by every part that speaks X11: the
/// background's placement, the monitors, the windows above, the display claim, the window's
/// visibility, the pointer and the panel's raw buttons. Events are read in one place and handed
/// to every listener, and input masks are joined per window, since one client has one mask on a
/// window. Errors the server reports are never a reason to end the program.
/// </summary>
/// <remarks>
/// The window's GLFW keeps a connection of its own: it reads every event of it in its own event
/// pump and drops those of windows it did not make, and a mask selected on its connection would
/// replace the one its window needs.
/// </remarks>
internal sealed unsafe class X11Connection : IDisposable
{
    private readonly List<IX11Events> listeners = [];
    private readonly Dictionary<nuint, nint> masks = [];
    private nint display;

    private X11Connection(nint display)
    {
        this.display = display;
        Root = Xlib.XDefaultRootWindow(display);
    }

    public nint Display => display;

    public nuint Root { get; }

    /// <summary>Connects to the named display, else to $DISPLAY; null where there is none or no libX11.</summary>
    public static X11Connection? Open(string? name = null)
    {
        name ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name))
        {
            return null;
        }
        nint display;
        try
        {
            // Before the first connection of the process: the window's X11 code runs threads.
            _ = Xlib.XInitThreads();
            display = Xlib.XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (display == 0)
        {
            return null;
        }
        // The default handler ends the process; a window that went away while it was asked about is no reason to.
        _ = Xlib.XSetErrorHandler(&IgnoreError);
        return new X11Connection(display);
    }

    /// <summary>Adds <paramref name="mask"/> to the events this connection takes of <paramref name="window"/>.</summary>
    public void Listen(nuint window, long mask)
    {
        nint joined = masks.GetValueOrDefault(window) | (nint)mask;
        masks[window] = joined;
        Xlib.XSelectInput(display, window, joined);
    }

    public void Add(IX11Events listener) => listeners.Add(listener);

    public void Remove(IX11Events listener) => listeners.Remove(listener);

    /// <summary>Hands what the server has sent to every listener; never waits.</summary>
    public void Pump()
    {
        if (display == 0)
        {
            return;
        }
        Xlib.XEvent e;
        while (Xlib.XPending(display) > 0)
        {
            Xlib.XNextEvent(display, &e);
            for (int i = 0; i < listeners.Count; i++)
            {
                listeners[i].OnEvent(&e);
            }
        }
    }

    public void Dispose()
    {
        if (display != 0)
        {
            Xlib.XCloseDisplay(display);
            display = 0;
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;
}
