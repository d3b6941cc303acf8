using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.Monitors;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// The monitors of the X screen in the server's order (the primary first, then as made; the order
/// <c>xrandr --listmonitors</c> numbers), from RandR 1.5; the whole root window where the
/// server or the library has no monitor list. Reading again costs one round trip and allocates
/// nothing while the layout stays the same.
/// </summary>
internal sealed unsafe class MonitorReader
{
    private readonly nint display;
    private readonly nuint root;
    private readonly bool hasMonitors;
    private Raw[] raw = new Raw[8];
    private Raw[] spare = new Raw[8];
    private int rawCount;

    public MonitorReader(nint display, nuint root)
    {
        this.display = display;
        this.root = root;
        hasMonitors = SupportsMonitors(display);
        Read();
        Current = Build();
    }

    /// <summary>The monitors as the background numbers them, read once; null without a connection.</summary>
    public static IReadOnlyList<MonitorArea>? Of(X11Connection? x11) => x11 is null ? null : new MonitorReader(x11.Display, x11.Root).Current;

    /// <summary>The layout as last read.</summary>
    public IReadOnlyList<MonitorArea> Current { get; private set; }

    /// <summary>Reads the layout again; true when it differs from <see cref="Current"/>, which then holds the new one.</summary>
    public bool Refresh()
    {
        // Two buffers take turns, so that an unchanged layout allocates nothing.
        (raw, spare) = (spare, raw);
        int beforeCount = rawCount;
        Read();
        if (Same(spare, beforeCount))
        {
            return false;
        }
        Current = Build();
        return true;
    }

    private bool Same(Raw[] other, int otherCount)
    {
        if (otherCount != rawCount)
        {
            return false;
        }
        for (int i = 0; i < rawCount; i++)
        {
            if (!raw[i].Equals(other[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void Read()
    {
        rawCount = 0;
        if (hasMonitors)
        {
            Xlib.XRRMonitorInfo* list = Xlib.XRRGetMonitors(display, root, true, out int count);
            if (list is not null)
            {
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        Xlib.XRRMonitorInfo m = list[i];
                        Add(new Raw(m.name, m.primary != 0, m.x, m.y, m.width, m.height));
                    }
                }
                finally
                {
                    Xlib.XRRFreeMonitors(list);
                }
            }
        }
        if (rawCount == 0 && Xlib.XGetGeometry(display, root, out _, out _, out _, out uint w, out uint h, out _, out _) != 0)
        {
            Add(new Raw(0, true, 0, 0, (int)w, (int)h));
        }
    }

    private void Add(Raw r)
    {
        if (rawCount == raw.Length)
        {
            Array.Resize(ref raw, raw.Length * 2);
        }
        raw[rawCount++] = r;
    }

    private List<MonitorArea> Build()
    {
        var list = new List<MonitorArea>(rawCount);
        for (int i = 0; i < rawCount; i++)
        {
            Raw r = raw[i];
            list.Add(new MonitorArea(NameOf(r.Name, i), r.X, r.Y, r.Width, r.Height));
        }
        return list;
    }

    private string NameOf(nuint atom, int index)
    {
        if (atom != 0)
        {
            nint text = Xlib.XGetAtomName(display, atom);
            if (text != 0)
            {
                try
                {
                    return Marshal.PtrToStringUTF8(text) ?? $"monitor {index}";
                }
                finally
                {
                    Xlib.XFree(text);
                }
            }
        }
        return $"monitor {index}";
    }

    private static bool SupportsMonitors(nint display)
    {
        try
        {
            return Xlib.XRRQueryVersion(display, out int major, out int minor) != 0 && (major > 1 || (major == 1 && minor >= 5));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private readonly record struct Raw(nuint Name, bool Primary, int X, int Y, int Width, int Height);
}
