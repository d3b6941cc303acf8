namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// The windows stacked above the background, read from the X server's stacking order (the root
/// window's children, bottom first): which of them can hide it (shown, opaque, drawn) and where,
/// and another program's desktop window among them. What a window is (its type, its program,
/// its depth) is read once per window and kept until it is mapped or reparented again.
/// </summary>
internal sealed unsafe class WindowsAbove
{
    private const uint Opaque = 0xFFFFFFFF;

    private readonly nint display;
    private readonly nuint root;
    private readonly nuint opacityAtom;
    private readonly nuint frameExtentsAtom;
    private readonly int ownPid;
    private readonly Dictionary<nuint, Facts> facts = [];
    private readonly List<WindowRect> covering = [];
    private readonly HashSet<nuint> seen = [];
    private readonly List<nuint> gone = [];

    public WindowsAbove(nint display, nuint root, int ownPid)
    {
        this.display = display;
        this.root = root;
        this.ownPid = ownPid;
        opacityAtom = Xlib.XInternAtom(display, "_NET_WM_WINDOW_OPACITY", false);
        frameExtentsAtom = Xlib.XInternAtom(display, "_GTK_FRAME_EXTENTS", false);
    }

    /// <summary>The rectangles of the windows above that hide what is below them, as last read.</summary>
    public IReadOnlyList<WindowRect> Covering => covering;

    /// <summary>An opaque desktop window of another program above the background, as last read.</summary>
    public OtherDesktop? DesktopAbove { get; private set; }

    /// <summary>What is kept of a window is read again (it was mapped or reparented, so it may be another kind of window now).</summary>
    public void Forget(nuint window) => facts.Remove(window);

    /// <summary>
    /// Reads the stacking order above <paramref name="ownTop"/> (the background's top-level window).
    /// False when the background is not among the root's children (not mapped yet, or gone): then nothing covers it.
    /// </summary>
    public bool Read(nuint ownTop)
    {
        covering.Clear();
        DesktopAbove = null;
        if (Xlib.XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0 || children == 0)
        {
            return false;
        }
        try
        {
            var list = (nuint*)children;
            int own = -1;
            for (int i = 0; i < (int)count; i++)
            {
                if (list[i] == ownTop)
                {
                    own = i;
                }
            }
            seen.Clear();
            for (int i = own + 1; own >= 0 && i < (int)count; i++)
            {
                seen.Add(list[i]);
                Consider(list[i]);
            }
            Prune();
            return own >= 0;
        }
        finally
        {
            Xlib.XFree(children);
        }
    }

    private void Consider(nuint window)
    {
        Xlib.XWindowAttributes a;
        if (Xlib.XGetWindowAttributes(display, window, &a) == 0 || a.map_state != Xlib.IsViewable || a.@class == Xlib.InputOnly)
        {
            return;
        }
        // A compositor blends a window with less than full opacity over what is below it.
        uint opacity = (uint)WindowProperties.ReadFirst(display, window, opacityAtom, Xlib.XA_CARDINAL, out bool hasOpacity);
        if (hasOpacity && opacity != Opaque)
        {
            return;
        }
        if (!facts.TryGetValue(window, out Facts f))
        {
            f = Learn(window, a.depth);
            facts[window] = f;
        }
        if (f.Desktop is { } desktop)
        {
            if (desktop.Transparent)
            {
                return;
            }
            DesktopAbove ??= desktop;
        }
        int border = Math.Max(0, a.border_width);
        covering.Add(new WindowRect(
            a.x + f.Left,
            a.y + f.Top,
            Math.Max(0, a.width + (2 * border) - f.Left - f.Right),
            Math.Max(0, a.height + (2 * border) - f.Top - f.Bottom)));
    }

    private Facts Learn(nuint window, int depth)
    {
        OtherDesktop? desktop = OtherDesktop.Of(display, window, ownPid, depth);
        // A client-side decorated window's shadow is part of its rectangle but shows what is below.
        int left = 0, right = 0, top = 0, bottom = 0;
        if (Xlib.XGetWindowProperty(display, window, frameExtentsAtom, 0, 4, false, Xlib.XA_CARDINAL, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
        {
            if (format == 32 && items == 4)
            {
                var v = (nint*)data;
                left = Extent(v[0]);
                right = Extent(v[1]);
                top = Extent(v[2]);
                bottom = Extent(v[3]);
            }
            Xlib.XFree(data);
        }
        return new Facts(desktop, left, right, top, bottom);
    }

    private static int Extent(nint value) => (int)Math.Clamp((long)value, 0, 4096);

    // Windows no longer above the background are forgotten, so the table never grows past the windows there are.
    private void Prune()
    {
        if (facts.Count <= seen.Count)
        {
            return;
        }
        gone.Clear();
        foreach (nuint w in facts.Keys)
        {
            if (!seen.Contains(w))
            {
                gone.Add(w);
            }
        }
        foreach (nuint w in gone)
        {
            facts.Remove(w);
        }
    }

    private readonly record struct Facts(OtherDesktop? Desktop, int Left, int Right, int Top, int Bottom);
}
