using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>The monitors of the X display.</summary>
internal static class MonitorNames
{
    /// <summary>The monitors, in the server's order, for a command that speaks to no other X11 part; null without an X display.</summary>
    public static IReadOnlyList<MonitorArea>? Read()
    {
        using X11Connection? x11 = X11Connection.Open();
        return MonitorReader.Of(x11);
    }

    /// <summary>The names of the monitors shown (copies of one left out); none without an X display.</summary>
    public static IReadOnlyList<string> OfDisplay(X11Connection? x11) =>
        MonitorReader.Of(x11) is { } all ? [.. MonitorChoice.Choose(all, null).Select(m => m.Name)] : [];
}
