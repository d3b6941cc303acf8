using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// Makes the wallpaper's X11 window the desktop background: desktop window type, below every
/// other window, on every workspace, without decorations, out of the task bar and pager, the size
/// of the monitors it covers, and never taking the keyboard focus. Learns from the X server's
/// events when the window is fully covered.
/// </summary>
public sealed unsafe class DesktopBackground : IDisposable, IX11Events
{
    private readonly X11Connection x11;
    private readonly nint display;
    private readonly nuint root;
    private readonly Atoms atoms;
    private readonly MonitorReader monitors;
    private readonly WindowsAbove above;
    private readonly CoverGeometry geometry = new();
    private readonly List<bool> covered = [];
    private IReadOnlyList<MonitorArea> shown = [];
    private bool fullyObscured;

    private DesktopBackground(X11Connection x11, nuint window)
    {
        this.x11 = x11;
        display = x11.Display;
        Window = window;
        root = x11.Root;
        atoms = new Atoms(display);
        monitors = new MonitorReader(display, root);
        above = new WindowsAbove(display, root, Environment.ProcessId);
        x11.Add(this);
    }

    /// <summary>The X11 window id.</summary>
    public nuint Window { get; }

    /// <summary>Whether the server last said the window cannot be seen at all.</summary>
    public bool FullyObscured => fullyObscured;

    /// <summary>Part of the window was shown again since the last frame put onto it: its pixels there are gone.</summary>
    public bool Exposed { get; set; }

    public bool Unseen => fullyObscured;

    /// <summary>A window above the background was mapped, unmapped, moved, restacked or resized since the stacking order was last read.</summary>
    public bool StackingChanged { get; private set; } = true;

    /// <summary>Another program's opaque desktop window above the background, as the stacking order was last read.</summary>
    internal OtherDesktop? DesktopAbove => above.DesktopAbove;

    /// <summary>The monitors the window covers now, in the order of <see cref="ReadCover"/>.</summary>
    public IReadOnlyList<MonitorArea> ShownMonitors => shown;

    /// <summary>Every monitor of the X screen as last read, in the server's order (the primary first).</summary>
    public IReadOnlyList<MonitorArea> Monitors => monitors.Current;

    /// <summary>Another program's desktop window found when the window was placed, if any.</summary>
    internal OtherDesktop? Other { get; private set; }

    /// <summary>
    /// Finds this process's window over the process's X connection. Null, with the reason, when
    /// there is no X server or no such window.
    /// </summary>
    internal static DesktopBackground? Connect(X11Connection? x11, out string error)
    {
        if (x11 is null)
        {
            error = "--wallpaper needs an X11 display (DISPLAY is not set or cannot be opened)";
            return null;
        }
        nuint window = WindowProperties.FindOwnWindow(x11.Display, x11.Root, new Atoms(x11.Display).Pid, (nuint)Environment.ProcessId, depth: 0);
        Xlib.XSync(x11.Display, false);
        if (window == 0)
        {
            error = "--wallpaper: the window was not found on the X server (is this an X11 session?)";
            return null;
        }
        error = string.Empty;
        return new DesktopBackground(x11, window);
    }

    /// <summary>Reads the monitor layout again; true when it changed.</summary>
    public bool RefreshMonitors() => monitors.Refresh();

    /// <summary>Makes the window the desktop background over <paramref name="span"/>, which holds the monitors shown.</summary>
    public void Place(MonitorArea span, IReadOnlyList<MonitorArea> monitorsShown)
    {
        shown = monitorsShown;
        StackingChanged = true;
        Describe(span);
        StackWithOtherDesktop();
        Xlib.XSync(display, false);
    }

    /// <summary>Moves the placed window over a new span of monitors.</summary>
    public void Move(MonitorArea span, IReadOnlyList<MonitorArea> monitorsShown)
    {
        shown = monitorsShown;
        StackingChanged = true;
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
    public void Poll() => x11.Pump();

    void IX11Events.OnEvent(Xlib.XEvent* e)
    {
        if (e->type == Xlib.VisibilityNotify && e->window == Window)
        {
            fullyObscured = e->visibilityState == Xlib.VisibilityFullyObscured;
        }
        else if (e->type == Xlib.Expose && e->window == Window)
        {
            Exposed = true;
        }
        else if (e->window == root && e->type is Xlib.MapNotify or Xlib.UnmapNotify or Xlib.ConfigureNotify or Xlib.CirculateNotify or Xlib.DestroyNotify or Xlib.ReparentNotify)
        {
            StackingChanged = true;
            if (e->type is Xlib.MapNotify or Xlib.ReparentNotify or Xlib.DestroyNotify)
            {
                above.Forget(e->subject);
            }
        }
    }

    /// <summary>
    /// Reads the stacking order and tells, for each monitor shown (in their order), whether the
    /// windows above the background leave nothing of it to be seen.
    /// </summary>
    public IReadOnlyList<bool> ReadCover()
    {
        StackingChanged = false;
        covered.Clear();
        bool stacked = above.Read(TopLevelOf(Window));
        foreach (MonitorArea m in shown)
        {
            covered.Add(stacked && geometry.Covers(m, above.Covering));
        }
        Xlib.XSync(display, false);
        return covered;
    }

    /// <summary>Stops listening; the connection is its owner's.</summary>
    public void Dispose() => x11.Remove(this);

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
        x11.Listen(Window, Xlib.VisibilityChangeMask | Xlib.ExposureMask);
        // Windows mapped, moved or restacked anywhere: the background may be covered or shown again.
        x11.Listen(root, Xlib.SubstructureNotifyMask);
        Xlib.XMapWindow(display, Window);
        Xlib.XLowerWindow(display, Window);
        Xlib.XSync(display, false);
    }

    /// <summary>
    /// Below another program's desktop window: a transparent one keeps its icons on top of the
    /// picture; an opaque one keeps the desktop it draws, and the background rests below it
    /// (whichever of the two started first), until that program lets the desktop go.
    /// </summary>
    private void StackWithOtherDesktop()
    {
        Other = OtherDesktop.Find(display, root, Environment.ProcessId);
        if (Other is null)
        {
            return;
        }
        nuint* order = stackalloc nuint[2];
        order[0] = Other.TopLevel;
        order[1] = TopLevelOf(Window);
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
            Desktop = Intern("_NET_WM_DESKTOP");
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

        public nuint Desktop { get; }

        public nuint MotifHints { get; }
    }
}
