using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>
/// A window of another client on a display of the test's own: a desktop-type one, as a file
/// manager's desktop makes, or a plain one at a place of its own (without a frame, so that a
/// window manager keeps it exactly there), or one that asks to be maximised.
/// </summary>
internal sealed unsafe partial class OtherClientWindow : IDisposable
{
    private readonly nint display;

    public OtherClientWindow(string displayName, string instance, string windowClass, int width, int height, bool transparent = false, bool desktop = true, int x = 0, int y = 0, bool maximised = false)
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
        Window = transparent ? CreateWithAlpha(root, width, height) : XCreateSimpleWindow(display, root, x, y, (uint)width, (uint)height, 0, 0, 0x336699);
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
        if (desktop)
        {
            nint type = (nint)Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE_DESKTOP", false);
            Xlib.XChangeProperty(display, Window, Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE", false), Xlib.XA_ATOM, 32, Xlib.PropModeReplace, &type, 1);
        }
        else
        {
            Place(x, y, width, height, maximised);
        }
        Xlib.XMapWindow(display, Window);
        Xlib.XSync(display, false);
    }

    public nuint Window { get; }

    /// <summary>A window of a 32-bit visual with an alpha channel, as a desktop drawing its icons over a compositor makes.</summary>
    private nuint CreateWithAlpha(nuint root, int width, int height)
    {
        XVisualInfo info;
        // Asks for depth 32 and visual class 4, TrueColor. A server without such a visual fails
        // the test here, since the creation below could not work.
        Assert.True(XMatchVisualInfo(display, Xlib.XDefaultScreen(display), 32, 4, &info) != 0, "the X server has no 32-bit visual");
        // A window whose visual differs from its parent's cannot inherit the parent's colormap, so
        // one is made for this visual.
        var attributes = new XSetWindowAttributes { Colormap = XCreateColormap(display, root, info.Visual, 0) };
        // The mask names the fields the server reads from the structure. The border pixel is
        // listed although it is 0: left out, the border would be copied from a parent of another
        // depth and the server would refuse the window.
        const nuint backPixel = 1 << 1, borderPixel = 1 << 3, colormap = 1 << 13;
        return XCreateWindow(display, root, 0, 0, (uint)width, (uint)height, 0, 32, 1, info.Visual, backPixel | borderPixel | colormap, &attributes);
    }

    /// <summary>Takes the window off the screen (<see cref="Map"/> brings it back).</summary>
    public void Unmap()
    {
        Xlib.XUnmapWindow(display, Window);
        Xlib.XSync(display, false);
    }

    public void Map()
    {
        Xlib.XMapWindow(display, Window);
        Xlib.XSync(display, false);
    }

    /// <summary>Puts the pointer at (x, y) on the root window.</summary>
    public void WarpPointer(int x, int y)
    {
        // With no source window the move is unconditional, and with the root as destination x and
        // y are absolute screen positions.
        XWarpPointer(display, 0, Xlib.XDefaultRootWindow(display), 0, 0, 0, 0, x, y);
        Xlib.XSync(display, false);
    }

    /// <summary>Raises the window over every other.</summary>
    public void Raise()
    {
        XRaiseWindow(display, Window);
        Xlib.XSync(display, false);
    }

    /// <summary>The root's children, bottom first.</summary>
    public nuint[] Stacking()
    {
        Xlib.XQueryTree(display, Xlib.XDefaultRootWindow(display), out _, out _, out nint children, out uint count);
        try
        {
            // Copied while Xlib's array is still alive; the finally block then gives it back.
            return new ReadOnlySpan<nuint>((void*)children, (int)count).ToArray();
        }
        finally
        {
            Xlib.XFree(children);
        }
    }

    /// <summary>
    /// The window goes first, because destroying it needs the open connection. Tests rely on this
    /// to uncover what lay beneath.
    /// </summary>
    public void Dispose()
    {
        XDestroyWindow(display, Window);
        Xlib.XCloseDisplay(display);
    }

    /// <summary>No frame, the place and size given by the user (a window manager keeps them), and maximised when asked.</summary>
    private void Place(int x, int y, int width, int height, bool maximised)
    {
        nint* motif = stackalloc nint[5] { 2, 0, 0, 0, 0 };
        nuint motifAtom = Xlib.XInternAtom(display, "_MOTIF_WM_HINTS", false);
        Xlib.XChangeProperty(display, Window, motifAtom, motifAtom, 32, Xlib.PropModeReplace, motif, 5);
        const nuint normalHints = 40, sizeHints = 41;
        const nint userPosition = 1, userSize = 2;
        nint* hints = stackalloc nint[18];
        hints[0] = userPosition | userSize;
        hints[1] = x;
        hints[2] = y;
        hints[3] = width;
        hints[4] = height;
        Xlib.XChangeProperty(display, Window, normalHints, sizeHints, 32, Xlib.PropModeReplace, hints, 18);
        if (maximised)
        {
            nint* states = stackalloc nint[2];
            states[0] = (nint)Xlib.XInternAtom(display, "_NET_WM_STATE_MAXIMIZED_VERT", false);
            states[1] = (nint)Xlib.XInternAtom(display, "_NET_WM_STATE_MAXIMIZED_HORZ", false);
            Xlib.XChangeProperty(display, Window, Xlib.XInternAtom(display, "_NET_WM_STATE", false), Xlib.XA_ATOM, 32, Xlib.PropModeReplace, states, 2);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetClassHint(nint display, nuint window, Xlib.XClassHint* hint);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XWarpPointer(nint display, nuint source, nuint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XRaiseWindow(nint display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XMatchVisualInfo(nint display, int screen, int depth, int visualClass, XVisualInfo* info);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XCreateColormap(nint display, nuint window, nint visual, int alloc);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XCreateWindow(
        nint display, nuint parent, int x, int y, uint width, uint height, uint border, int depth, uint windowClass, nint visual, nuint mask, XSetWindowAttributes* attributes);

    /// <summary>
    /// Xlib fills in the whole structure, so the size must be the full 64 bytes of the 64-bit
    /// layout although one field is read here. A smaller one would let the call write past it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    private struct XVisualInfo
    {
        [FieldOffset(0)]
        public nint Visual;
    }

    /// <summary>XSetWindowAttributes: the background and border pixels stay 0 (fully transparent), the colormap is given.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 112)]
    private struct XSetWindowAttributes
    {
        /// <summary>
        /// The offset is that of the colormap in the 64-bit native layout. The fields before it are
        /// not declared and stay zero, which gives the transparent background and border.
        /// </summary>
        [FieldOffset(96)]
        public nuint Colormap;
    }
}
