using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>The one X connection that the program's X11 parts share.</summary>
public sealed unsafe class X11ConnectionTests
{
    [SkippableFact]
    public void Parts_that_listen_to_one_window_each_get_their_events_and_a_bad_request_ends_nothing()
    {
        using OwnXServer? server = OwnXServer.Start(320, 240, out string? missing);
        Skip.If(server is null, missing);
        using X11Connection x11 = X11Connection.Open(server.Display) ?? throw new InvalidOperationException("the test's X server cannot be opened");
        using var other = new OtherClientWindow(server.Display, "other", "Other", 100, 100, desktop: false, x: 10, y: 10);
        var structure = new Seen(other.Window);
        var exposure = new Seen(other.Window);
        x11.Add(structure);
        x11.Add(exposure);

        // One client has one mask on a window: the second part's mask must not replace the first's.
        x11.Listen(other.Window, Xlib.StructureNotifyMask);
        x11.Listen(other.Window, Xlib.ExposureMask);
        Xlib.XSync(x11.Display, false);
        other.Unmap();
        other.Map();
        Assert.True(
            Eventually.Holds(() => structure.Types.Contains(Xlib.UnmapNotify) && exposure.Types.Contains(Xlib.Expose), x11.Pump, timeoutSeconds: 10),
            $"events seen: {string.Join(", ", structure.Types)}");

        // A request about a window that is not there: the server's error is no reason to end the process.
        Xlib.XMapWindow(x11.Display, 0x7ffffff0);
        Xlib.XSync(x11.Display, false);
        x11.Remove(exposure);
        int before = exposure.Types.Count;
        other.Unmap();
        other.Map();
        Assert.True(Eventually.Holds(() => structure.Types.Count(t => t == Xlib.MapNotify) >= 2, x11.Pump, timeoutSeconds: 10));
        Assert.Equal(before, exposure.Types.Count);
    }

    private sealed class Seen(nuint window) : IX11Events
    {
        public List<int> Types { get; } = [];

        public void OnEvent(Xlib.XEvent* e)
        {
            if (e->window == window)
            {
                Types.Add(e->type);
            }
        }
    }
}
