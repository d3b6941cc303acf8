using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// A desktop window of another program (a file manager drawing the desktop icons), found among
/// the top-level windows. <see cref="Transparent"/>: its window has an alpha channel, so a
/// background below it still shows, with the icons on top.
/// </summary>
internal sealed record OtherDesktop(nuint TopLevel, string Program, bool Transparent)
{
    /// <summary>What to tell the user, once, in one line: the icons stay above the picture, or the program's window hides it.</summary>
    public string Message() => Transparent
        ? $"{Program} draws the desktop icons here; the wallpaper goes below them, so the icons stay"
        : $"{Program} draws the desktop and its icons over the wallpaper (an opaque background of its own), so the wallpaper rests while it is there; {Remedy(Program)}";

    /// <summary>How the user frees the desktop for the wallpaper, now and at login, per program.</summary>
    internal static string Remedy(string program) => program switch
    {
        "xfdesktop" => "to give the desktop to the wallpaper, end it with `xfdesktop --quit` (its icons go with it), and to keep it off at login set xfdesktop's restart style to Never in Session and Startup (Current Session) and save the session",
        "pcmanfm-qt" => "to give the desktop to the wallpaper, turn it off with `pcmanfm-qt --desktop-off`, and to keep it off at login untick Desktop in LXQt's Session Settings (Basic Settings)",
        "caja" => "to give the desktop to the wallpaper, turn caja's desktop off with `gsettings set org.mate.background show-desktop-icons false` (it stays off at login)",
        "nemo-desktop" => "to give the desktop to the wallpaper, turn nemo's desktop off with `gsettings set org.nemo.desktop show-desktop-icons false` (it stays off at login)",
        _ => $"to give the desktop to the wallpaper, end {program} or turn its desktop off, and keep it from starting at login",
    };

    /// <summary>The first viewable desktop-type window not of this process, searched top-down to window managers' frames.</summary>
    public static unsafe OtherDesktop? Find(nint display, nuint root, int ownPid)
    {
        if (Xlib.XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0 || children == 0)
        {
            return null;
        }
        try
        {
            var tops = (nuint*)children;
            // Top-most first: of several, the one on top is the one seen.
            for (int i = (int)count - 1; i >= 0; i--)
            {
                if (Viewable(display, tops[i], out int depth) && Of(display, tops[i], ownPid, depth) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
        finally
        {
            Xlib.XFree(children);
        }
    }

    /// <summary>The desktop window of another program that the top-level window <paramref name="top"/> is, or holds; null when it is none.</summary>
    public static unsafe OtherDesktop? Of(nint display, nuint top, int ownPid, int depth)
    {
        nuint pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", false);
        nuint typeAtom = Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE", false);
        nuint desktopAtom = Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE_DESKTOP", false);
        nuint found = FindIn(display, top, pidAtom, typeAtom, desktopAtom, ownPid, depth: 0);
        if (found == 0)
        {
            return null;
        }
        bool transparent = depth == 32 || (Viewable(display, found, out int innerDepth) && innerDepth == 32);
        return new OtherDesktop(top, ProgramOf(display, found, pidAtom), transparent);
    }

    private static unsafe nuint FindIn(nint display, nuint window, nuint pidAtom, nuint typeAtom, nuint desktopAtom, int ownPid, int depth)
    {
        if (HasAtom(display, window, typeAtom, desktopAtom))
        {
            return WindowProperties.ReadCardinal(display, window, pidAtom) == (nuint)ownPid ? 0 : window;
        }
        if (depth >= 2 || Xlib.XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0 || children == 0)
        {
            return 0;
        }
        try
        {
            var list = (nuint*)children;
            for (uint i = 0; i < count; i++)
            {
                nuint inner = FindIn(display, list[i], pidAtom, typeAtom, desktopAtom, ownPid, depth + 1);
                if (inner != 0)
                {
                    return inner;
                }
            }
            return 0;
        }
        finally
        {
            Xlib.XFree(children);
        }
    }

    private static unsafe bool Viewable(nint display, nuint window, out int depth)
    {
        Xlib.XWindowAttributes a;
        if (Xlib.XGetWindowAttributes(display, window, &a) == 0)
        {
            depth = 0;
            return false;
        }
        depth = a.depth;
        return a.map_state == Xlib.IsViewable;
    }

    /// <summary>The program by its window class ("Xfdesktop" is xfdesktop), else by its process name.</summary>
    private static unsafe string ProgramOf(nint display, nuint window, nuint pidAtom)
    {
        Xlib.XClassHint hint;
        if (Xlib.XGetClassHint(display, window, &hint) != 0)
        {
            string? name = Marshal.PtrToStringUTF8(hint.res_class);
            string? instance = Marshal.PtrToStringUTF8(hint.res_name);
            Xlib.XFree(hint.res_class);
            Xlib.XFree(hint.res_name);
            string? chosen = !string.IsNullOrWhiteSpace(name) ? name : instance;
            if (!string.IsNullOrWhiteSpace(chosen))
            {
                return Printable(chosen.ToLowerInvariant());
            }
        }
        nuint pid = WindowProperties.ReadCardinal(display, window, pidAtom);
        if (pid != 0)
        {
            try
            {
                string comm = File.ReadAllText($"/proc/{pid}/comm").Trim();
                if (comm.Length > 0)
                {
                    return Printable(comm);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return "another program";
    }

    // A window's class is another program's text: keep it to one short, plain line.
    private static string Printable(string text)
    {
        var chars = text.Where(c => !char.IsControl(c)).Take(60).ToArray();
        return chars.Length == 0 ? "another program" : new string(chars);
    }

    private static unsafe bool HasAtom(nint display, nuint window, nuint property, nuint wanted)
    {
        if (Xlib.XGetWindowProperty(display, window, property, 0, 32, false, Xlib.XA_ATOM, out _, out int format, out nuint count, out _, out nint data) != 0 || data == 0)
        {
            return false;
        }
        try
        {
            if (format == 32)
            {
                var values = (nint*)data;
                for (nuint i = 0; i < count; i++)
                {
                    if ((nuint)values[i] == wanted)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        finally
        {
            Xlib.XFree(data);
        }
    }

}
