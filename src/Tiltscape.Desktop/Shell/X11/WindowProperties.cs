namespace Tiltscape.Desktop.Shell.X11;

/// <summary>Reading 32-bit window properties, and finding this process's own window by its _NET_WM_PID.</summary>
internal static unsafe class WindowProperties
{
    /// <summary>The first item of a 32-bit property of the given type; <paramref name="found"/> false when it is missing.</summary>
    public static nuint ReadFirst(nint display, nuint window, nuint property, nuint type, out bool found)
    {
        found = false;
        if (Xlib.XGetWindowProperty(display, window, property, 0, 1, false, type, out _, out int format, out nuint count, out _, out nint data) != 0 || data == 0)
        {
            return 0;
        }
        try
        {
            if (format != 32 || count == 0)
            {
                return 0;
            }
            found = true;
            return (nuint)(*(nint*)data);
        }
        finally
        {
            Xlib.XFree(data);
        }
    }

    /// <summary>A CARDINAL property's first item, 0 when missing.</summary>
    public static nuint ReadCardinal(nint display, nuint window, nuint property) => ReadFirst(display, window, property, Xlib.XA_CARDINAL, out _);

    /// <summary>
    /// The window that carries <paramref name="pid"/> as its _NET_WM_PID, searched top-down two levels
    /// below <paramref name="parent"/> (a window manager's frame may hold it); 0 when none.
    /// </summary>
    public static nuint FindOwnWindow(nint display, nuint parent, nuint pidAtom, nuint pid, int depth)
    {
        if (Xlib.XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0 || children == 0)
        {
            return 0;
        }
        try
        {
            var list = (nuint*)children;
            for (uint i = 0; i < count; i++)
            {
                if (ReadFirst(display, list[i], pidAtom, Xlib.XA_CARDINAL, out bool found) == pid && found)
                {
                    return list[i];
                }
            }
            for (uint i = 0; depth < 2 && i < count; i++)
            {
                nuint inner = FindOwnWindow(display, list[i], pidAtom, pid, depth + 1);
                if (inner != 0)
                {
                    return inner;
                }
            }
            return 0;
        }
        finally
        {
            Xlib.XFree(children);
        }
    }
}
