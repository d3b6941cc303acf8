using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Shell.Monitors;

/// <summary>The monitors of the X display, read once with a connection of their own.</summary>
internal static class MonitorNames
{
    /// <summary>The monitors, primary first; null without an X display.</summary>
    public static IReadOnlyList<MonitorArea>? Read()
    {
        nint display;
        try
        {
            display = Xlib.XOpenDisplay(0);
        }
        catch (DllNotFoundException)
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

    /// <summary>The names of the monitors shown (copies of one left out); none without an X display.</summary>
    public static IReadOnlyList<string> OfDisplay() =>
        Read() is { } all ? [.. MonitorChoice.Choose(all, null).Select(m => m.Name)] : [];
}
