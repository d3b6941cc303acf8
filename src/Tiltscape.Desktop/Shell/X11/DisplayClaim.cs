using System.Runtime.InteropServices;
using System.Text;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// The one background's mark on the X server itself: a selection per screen owned by a small
/// window of the holder, which names its process and its lock file. Two starts that see different
/// lock folders (another $XDG_RUNTIME_DIR, another HOME) still meet here. The server lets the
/// selection go when the holder's window goes or its connection closes, however the holder ends.
/// What the server sends the window (requests for the selection) is read and dropped by the
/// connection's owner, on the thread that reads every event of it.
/// </summary>
internal sealed unsafe class DisplayClaim : IDisposable
{
    private readonly nint display;
    private readonly nuint window;
    private bool disposed;

    private DisplayClaim(nint display, nuint window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>The owner of the selection as it describes itself: its process and its lock file.</summary>
    public readonly record struct Owner(int Pid, string? LockFile);

    /// <summary>
    /// Claims the selection of <paramref name="screen"/>; null with <paramref name="owner"/> set when
    /// another holds it, null with none when the server cannot be reached (nothing to claim then).
    /// </summary>
    public static DisplayClaim? TryClaim(X11Connection? x11, int screen, string lockFile, out Owner? owner)
    {
        owner = null;
        if (x11 is null)
        {
            return null;
        }
        nint display = x11.Display;
        nuint mine = 0;
        bool keep = false;
        try
        {
            if (screen >= Xlib.XScreenCount(display))
            {
                return null;
            }
            var atoms = new Atoms(display, screen);
            // Grabbed, so that the look and the claim are one step for every other client.
            Xlib.XGrabServer(display);
            nuint current = Xlib.XGetSelectionOwner(display, atoms.Selection);
            if (current != Xlib.None)
            {
                owner = new Owner((int)WindowProperties.ReadCardinal(display, current, atoms.Pid), ReadText(display, current, atoms.LockFile, atoms.Utf8));
                Xlib.XUngrabServer(display);
                return null;
            }
            mine = Xlib.XCreateSimpleWindow(display, Xlib.XRootWindow(display, screen), -10, -10, 1, 1, 0, 0, 0);
            uint pid = (uint)Environment.ProcessId;
            nuint pidItem = pid;
            Xlib.XChangeProperty(display, mine, atoms.Pid, Xlib.XA_CARDINAL, 32, Xlib.PropModeReplace, &pidItem, 1);
            byte[] path = Encoding.UTF8.GetBytes(lockFile);
            fixed (byte* bytes = path)
            {
                Xlib.XChangeProperty(display, mine, atoms.LockFile, atoms.Utf8, 8, Xlib.PropModeReplace, bytes, path.Length);
            }
            Xlib.XSetSelectionOwner(display, atoms.Selection, mine, Xlib.CurrentTime);
            Xlib.XUngrabServer(display);
            Xlib.XSync(display, false);
            keep = Xlib.XGetSelectionOwner(display, atoms.Selection) == mine;
            return keep ? new DisplayClaim(display, mine) : null;
        }
        finally
        {
            if (!keep && mine != 0)
            {
                Xlib.XDestroyWindow(display, mine);
            }
            Xlib.XSync(display, false);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Xlib.XDestroyWindow(display, window);
        // Waits for the server: the selection is free before the lock file is let go.
        Xlib.XSync(display, false);
    }

    private static string? ReadText(nint display, nuint window, nuint property, nuint type)
    {
        if (Xlib.XGetWindowProperty(display, window, property, 0, 1024, false, type, out _, out int format, out nuint count, out _, out nint data) != 0 || data == 0)
        {
            return null;
        }
        try
        {
            return format == 8 && count > 0 ? Marshal.PtrToStringUTF8(data, (int)count) : null;
        }
        finally
        {
            Xlib.XFree(data);
        }
    }

    private readonly struct Atoms
    {
        public Atoms(nint display, int screen)
        {
            Selection = Xlib.XInternAtom(display, $"_TILTSCAPE_WALLPAPER_S{screen}", false);
            Pid = Xlib.XInternAtom(display, "_TILTSCAPE_PID", false);
            LockFile = Xlib.XInternAtom(display, "_TILTSCAPE_LOCK_FILE", false);
            Utf8 = Xlib.XInternAtom(display, "UTF8_STRING", false);
        }

        public nuint Selection { get; }

        public nuint Pid { get; }

        public nuint LockFile { get; }

        public nuint Utf8 { get; }
    }
}
