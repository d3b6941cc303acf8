using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Whether a window can open at all. The bundled raylib speaks X11 only and crashes natively when
/// it cannot reach a server, so the display is checked (and reached once) before any window call.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when an X server answers; else the reason in one line.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, CanReachX11);

    internal static string? Problem(Func<string, string?> environment, Func<bool> reachX11)
    {
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY and WAYLAND_DISPLAY are unset); the window cannot open"
                : "no X display (DISPLAY is unset); on Wayland, run with XWayland";
        }
        return reachX11() ? null : $"the X display \"{OneLine(display)}\" does not answer; the window cannot open";
    }

    private static unsafe bool CanReachX11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            {
                return false;
            }
            IntPtr connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static string OneLine(string s)
    {
        string line = s.Replace('\n', ' ').Replace('\r', ' ');
        return line.Length > 60 ? line[..60] + "..." : line;
    }
}
