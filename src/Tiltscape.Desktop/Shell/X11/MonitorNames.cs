using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>The monitors of the X display, read once with a connection of their own.</summary>
internal static class MonitorNames
{
    /// <summary>The monitors, in the server's order; null without an X display.</summary>
    public static IReadOnlyList<MonitorArea>? Read() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } name ? MonitorProbe.Read(name) : null;

    /// <summary>The names of the monitors shown (copies of one left out); none without an X display.</summary>
    public static IReadOnlyList<string> OfDisplay() =>
        Read() is { } all ? [.. MonitorChoice.Choose(all, null).Select(m => m.Name)] : [];
}
