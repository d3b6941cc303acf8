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
            if (!Xlib.XDamageQueryExtension(d, out int eventBase, out _))
            {
                Xlib.XCloseDisplay(d);
                return null;
            }
            nuint damage = Xlib.XDamageCreate(d, window, ReportNonEmpty);
            Xlib.XFlush(d);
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
        Xlib.XEvent e;
        int fd = Xlib.XConnectionNumber(display);
        while (!stopping)
        {
            if (Xlib.XPending(display) == 0)
            {
                // Wakes at the next event or after a millisecond, whichever comes first.
                var poll = new PollFd { Fd = fd, Events = 1 };
                _ = PollOne(&poll, 1, 1);
                continue;
            }
            Xlib.XNextEvent(display, &e);
            if (e.type == eventBase + DamageNotify)
            {
                Interlocked.Increment(ref count);
                Xlib.XDamageSubtract(display, damage, 0, 0);
                Xlib.XFlush(display);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        pump.Join();
        Xlib.XDamageDestroy(display, damage);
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
}
