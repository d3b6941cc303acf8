using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Bench;

/// <summary>
/// Counts the frames another program puts into its X window, from outside: a damage object on the
/// window reports when its contents go from unchanged to changed, and is emptied again at once,
/// so each frame put on screen reports once. Runs its own connection and thread.
/// </summary>
internal sealed unsafe partial class ShownFrames : IDisposable
{
    private const int ReportNonEmpty = 3;
    private const int EventSize = 192;
    private const int DamageNotify = 0;

    private readonly nint display;
    private readonly nuint damage;
    private readonly int eventBase;
    private readonly Thread pump;
    private volatile bool stopping;
    private long count;

    private ShownFrames(nint display, nuint damage, int eventBase)
    {
        this.display = display;
        this.damage = damage;
        this.eventBase = eventBase;
        pump = new Thread(Pump) { IsBackground = true, Name = "bench frame counter" };
        pump.Start();
    }

    /// <summary>Frames shown since the counter started.</summary>
    public long Count => Interlocked.Read(ref count);

    /// <summary>A counter on <paramref name="window"/>; null where the X server has no damage extension.</summary>
    public static ShownFrames? Watch(nuint window)
    {
        nint d = Xlib.XOpenDisplay(0);
        if (d == 0)
        {
            return null;
        }
        try
        {
            if (!XDamageQueryExtension(d, out int eventBase, out _))
            {
                Xlib.XCloseDisplay(d);
                return null;
            }
            nuint damage = XDamageCreate(d, window, ReportNonEmpty);
            XFlush(d);
            return new ShownFrames(d, damage, eventBase);
        }
        catch (DllNotFoundException)
        {
            Xlib.XCloseDisplay(d);
            return null;
        }
    }

    private void Pump()
    {
        byte* e = stackalloc byte[EventSize];
        int fd = XConnectionNumber(display);
        while (!stopping)
        {
            if (XPending(display) == 0)
            {
                // Wakes at the next event or after a millisecond, whichever comes first.
                var poll = new PollFd { Fd = fd, Events = 1 };
                _ = PollOne(&poll, 1, 1);
                continue;
            }
            XNextEvent(display, e);
            if (*(int*)e == eventBase + DamageNotify)
            {
                Interlocked.Increment(ref count);
                XDamageSubtract(display, damage, 0, 0);
                XFlush(display);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        pump.Join();
        XDamageDestroy(display, damage);
        Xlib.XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int PollOne(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libXdamage.so.1")]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport("libXdamage.so.1")]
    private static partial nuint XDamageCreate(nint display, nuint drawable, int level);

    [LibraryImport("libXdamage.so.1")]
    private static partial void XDamageSubtract(nint display, nuint damage, nuint repair, nuint parts);

    [LibraryImport("libXdamage.so.1")]
    private static partial void XDamageDestroy(nint display, nuint damage);
}
