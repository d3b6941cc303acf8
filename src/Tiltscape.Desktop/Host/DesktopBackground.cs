/*
 * Places the raylib window over one monitor and then marks it as a desktop window through Xlib
 * calls bound at run time. Apply does the raylib part first and ends in MarkAsDesktop, which opens
 * its own connection to the X server, finds the window by its title and replaces two of its
 * properties. The window must already carry ProbeTitle when Apply is called, or the search finds
 * nothing. Failures the code foresees come back as a line of text rather than an exception. The
 * display is closed before the library is freed, since the function pointers in Xlib are only
 * valid while it is loaded.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// X11: turns the (still unmapped) window into the desktop background of a monitor: borderless,
/// covering the monitor, typed as the desktop so the window manager keeps it below everything,
/// sticky and out of the task bar. The window is found by a title only this process uses.
/// </summary>
internal static unsafe class DesktopBackground
{
    private const int PropModeReplace = 0;
    /// <summary>
    /// The predefined atom XA_ATOM: it tells the server that a property's values are themselves
    /// atoms.
    /// </summary>
    private const nuint XaAtom = 4;

    /// <summary>The title the window carries until it has been found.</summary>
    public static string ProbeTitle() => $"tiltscape-background-{Environment.ProcessId}";

    /// <summary>Null when done; else what stood in the way, in one line.</summary>
    public static string? Apply(int monitor)
    {
        // Monitor numbers start at 0, so with two monitors 0 and 1 pass and 2 is refused before
        // the window is touched.
        int count = Raylib.GetMonitorCount();
        if (monitor < 0 || monitor >= count)
        {
            return $"there is no monitor {monitor} (monitors 0..{count - 1})";
        }
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
        // Both properties are written directly, which window managers honour when they first map a
        // window; for one already mapped, a state change has to be requested by a client message
        // instead.
        return MarkAsDesktop();
    }

    private static string? MarkAsDesktop()
    {
        // Loaded by name at run time, so a system without libX11 gets a message instead of a
        // failure to start.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "libX11 is missing, so the window cannot become the desktop background";
        }
        try
        {
            var x = new Xlib(x11);
            // A null name makes Xlib use the DISPLAY environment variable.
            IntPtr display = x.OpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return "the X display does not answer";
            }
            try
            {
                // Searched from the root because this connection has no handle from raylib. Depth
                // 3 covers the root's children, grandchildren and great-grandchildren. The title
                // bytes carry no terminating zero, as Find compares without one.
                nuint window = x.Find(display, x.DefaultRootWindow(display), Encoding.UTF8.GetBytes(ProbeTitle()), depth: 3);
                if (window == 0)
                {
                    return "the window was not found on the X display";
                }
                nuint type = x.Atom(display, "_NET_WM_WINDOW_TYPE");
                nuint desktop = x.Atom(display, "_NET_WM_WINDOW_TYPE_DESKTOP");
                // Xlib takes format 32 data as an array of C longs, not of 32-bit values, so each
                // atom is passed as a nuint, 8 bytes wide on 64-bit Linux.
                x.ChangeProperty(display, window, type, XaAtom, 32, PropModeReplace, (byte*)&desktop, 1);
                nuint* states = stackalloc nuint[4];
                states[0] = x.Atom(display, "_NET_WM_STATE_BELOW");
                states[1] = x.Atom(display, "_NET_WM_STATE_STICKY");
                states[2] = x.Atom(display, "_NET_WM_STATE_SKIP_TASKBAR");
                states[3] = x.Atom(display, "_NET_WM_STATE_SKIP_PAGER");
                // Replace mode discards any states set earlier, so all four go in one call; the
                // count is in atoms, not bytes.
                x.ChangeProperty(display, window, x.Atom(display, "_NET_WM_STATE"), XaAtom, 32, PropModeReplace, (byte*)states, 4);
                x.Flush(display);
                return null;
            }
            finally
            {
                // Runs on every way out once the display is open, and before the outer finally
                // unloads the library.
                x.CloseDisplay(display);
            }
        }
        catch (EntryPointNotFoundException)
        {
            // GetExport in the Xlib constructor throws this for a missing symbol, before a display
            // has been opened.
            return "libX11 lacks a function the desktop background needs";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>The few Xlib calls needed, bound from the loaded library.</summary>
    private readonly struct Xlib
    {
        /// <summary>
        /// Signatures must match the C prototypes exactly, as nothing checks them: window ids and
        /// atoms are C unsigned longs, hence nuint, and int results are Xlib statuses.
        /// </summary>
        private readonly delegate* unmanaged[Cdecl]<byte*, IntPtr> openDisplay;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> closeDisplay;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint> defaultRootWindow;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int> queryTree;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, byte**, int> fetchName;
        private readonly delegate* unmanaged[Cdecl]<void*, int> free;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint> internAtom;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nuint, int, int, byte*, int, int> changeProperty;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> flush;

        /// <summary>
        /// Binds all the functions at once, so a missing one shows up here and not halfway through
        /// changing the window.
        /// </summary>
        public Xlib(IntPtr lib)
        {
            openDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            defaultRootWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(lib, "XDefaultRootWindow");
            queryTree = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(lib, "XQueryTree");
            fetchName = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte**, int>)NativeLibrary.GetExport(lib, "XFetchName");
            free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(lib, "XFree");
            internAtom = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint>)NativeLibrary.GetExport(lib, "XInternAtom");
            changeProperty = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nuint, int, int, byte*, int, int>)NativeLibrary.GetExport(lib, "XChangeProperty");
            flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "XFlush");
        }

        public IntPtr OpenDisplay(byte* name) => openDisplay(name);

        public void CloseDisplay(IntPtr d) => closeDisplay(d);

        public nuint DefaultRootWindow(IntPtr d) => defaultRootWindow(d);

        public void Flush(IntPtr d) => flush(d);

        public void ChangeProperty(IntPtr d, nuint w, nuint property, nuint type, int format, int mode, byte* data, int count) =>
            changeProperty(d, w, property, type, format, mode, data, count);

        public nuint Atom(IntPtr d, string name)
        {
            // C expects a terminated string, and GetBytes adds no zero by itself.
            byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                // The last argument is only_if_exists; 0 lets the server create an atom it does
                // not know yet.
                return internAtom(d, p, 0);
            }
        }

        /// <summary>The window below <paramref name="parent"/> named <paramref name="title"/>, searched a few levels deep.</summary>
        public nuint Find(IntPtr d, nuint parent, byte[] title, int depth)
        {
            nuint root;
            nuint up;
            nuint* children;
            uint n;
            // A zero status means the query failed; that branch counts as not found and the caller
            // goes on with the next sibling.
            if (queryTree(d, parent, &root, &up, &children, &n) == 0)
            {
                return 0;
            }
            try
            {
                // Compares all direct children before going deeper, so a match near the parent is
                // found without querying the levels below it.
                for (uint i = 0; i < n; i++)
                {
                    byte* name;
                    if (fetchName(d, children[i], &name) != 0 && name is not null)
                    {
                        bool match = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name).SequenceEqual(title);
                        // Xlib allocated the name, so it is released here, after the comparison
                        // has read it and whether or not it matched.
                        free(name);
                        if (match)
                        {
                            return children[i];
                        }
                    }
                }
                // At depth 1 only the direct children are looked at, which ends the recursion.
                if (depth > 1)
                {
                    for (uint i = 0; i < n; i++)
                    {
                        // Window id 0 is never a real window, so it can stand for "not found" all
                        // the way up.
                        nuint found = Find(d, children[i], title, depth - 1);
                        if (found != 0)
                        {
                            return found;
                        }
                    }
                }
                return 0;
            }
            finally
            {
                // The list is Xlib's memory too and is null for a window without children; the
                // finally also covers the early returns above.
                if (children is not null)
                {
                    free(children);
                }
            }
        }
    }
}
