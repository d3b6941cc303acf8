using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Desktop.Tilt;

namespace Tiltscape.Desktop.Tests.Shell;

public sealed class MonitorLayoutTests
{
    private static readonly MonitorArea Landscape = new("L", 0, 0, 1920, 1080);
    private static readonly MonitorArea Portrait = new("R", 1920, 0, 1080, 1920);

    [Theory]
    [InlineData(null, "L,R")]
    [InlineData(0, "L")]
    [InlineData(1, "R")]
    [InlineData(2, "mirror")]
    [InlineData(3, "")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void Every_monitor_or_only_the_one_asked_for(int? only, string expected)
    {
        // Numbered as listed; of every monitor, a mirrored copy and a monitor of no size are left out.
        MonitorArea[] layout = [Landscape, Portrait, Landscape with { Name = "mirror" }, new("off", 0, 0, 0, 0)];

        IReadOnlyList<MonitorArea> chosen = MonitorChoice.Choose(layout, only);

        Assert.Equal(expected, string.Join(',', chosen.Select(m => m.Name)));
    }

    [Fact]
    public void The_window_spans_every_monitor_shown()
    {
        Assert.Equal(new MonitorArea("span", 0, 0, 3000, 1920), MonitorChoice.Span([Landscape, Portrait]));
        Assert.Equal(new MonitorArea("span", -1080, 200, 1080, 1920), MonitorChoice.Span([Portrait with { X = -1080, Y = 200 }]));
        Assert.Null(MonitorChoice.Span([]));
        Assert.Equal(new Tiltscape.Desktop.Rendering.PixelRect(1920, 0, 1080, 1920), Portrait.Within(0, 0));
    }

    [Fact]
    public void The_pointer_tilts_each_monitor_towards_it_and_holds_the_edge_it_left_by()
    {
        var left = new PointerTilt { Area = Landscape };
        var right = new PointerTilt { Area = Portrait };

        // Over the middle of the landscape monitor: it rests, the portrait one leans to its left edge.
        left.Update(960, 540);
        right.Update(960, 540);
        Assert.Equal(TiltPad.Rest, left.Acceleration);
        Assert.Equal(MouseTilt.FromWindow(0, 540, 1080, 1920), right.Acceleration);

        // Over the portrait monitor's bottom right corner, beyond the landscape one's edges.
        left.Update(2999, 1919);
        right.Update(2999, 1919);
        Assert.Equal(MouseTilt.FromWindow(1919, 1079, 1920, 1080), left.Acceleration);
        Assert.Equal(MouseTilt.FromWindow(1079, 1919, 1080, 1920), right.Acceleration);
        Assert.True(right.Acceleration.X > 0.3f && right.Acceleration.Y < TiltPad.Rest.Y);
    }
}
