using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Whether a window can open at all. The bundled raylib speaks X11 only and crashes natively when
/// it cannot reach a server, so the display is reached before any window call, and held until
/// the window has its own connection: an X server that loses its last client resets, and refuses
/// connections for a moment while it does.
/// </summary>
internal static class DisplayProbe
{
    private const int Attempts = 10;
    private const int RetryMilliseconds = 50;

    /// <summary>Null when an X server answers; else the reason in one line.</summary>
    public static string? Problem()
    {
        using DisplayHold? hold = Hold(out string? problem);
        return problem;
    }

    /// <summary>A connection to the X server, kept until disposed; null with the reason when there is none.</summary>
    public static DisplayHold? Hold(out string? problem)
    {
        DisplayHold? hold = null;
        problem = Problem(Environment.GetEnvironmentVariable, () =>
        {
            hold = DisplayHold.Connect();
            return hold is not null;
        });
        return hold;
    }

    internal static string? Problem(Func<string, string?> environment, Func<bool> reachX11)
    {
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY and WAYLAND_DISPLAY are unset); the window cannot open (without a screen, run it under xvfb-run)"
                : "no X display (DISPLAY is unset); on Wayland, run with XWayland (without a screen, run it under xvfb-run)";
        }
        return reachX11() ? null : $"the X display \"{OneLine(display)}\" does not answer; the window cannot open";
    }

    private static string OneLine(string s)
    {
        string line = s.Replace('\n', ' ').Replace('\r', ' ');
        return line.Length > 60 ? line[..60] + "..." : line;
    }

    /// <summary>An open Xlib connection.</summary>
    internal sealed unsafe class DisplayHold : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> close;
        private readonly IntPtr x11;
        private IntPtr connection;

        private DisplayHold(IntPtr connection, delegate* unmanaged[Cdecl]<IntPtr, int> close, IntPtr x11)
        {
            this.connection = connection;
            this.close = close;
            this.x11 = x11;
        }

        /// <summary>The default screen's size in pixels (every monitor of it); null where it cannot be asked.</summary>
        public (int Width, int Height)? ScreenSize()
        {
            if (connection == IntPtr.Zero
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out IntPtr defaultScreen)
                || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out IntPtr displayWidth)
                || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out IntPtr displayHeight))
            {
                return null;
            }
            int screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(connection);
            int w = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)displayWidth)(connection, screen);
            int h = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)displayHeight)(connection, screen);
            return w > 0 && h > 0 ? (w, h) : null;
        }

        public static DisplayHold? Connect()
        {
            // Xlib stays loaded: the window's X11 code loads and unloads it with each window, and
            // it does not survive being unloaded under a live process.
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)
                || !NativeLibrary.TryGetExport(x11, "XInitThreads", out IntPtr initThreads)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            {
                return null;
            }
            // The window's own X11 code runs threads; Xlib wants to know before its first connection.
            _ = ((delegate* unmanaged[Cdecl]<int>)initThreads)();
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                IntPtr connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (connection != IntPtr.Zero)
                {
                    return new DisplayHold(connection, (delegate* unmanaged[Cdecl]<IntPtr, int>)close, x11);
                }
                Thread.Sleep(RetryMilliseconds);
            }
            return null;
        }

        public void Dispose()
        {
            if (connection != IntPtr.Zero)
            {
                _ = close(connection);
                connection = IntPtr.Zero;
            }
        }
    }
}
