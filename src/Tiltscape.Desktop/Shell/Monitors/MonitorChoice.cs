using Tiltscape.Desktop.Shell.Wayland;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Shell.Monitors;

/// <summary>Which monitors the background covers, and the window that spans them.</summary>
public static class MonitorChoice
{
    /// <summary>
    /// Every monitor, or only monitor <paramref name="only"/>, numbered as listed (on X11 as
    /// <c>xrandr --listmonitors</c> numbers them), none while that monitor is missing or of no
    /// size. Of every monitor, those of no size and copies of one already listed (mirrored
    /// outputs) are left out.
    /// </summary>
    public static IReadOnlyList<MonitorArea> Choose(IReadOnlyList<MonitorArea> monitors, int? only)
    {
        if (only is int n)
        {
            return n >= 0 && n < monitors.Count && monitors[n].Width > 0 && monitors[n].Height > 0 ? [monitors[n]] : [];
        }
        var shown = new List<MonitorArea>(monitors.Count);
        foreach (MonitorArea m in monitors)
        {
            if (m.Width > 0 && m.Height > 0 && !shown.Exists(s => s.X == m.X && s.Y == m.Y && s.Width == m.Width && s.Height == m.Height))
            {
                shown.Add(m);
            }
        }
        return shown;
    }

    /// <summary>The smallest rectangle holding every monitor given; null for none.</summary>
    public static MonitorArea? Span(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0)
        {
            return null;
        }
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        foreach (MonitorArea m in monitors)
        {
            left = Math.Min(left, m.X);
            top = Math.Min(top, m.Y);
            right = Math.Max(right, m.X + m.Width);
            bottom = Math.Max(bottom, m.Y + m.Height);
        }
        return new MonitorArea("span", left, top, right - left, bottom - top);
    }

    /// <summary>
    /// Why monitor <paramref name="monitor"/> cannot be covered on the display of the environment
    /// now, or null when it is there (or the display cannot be asked: the run itself says so).
    /// </summary>
    internal static string? Missing(int monitor, Func<string, string?> environment, X11Connection? x11)
    {
        if (environment("WAYLAND_DISPLAY") is { Length: > 0 })
        {
            using WaylandDesktop? desktop = WaylandDesktop.Connect(out _);
            return desktop is null || desktop.OutputCount > monitor ? null
                : desktop.OutputCount == 0 ? "the compositor knows no output" : $"there is no output {monitor} (outputs 0..{desktop.OutputCount - 1})";
        }
        if (environment("DISPLAY") is not { Length: > 0 } || MonitorReader.Of(x11) is not { } monitors)
        {
            return null;
        }
        return Choose(monitors, monitor).Count > 0 ? null
            : monitors.Count == 0 ? "no monitor is known to the X server"
            : $"there is no monitor {monitor} (monitors 0..{monitors.Count - 1}: {string.Join(", ", monitors.Select((m, i) => $"{i} {m.Name}"))})";
    }
}
