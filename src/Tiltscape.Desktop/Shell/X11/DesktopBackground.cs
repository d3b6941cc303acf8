using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// Makes the wallpaper's X11 window the desktop background: desktop window type, below every
/// other window, on every workspace, without decorations, out of the task bar and pager, the size
/// of the monitors it covers, and never taking the keyboard focus. Keeps its own connection to the X server
/// to learn when the window is fully covered.
/// </summary>
public sealed unsafe class DesktopBackground : IDesktopBackground
{
    private readonly nint display;
    private readonly nuint root;
    private readonly Atoms atoms;
    private readonly MonitorReader monitors;
    private IReadOnlyList<MonitorArea> shown = [];
    private bool fullyObscured;

    private DesktopBackground(nint display, nuint window)
    {
        this.display = display;
        Window = window;
        root = Xlib.XDefaultRootWindow(display);
        atoms = new Atoms(display);
        monitors = new MonitorReader(display, root);
    }

    /// <summary>The X11 window id.</summary>
    public nuint Window { get; }

    /// <summary>Whether the server last said the window cannot be seen at all.</summary>
    public bool FullyObscured => fullyObscured;

    /// <summary>Part of the window was shown again since the last frame put onto it: its pixels there are gone.</summary>
    public bool Exposed { get; set; }

    public bool Unseen => fullyObscured;

    /// <summary>Every monitor of the X screen as last read, in the server's order (the primary first).</summary>
    public IReadOnlyList<MonitorArea> Monitors => monitors.Current;

    /// <summary>Another program's desktop window found when the window was placed, if any.</summary>
    internal OtherDesktop? Other { get; private set; }

