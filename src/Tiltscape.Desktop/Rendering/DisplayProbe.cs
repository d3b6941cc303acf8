using Tiltscape.Desktop.Shell.X11;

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
    internal sealed class DisplayHold : IDisposable
    {
        private nint connection;

        private DisplayHold(nint connection)
        {
            this.connection = connection;
        }

        /// <summary>The default screen's size in pixels (every monitor of it); null where it cannot be asked.</summary>
        public (int Width, int Height)? ScreenSize()
        {
            if (connection == 0)
            {
                return null;
            }
            int screen = Xlib.XDefaultScreen(connection);
            int w = Xlib.XDisplayWidth(connection, screen);
            int h = Xlib.XDisplayHeight(connection, screen);
            return w > 0 && h > 0 ? (w, h) : null;
        }

        public static DisplayHold? Connect()
        {
            try
            {
                // Bound here, libX11 stays loaded while the window's X11 code loads and unloads it with
                // each window. The window's code runs threads; Xlib wants to know before its first connection.
                _ = Xlib.XInitThreads();
                for (int attempt = 0; attempt < Attempts; attempt++)
                {
                    nint connection = Xlib.XOpenDisplay(0);
                    if (connection != 0)
                    {
                        return new DisplayHold(connection);
                    }
                    Thread.Sleep(RetryMilliseconds);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            return null;
        }

        public void Dispose()
        {
            if (connection != 0)
            {
                _ = Xlib.XCloseDisplay(connection);
                connection = 0;
            }
        }
    }
}
