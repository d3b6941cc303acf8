/*
 * Supports claiming an X selection, which has one owner at a time, through a window that stands as
 * that owner. Between XGrabServer and XUngrabServer, a caller can check the owner and claim the
 * selection without another client stepping in.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>The calls of libX11 that claim a selection: the display-wide sign of the one background.</summary>
internal static unsafe partial class Xlib
{
    public const nuint None = 0;
    public const nuint CurrentTime = 0;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string name);

    [LibraryImport(Library)]
    public static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(Library)]
    public static partial int XDestroyWindow(nint display, nuint window);

    /// <summary>
    /// Reports no refusal, so ownership is confirmed with XGetSelectionOwner. Destroying the owner
    /// window gives the selection up.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSetSelectionOwner(nint display, nuint selection, nuint owner, nuint time);

    [LibraryImport(Library)]
    public static partial nuint XGetSelectionOwner(nint display, nuint selection);

    [LibraryImport(Library)]
    public static partial int XGrabServer(nint display);

    /// <summary>
    /// Buffered like other requests: other clients stay blocked until it is flushed.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XUngrabServer(nint display);

    [LibraryImport(Library)]
    public static partial nuint XRootWindow(nint display, int screen);

    [LibraryImport(Library)]
    public static partial int XScreenCount(nint display);
}
