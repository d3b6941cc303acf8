/*
 * Stands up a desktop-type window over an X connection of its own, so that a test can see how the
 * program behaves beside another client. The constructor does the whole setup in order: connect,
 * create, name, mark as a desktop, map, sync. Stacking asks the server for the window order over
 * the same connection, and Dispose ends both window and connection.
 */
using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>A desktop-type window of another client, as a file manager's desktop makes one, on a display of the test's own.</summary>
internal sealed unsafe partial class FakeDesktopWindow : IDisposable
{
    private readonly nint display;

    public FakeDesktopWindow(string displayName, string instance, string windowClass, int width, int height)
    {
        nint name = Marshal.StringToHGlobalAnsi(displayName);
        try
        {
            display = Xlib.XOpenDisplay(name);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
        Assert.True(display != 0, "the test's X server cannot be opened");
        nuint root = Xlib.XDefaultRootWindow(display);
        Window = XCreateSimpleWindow(display, root, 0, 0, (uint)width, (uint)height, 0, 0, 0x336699);
        nint res = Marshal.StringToHGlobalAnsi(instance);
        nint cls = Marshal.StringToHGlobalAnsi(windowClass);
        try
        {
            var hint = new Xlib.XClassHint { res_name = res, res_class = cls };
            XSetClassHint(display, Window, &hint);
        }
        finally
        {
            Marshal.FreeHGlobal(res);
            Marshal.FreeHGlobal(cls);
        }
        // Type and class go on before the map, so a client that reacts to the map finds them
        // already set. Xlib takes format 32 items as C longs, hence a pointer-sized variable for
        // the one atom.
        nint desktop = (nint)Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE_DESKTOP", false);
        Xlib.XChangeProperty(display, Window, Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE", false), Xlib.XA_ATOM, 32, Xlib.PropModeReplace, &desktop, 1);
        Xlib.XMapWindow(display, Window);
        // Xlib queues requests; the sync returns once the server has handled them, so other
        // clients can find the window from here on.
        Xlib.XSync(display, false);
    }

    public nuint Window { get; }

    /// <summary>The root's children, bottom first.</summary>
    public nuint[] Stacking()
    {
        Xlib.XQueryTree(display, Xlib.XDefaultRootWindow(display), out _, out _, out nint children, out uint count);
        try
        {
            // The array belongs to Xlib, so its ids are copied out before the finally block frees
            // it.
            return new ReadOnlySpan<nuint>((void*)children, (int)count).ToArray();
        }
        finally
        {
            Xlib.XFree(children);
        }
    }

    public void Dispose()
    {
        XDestroyWindow(display, Window);
        Xlib.XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetClassHint(nint display, nuint window, Xlib.XClassHint* hint);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(nint display, nuint window);
}