    /// <summary>
    /// Finds this process's window on the X server named by $DISPLAY. Null, with the reason, when
    /// there is no X server or no such window.
    /// </summary>
    public static DesktopBackground? Connect(out string error)
    {
        nint display = Xlib.XOpenDisplay(0);
        if (display == 0)
        {
            error = "--wallpaper needs an X11 display (DISPLAY is not set or cannot be opened)";
            return null;
        }
        nint previous = Xlib.XSetErrorHandler(&IgnoreError);
        try
        {
            nuint window = WindowProperties.FindOwnWindow(display, Xlib.XDefaultRootWindow(display), new Atoms(display).Pid, (nuint)Environment.ProcessId, depth: 0);
            if (window == 0)
            {
                error = "--wallpaper: the window was not found on the X server (is this an X11 session?)";
                Xlib.XCloseDisplay(display);
                return null;
            }
            error = string.Empty;
            return new DesktopBackground(display, window);
        }
        finally
        {
            Xlib.XSync(display, false);
            Xlib.XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
    }

    /// <summary>Reads the monitor layout again; true when it changed.</summary>
    public bool RefreshMonitors() => monitors.Refresh();

    /// <summary>Makes the window the desktop background over <paramref name="span"/>, which holds the monitors shown.</summary>
    public void Place(MonitorArea span, IReadOnlyList<MonitorArea> monitorsShown)
    {
        nint previous = Xlib.XSetErrorHandler(&IgnoreError);
        try
        {
            shown = monitorsShown;
            Describe(span);
            StackWithOtherDesktop();
        }
        finally
        {
            Xlib.XSync(display, false);
            Xlib.XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
    }

    /// <summary>Moves the placed window over a new span of monitors.</summary>
    public void Move(MonitorArea span, IReadOnlyList<MonitorArea> monitorsShown)
    {
        shown = monitorsShown;
        Xlib.XMoveResizeWindow(display, Window, span.X, span.Y, (uint)Math.Max(1, span.Width), (uint)Math.Max(1, span.Height));
        Xlib.XFlush(display);
    }

    /// <summary>Takes the window off the screen while none of its monitors is there (<see cref="Place"/> brings it back).</summary>
    public void Hide()
    {
        shown = [];
        Xlib.XUnmapWindow(display, Window);
        Xlib.XFlush(display);
    }

    /// <summary>Where the pointer is on the root window, whatever window it is over; false while it is on another screen.</summary>
    public bool Pointer(out int x, out int y)
    {
        bool sameScreen = Xlib.XQueryPointer(display, root, out _, out _, out x, out y, out _, out _, out _);
        return sameScreen;
    }

    /// <summary>Reads what the server has said since the last call (visibility changes).</summary>
    public void Poll()
    {
        Xlib.XEvent e;
        while (Xlib.XPending(display) > 0)
        {
            Xlib.XNextEvent(display, &e);
            if (e.type == Xlib.VisibilityNotify && e.window == Window)
            {
                fullyObscured = e.visibilityState == Xlib.VisibilityFullyObscured;
            }
            else if (e.type == Xlib.Expose && e.window == Window)
            {
                Exposed = true;
            }
        }
    }

    /// <summary>
    /// Whether the active window is full screen or maximised over the wallpaper's monitor (a
    /// compositing window manager never reports the wallpaper as obscured, so this is asked too).
    /// </summary>
    public bool ActiveWindowCovers()
    {
        nint previous = Xlib.XSetErrorHandler(&IgnoreError);
        try
        {
            nuint active = ReadCardinals(root, atoms.ActiveWindow, Xlib.XA_WINDOW, out bool found);
            if (!found || active == 0 || active == Window)
            {
                return false;
            }
            bool fullScreen = false, maxHorizontal = false, maxVertical = false;
            ForEachAtom(active, atoms.State, state =>
            {
                fullScreen |= state == atoms.StateFullscreen;
                maxHorizontal |= state == atoms.StateMaximizedHorizontal;
                maxVertical |= state == atoms.StateMaximizedVertical;
            });
            if (!fullScreen && !(maxHorizontal && maxVertical))
            {
                return false;
            }
            if (Xlib.XGetGeometry(display, active, out _, out _, out _, out uint w, out uint h, out _, out _) == 0
                || !Xlib.XTranslateCoordinates(display, active, root, 0, 0, out int x, out int y, out _))
            {
                return false;
            }
            // The active window lies over the middle of every monitor shown.
            foreach (MonitorArea m in shown)
            {
                int cx = m.X + (m.Width / 2), cy = m.Y + (m.Height / 2);
                if (!(cx >= x && cx < x + w && cy >= y && cy < y + h))
                {
                    return false;
                }
            }
            return shown.Count > 0;
        }
        finally
        {
            Xlib.XSync(display, false);
            Xlib.XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
    }

    public void Dispose() => Xlib.XCloseDisplay(display);

    private void Describe(MonitorArea area)
    {
        // Window managers read the window type and initial state when a window is mapped, so
        // the window is withdrawn, described, and mapped again.
        Xlib.XWithdrawWindow(display, Window, Xlib.XDefaultScreen(display));
        Xlib.XSync(display, false);

        SetAtoms(atoms.WindowType, [atoms.WindowTypeDesktop]);
        SetAtoms(atoms.State, [atoms.StateBelow, atoms.StateSticky, atoms.StateSkipTaskbar, atoms.StateSkipPager]);
        nint allDesktops = unchecked((nint)0xFFFFFFFFL);
        Xlib.XChangeProperty(display, Window, atoms.Desktop, Xlib.XA_CARDINAL, 32, Xlib.PropModeReplace, &allDesktops, 1);
        // Motif hints: the decorations field is given, and it is none.
        nint* motif = stackalloc nint[5] { 2, 0, 0, 0, 0 };
        Xlib.XChangeProperty(display, Window, atoms.MotifHints, atoms.MotifHints, 32, Xlib.PropModeReplace, motif, 5);
        SetNoInput();

        Xlib.XMoveResizeWindow(display, Window, area.X, area.Y, (uint)Math.Max(1, area.Width), (uint)Math.Max(1, area.Height));
        Xlib.XSelectInput(display, Window, (nint)(Xlib.VisibilityChangeMask | Xlib.ExposureMask));
        Xlib.XMapWindow(display, Window);
        Xlib.XLowerWindow(display, Window);
        Xlib.XSync(display, false);
    }

    /// <summary>
    /// Below a transparent desktop of another program, so that its icons stay on top; above an
    /// opaque one, which would hide the picture entirely.
    /// </summary>
    private void StackWithOtherDesktop()
    {
        Other = OtherDesktop.Find(display, root, Environment.ProcessId);
        if (Other is null)
        {
            return;
        }
        nuint own = TopLevelOf(Window);
        nuint* order = stackalloc nuint[2];
        order[0] = Other.Transparent ? Other.TopLevel : own;
        order[1] = Other.Transparent ? own : Other.TopLevel;
        Xlib.XRestackWindows(display, order, 2);
    }

    /// <summary>The window's ancestor just below the root (a window manager's frame, or the window itself).</summary>
    private nuint TopLevelOf(nuint window)
    {
        for (int guard = 0; guard < 8; guard++)
        {
            if (Xlib.XQueryTree(display, window, out _, out nuint parent, out nint children, out _) == 0)
            {
                break;
            }
            Xlib.XFree(children);
            if (parent == root || parent == 0)
            {
                break;
            }
            window = parent;
        }
        return window;
    }

    private void SetNoInput()
    {
        Xlib.XWMHints* hints = Xlib.XGetWMHints(display, Window);
        Xlib.XWMHints mine = hints is null ? default : *hints;
        if (hints is not null)
        {
            Xlib.XFree((nint)hints);
        }
        mine.flags |= (nint)Xlib.InputHint;
        mine.input = 0;
        Xlib.XSetWMHints(display, Window, &mine);
    }

    private void SetAtoms(nuint property, ReadOnlySpan<nuint> values)
    {
        // Format 32 properties are arrays of C longs.
        nint* data = stackalloc nint[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            data[i] = (nint)values[i];
        }
        Xlib.XChangeProperty(display, Window, property, Xlib.XA_ATOM, 32, Xlib.PropModeReplace, data, values.Length);
    }

    private nuint ReadCardinals(nuint window, nuint property, nuint type, out bool found) => WindowProperties.ReadFirst(display, window, property, type, out found);

    private void ForEachAtom(nuint window, nuint property, Action<nuint> each)
    {
        if (Xlib.XGetWindowProperty(display, window, property, 0, 64, false, Xlib.XA_ATOM, out _, out int format, out nuint count, out _, out nint data) != 0 || data == 0)
        {
            return;
        }
        try
        {
            if (format == 32)
            {
                var values = (nint*)data;
                for (nuint i = 0; i < count; i++)
                {
                    each((nuint)values[i]);
                }
            }
        }
        finally
        {
            Xlib.XFree(data);
        }
    }

    // A window that goes away while it is looked at is no reason to end the program.
    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private sealed class Atoms
    {
        public Atoms(nint display)
        {
            nuint Intern(string name) => Xlib.XInternAtom(display, name, false);
            Pid = Intern("_NET_WM_PID");
            WindowType = Intern("_NET_WM_WINDOW_TYPE");
            WindowTypeDesktop = Intern("_NET_WM_WINDOW_TYPE_DESKTOP");
            State = Intern("_NET_WM_STATE");
            StateBelow = Intern("_NET_WM_STATE_BELOW");
            StateSticky = Intern("_NET_WM_STATE_STICKY");
            StateSkipTaskbar = Intern("_NET_WM_STATE_SKIP_TASKBAR");
            StateSkipPager = Intern("_NET_WM_STATE_SKIP_PAGER");
            StateFullscreen = Intern("_NET_WM_STATE_FULLSCREEN");
            StateMaximizedHorizontal = Intern("_NET_WM_STATE_MAXIMIZED_HORZ");
            StateMaximizedVertical = Intern("_NET_WM_STATE_MAXIMIZED_VERT");
            Desktop = Intern("_NET_WM_DESKTOP");
            ActiveWindow = Intern("_NET_ACTIVE_WINDOW");
            MotifHints = Intern("_MOTIF_WM_HINTS");
        }

        public nuint Pid { get; }

        public nuint WindowType { get; }

        public nuint WindowTypeDesktop { get; }

        public nuint State { get; }

        public nuint StateBelow { get; }

        public nuint StateSticky { get; }

        public nuint StateSkipTaskbar { get; }

        public nuint StateSkipPager { get; }

        public nuint StateFullscreen { get; }

        public nuint StateMaximizedHorizontal { get; }

        public nuint StateMaximizedVertical { get; }

        public nuint Desktop { get; }

        public nuint ActiveWindow { get; }

        public nuint MotifHints { get; }
    }
}
