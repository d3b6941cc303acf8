using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>The X screen's monitors read once over a connection of its own, before anything runs.</summary>
internal static class MonitorProbe
{
    /// <summary>The monitors as the background numbers them; null when the server cannot be reached.</summary>
    public static IReadOnlyList<MonitorArea>? Read(string displayName)
    {
        nint display;
        try
        {
            display = Xlib.XOpenDisplay(displayName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (display == 0)
        {
            return null;
        }
        try
        {
            return new MonitorReader(display, Xlib.XDefaultRootWindow(display)).Current;
        }
        finally
        {
            Xlib.XCloseDisplay(display);
        }
    }
}
