using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Panel;

/// <summary>
/// Mouse button presses as the X server reports them, one by one (XInput 2 raw events). Raylib
/// keeps only each button's state at the end of a frame, so a press and release that fall in
/// one frame (a quick click, a click sent by a tool) would be lost; these show that it happened.
/// </summary>
internal sealed unsafe class RawButtons : IX11Events, IDisposable
{
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int MaskLength = 4;

    private readonly X11Connection x11;
    private readonly int opcode;
    private readonly (int Button, bool Down)[] pending = new (int, bool)[64];
    private int pendingCount;

    private RawButtons(X11Connection x11, int opcode)
    {
        this.x11 = x11;
        this.opcode = opcode;
        x11.Add(this);
    }

    /// <summary>Listens on the process's X connection; null where there is none or it lacks XInput 2.</summary>
    public static RawButtons? TryOpen(X11Connection? x11)
    {
        if (x11 is null)
        {
            return null;
        }
        try
        {
            int major = 2;
            int minor = 2;
            if (!Xlib.XQueryExtension(x11.Display, "XInputExtension", out int opcode, out _, out _) || Xlib.XIQueryVersion(x11.Display, ref major, ref minor) != 0)
            {
                return null;
            }
            Select(x11, on: true);
            return new RawButtons(x11, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what the server has sent since the last call into <paramref name="events"/>, in order:
    /// the button (0 left, 1 right, 2 middle) and whether it went down. Returns how many.
    /// </summary>
    public int Take(Span<(int Button, bool Down)> events)
    {
        x11.Pump();
        int count = Math.Min(pendingCount, events.Length);
        pending.AsSpan(0, count).CopyTo(events);
        pendingCount = 0;
        return count;
    }

    void IX11Events.OnEvent(Xlib.XEvent* e)
    {
        if (e->cookie.Type != Xlib.GenericEvent || e->cookie.Extension != opcode || !Xlib.XGetEventData(x11.Display, &e->cookie))
        {
            return;
        }
        if (e->cookie.EventType is RawButtonPress or RawButtonRelease && pendingCount < pending.Length)
        {
            // X numbers the buttons 1 left, 2 middle, 3 right (4 and up: the wheel).
            int index = ((Xlib.XIRawEvent*)e->cookie.Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (index >= 0)
            {
                pending[pendingCount++] = (index, e->cookie.EventType == RawButtonPress);
            }
        }
        Xlib.XFreeEventData(x11.Display, &e->cookie);
    }

    public void Dispose()
    {
        x11.Remove(this);
        Select(x11, on: false);
    }

    private static void Select(X11Connection x11, bool on)
    {
        byte* mask = stackalloc byte[MaskLength];
        new Span<byte>(mask, MaskLength).Clear();
        if (on)
        {
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
        }
        var events = new Xlib.XIEventMask { DeviceId = AllMasterDevices, MaskLength = MaskLength, Mask = mask };
        Xlib.XISelectEvents(x11.Display, x11.Root, &events, 1);
        Xlib.XFlush(x11.Display);
    }
}
