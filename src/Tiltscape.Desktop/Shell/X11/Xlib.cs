/*
 * Binds native X11 functions as source-generated P/Invoke calls, with the constants and structs
 * they exchange. XOpenDisplay yields the connection handle that the other display calls take, and
 * XCloseDisplay ends it. Events are asked for with XSelectInput or XISelectEvents, counted with
 * XPending and read with XNextEvent into an XEvent, whose type tells which overlapping fields hold
 * data. Requests are buffered until a flush, a sync or a call that waits for a reply, so many
 * errors reach the handler later than the call that caused them. The explicit struct offsets
 * assume 64-bit C longs and pointers.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// Every call the program makes into libX11 and its extensions (RandR, XInput 2, Damage). Windows
/// and atoms are XIDs (C unsigned long).
/// </summary>
internal static unsafe partial class Xlib
{
    /// <summary>
    /// Versioned names are what runtime packages install; the plain .so links usually come only
    /// with development packages.
    /// </summary>
    private const string Library = "libX11.so.6";
    private const string RandrLibrary = "libXrandr.so.2";
    private const string InputLibrary = "libXi.so.6";
    private const string DamageLibrary = "libXdamage.so.1";

    public const int PropModeReplace = 0;
    /// <summary>
    /// Bit in XWMHints.flags that marks the input field as set; without it the field is ignored.
    /// </summary>
    public const long InputHint = 1;
    /// <summary>
    /// Masks and event types are separate numberings: selecting bit 16 here brings events of type
    /// 15, VisibilityNotify.
    /// </summary>
    public const long VisibilityChangeMask = 1L << 16;
    public const long ExposureMask = 1L << 15;
    public const int VisibilityNotify = 15;
    public const int Expose = 12;
    public const int VisibilityFullyObscured = 2;
    /// <summary>
    /// Selected on a parent to hear about its children, whereas StructureNotifyMask is selected on
    /// the window itself.
    /// </summary>
    public const long SubstructureNotifyMask = 1L << 19;
    public const int DestroyNotify = 17;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int ReparentNotify = 21;
    public const int ConfigureNotify = 22;
    public const int CirculateNotify = 26;
    /// <summary>
    /// A window class, matched against XWindowAttributes.class: such a window takes input but has
    /// no pixels.
    /// </summary>
    public const int InputOnly = 2;
    public const nuint AnyPropertyType = 0;
    public const long StructureNotifyMask = 1L << 17;
    public const long KeyPressMask = 1;
    public const int KeyPress = 2;
    public const int KeyRelease = 3;
    public const int GenericEvent = 35;
    public const nuint None = 0;
    /// <summary>
    /// As a time argument, zero makes the server use its own current time.
    /// </summary>
    public const nuint CurrentTime = 0;

    /// <summary>The predefined atoms ATOM, CARDINAL and WINDOW.</summary>
    public const nuint XA_ATOM = 4;
    public const nuint XA_CARDINAL = 6;
    public const nuint XA_WINDOW = 33;

    /// <summary>
    /// Must come before other Xlib calls if several threads will use Xlib; zero means failure.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XInitThreads();

    /// <summary>
    /// A zero name selects the display named by the DISPLAY variable; a zero result means that no
    /// connection was made.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string name);

    /// <summary>
    /// The socket's descriptor can be waited on, but check XPending first: events already read into
    /// Xlib's queue no longer make it readable.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XConnectionNumber(nint display);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(nint display);

    /// <summary>
    /// With onlyIfExists, an unknown name gives None instead of a new atom. C's Bool is four bytes,
    /// hence the I4 marshalling.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.I4)] bool onlyIfExists);

    /// <summary>
    /// Format 32 means an array of C longs, not 32-bit integers: two CARDINALs take 16 bytes here,
    /// with elements = 2.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, void* data, int elements);

    /// <summary>
    /// Offset and length count 32-bit units, so a length of 1024 reads at most 4096 bytes, and
    /// bytesAfter tells what remains. Zero means success, even for a missing property, which shows
    /// as actualType None. Format 32 items arrive as C longs, and data must go to XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(
        nint display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.I4)] bool delete, nuint requestedType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    /// <summary>
    /// Children come in stacking order, bottom first; a non-zero list must be released with XFree.
    /// A zero result means failure.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(Library)]
    public static partial int XFree(nint data);

    [LibraryImport(Library)]
    public static partial int XMapWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XUnmapWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XLowerWindow(nint display, nuint window);

    /// <summary>
    /// Besides unmapping, sends the root a synthetic UnmapNotify, so that the window manager lets
    /// go of a window even if it was already unmapped.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XWithdrawWindow(nint display, nuint window, int screen);

    [LibraryImport(Library)]
    public static partial int XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);

    /// <summary>
    /// Null when the window has no hints; otherwise the caller releases the result with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial XWMHints* XGetWMHints(nint display, nuint window);

    /// <summary>
    /// Replaces the whole property, so to change one hint, start from what XGetWMHints returned.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSetWMHints(nint display, nuint window, XWMHints* hints);

    /// <summary>
    /// Replaces this client's earlier mask on the window, so pass all wanted bits together.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(Library)]
    public static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty; a loop that must not wait asks XPending first.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XNextEvent(nint display, XEvent* buffer);

    /// <summary>
    /// Waits until the server has handled all requests so far, so their errors have reached the
    /// handler on return. Discard also drops queued events.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSync(nint display, [MarshalAs(UnmanagedType.I4)] bool discard);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    /// <summary>
    /// The handler is process-wide and the previous one is returned. The default handler ends the
    /// process on an error, such as a window vanishing between two calls. A handler must not make
    /// requests on the display.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Library)]
    public static partial int XGetGeometry(
        nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    /// <summary>
    /// False when the two windows are on different screens.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "XTranslateCoordinates")]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool XTranslateCoordinates(
        nint display, nuint source, nuint destination, int x, int y, out int destinationX, out int destinationY, out nuint child);

    [LibraryImport(Library, EntryPoint = "XQueryPointer")]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool XQueryPointer(
        nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(Library)]
    public static partial int XGetClassHint(nint display, nuint window, XClassHint* hint);

    [LibraryImport(Library)]
    public static partial int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);

    /// <summary>
    /// The first window stays in place and the rest go beneath it in order: for A, B, C, B lands
    /// under A and C under B.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XRestackWindows(nint display, nuint* windows, int count);

    [LibraryImport(Library)]
    public static partial nint XGetAtomName(nint display, nuint atom);

    [LibraryImport(Library)]
    public static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(Library)]
    public static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(Library)]
    public static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(Library)]
    public static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XMapRaised(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XSetSelectionOwner(nint display, nuint selection, nuint owner, nuint time);

    [LibraryImport(Library)]
    public static partial nuint XGetSelectionOwner(nint display, nuint selection);

    [LibraryImport(Library)]
    public static partial int XGrabServer(nint display);

    [LibraryImport(Library)]
    public static partial int XUngrabServer(nint display);

    [LibraryImport(Library)]
    public static partial nuint XRootWindow(nint display, int screen);

    [LibraryImport(Library)]
    public static partial int XScreenCount(nint display);

    [LibraryImport(Library)]
    public static partial int XWarpPointer(nint display, nuint source, nuint destination, int sourceX, int sourceY, uint sourceWidth, uint sourceHeight, int x, int y);

    [LibraryImport(Library)]
    public static partial byte XKeysymToKeycode(nint display, nuint keysym);

    /// <summary>
    /// With a mask of zero, the event goes to the client that created the window.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.I4)] bool propagate, nint mask, XEvent* e);

    /// <summary>
    /// The opcode is what a generic event's cookie carries in Extension, which tells whose event it
    /// is.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Fills cookie.Data for an event just read by XNextEvent. Only after true is Data readable,
    /// and XFreeEventData must then release it.
    /// </summary>
    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Library)]
    public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(RandrLibrary)]
    public static partial int XRRQueryVersion(nint display, out int major, out int minor);

    /// <summary>
    /// Returns one block of count entries, released as a whole with XRRFreeMonitors.
    /// </summary>
    [LibraryImport(RandrLibrary)]
    public static partial XRRMonitorInfo* XRRGetMonitors(nint display, nuint window, [MarshalAs(UnmanagedType.I4)] bool activeOnly, out int count);

    [LibraryImport(RandrLibrary)]
    public static partial void XRRFreeMonitors(XRRMonitorInfo* monitors);

    /// <summary>
    /// The caller passes in the version it supports, and the server's answer overwrites both
    /// numbers.
    /// </summary>
    [LibraryImport(InputLibrary)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(InputLibrary)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [LibraryImport(DamageLibrary)]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(DamageLibrary)]
    public static partial nuint XDamageCreate(nint display, nuint drawable, int level);

    /// <summary>
    /// With repair and parts both None, clears all damage gathered so far.
    /// </summary>
    [LibraryImport(DamageLibrary)]
    public static partial void XDamageSubtract(nint display, nuint damage, nuint repair, nuint parts);

    [LibraryImport(DamageLibrary)]
    public static partial void XDamageDestroy(nint display, nuint damage);

    public const int IsViewable = 2;

    [StructLayout(LayoutKind.Sequential)]
    public struct XClassHint
    {
        public nint res_name;
        public nint res_class;
    }

    /// <summary>XWindowAttributes; only the geometry, depth, class and map state are read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 136)]
    public struct XWindowAttributes
    {
        [FieldOffset(0)]
        public int x;

        [FieldOffset(4)]
        public int y;

        [FieldOffset(8)]
        public int width;

        [FieldOffset(12)]
        public int height;

        [FieldOffset(16)]
        public int border_width;

        [FieldOffset(20)]
        public int depth;

        [FieldOffset(40)]
        public int @class;

        /// <summary>
        /// Follows class (40), two gravities and backing store, two longs, save-under, colormap and
        /// map-installed (88). Xlib writes the whole native struct, so Size must cover its unread
        /// tail too.
        /// </summary>
        [FieldOffset(92)]
        public int map_state;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XWMHints
    {
        public nint flags;
        public int input;
        public int initial_state;
        public nuint icon_pixmap;
        public nuint icon_window;
        public int icon_x;
        public int icon_y;
        public nuint icon_mask;
        public nuint window_group;
    }

    /// <summary>The monitor list of RandR 1.5 (which includes monitors made with <c>xrandr --setmonitor</c>).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XRRMonitorInfo
    {
        public nuint name;
        public int primary;
        public int automatic;
        public int noutput;
        public int x;
        public int y;
        public int width;
        public int height;
        public int mwidth;
        public int mheight;
        public nint outputs;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// Length in bytes. Event n is bit n &amp; 7 of byte n &gt;&gt; 3: event 17 is bit 1 of
        /// byte 2, so it needs at least three bytes.
        /// </summary>
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>
    /// Only the leading fields of the native struct, so read it through the cookie's Data pointer;
    /// its size is not the native size.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>
    /// An XEvent: a union of 24 longs. Read: the type, the window an event is about (and the
    /// window a structure event on its parent names), a VisibilityNotify's state, and a generic
    /// event's cookie (and what a key event sent to a window holds).
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    public struct XEvent
    {
        [FieldOffset(0)]
        public int type;

        [FieldOffset(0)]
        public XGenericEventCookie cookie;

        [FieldOffset(24)]
        public nint display;

        /// <summary>
        /// For a structure event, the window it was selected on, so the parent when
        /// SubstructureNotifyMask was used.
        /// </summary>
        [FieldOffset(32)]
        public nuint window;

        /// <summary>
        /// Shares its bytes with subject, so check type before reading either.
        /// </summary>
        [FieldOffset(40)]
        public int visibilityState;

        /// <summary>The window a structure event on its parent is about (map, unmap, configure, ...).</summary>
        [FieldOffset(40)]
        public nuint subject;

        /// <summary>A key event's key code and same-screen flag.</summary>
        [FieldOffset(84)]
        public uint keycode;

        [FieldOffset(88)]
        public int sameScreen;
    }
}
