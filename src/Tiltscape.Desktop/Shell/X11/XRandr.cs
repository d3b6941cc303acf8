/*
 * Binds the libXrandr calls with which MonitorReader checks the version, fetches the monitor list
 * and frees it after copying the entries.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>The monitor list of RandR 1.5 (which includes monitors made with <c>xrandr --setmonitor</c>).</summary>
internal static unsafe partial class XRandr
{
    private const string Library = "libXrandr.so.2";

    [LibraryImport(Library)]
    public static partial int XRRQueryVersion(nint display, out int major, out int minor);

    [LibraryImport(Library)]
    public static partial XRRMonitorInfo* XRRGetMonitors(nint display, nuint window, [MarshalAs(UnmanagedType.I4)] bool activeOnly, out int count);

    [LibraryImport(Library)]
    public static partial void XRRFreeMonitors(XRRMonitorInfo* monitors);

    /// <summary>
    /// Fields must match the C struct in order and size, unread ones included: the list is indexed
    /// as an array, and a wrong size would shift each entry after the first.
    /// </summary>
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
}
