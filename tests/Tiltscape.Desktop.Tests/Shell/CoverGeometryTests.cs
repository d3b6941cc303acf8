using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Tests.Shell;

public sealed class CoverGeometryTests
{
    private static readonly MonitorArea Monitor = new("R", 1000, 0, 800, 600);

    // Each case: windows as x,y,w,h on the root window; whether the monitor at 1000,0 800x600 is hidden.
    [Theory]
    [InlineData(true, "1000,0,800,600")]
    [InlineData(true, "0,0,3000,2000")]
    [InlineData(true, "1000,0,400,600", "1400,0,400,600")]
    [InlineData(true, "1000,0,500,350", "1300,0,500,300", "1000,300,450,300", "1400,250,400,350")]
    [InlineData(false, "1000,0,400,600", "1401,0,399,600")]
    [InlineData(false, "1000,0,400,600")]
    [InlineData(false, "0,0,1000,600", "1800,0,200,600")]
    [InlineData(false, "1000,0,800,599")]
    [InlineData(false)]
    public void Windows_hide_a_monitor_only_when_they_leave_no_pixel_of_it(bool hidden, params string[] windows)
    {
        var rects = windows.Select(w => w.Split(',').Select(int.Parse).ToArray()).Select(v => new WindowRect(v[0], v[1], v[2], v[3])).ToList();
        var geometry = new CoverGeometry();
        Assert.Equal(hidden, geometry.Covers(Monitor, rects));
        // Asked again with the same windows, the same answer (its lists are reused).
        Assert.Equal(hidden, geometry.Covers(Monitor, rects));
    }

    [Fact]
    public void Too_many_pieces_are_taken_as_leaving_it_seen()
    {
        // Strips that together cover it, one more than it sorts through.
        int strips = CoverGeometry.MostPieces + 1;
        var rects = Enumerable.Range(0, strips).Select(i => new WindowRect(Monitor.X, i * Monitor.Height / strips, Monitor.Width, (Monitor.Height / strips) + 1)).ToList();
        rects[^1] = rects[^1] with { Height = Monitor.Height };
        Assert.False(new CoverGeometry().Covers(Monitor, rects));
    }
}
