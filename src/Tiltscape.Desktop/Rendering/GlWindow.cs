using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The one raylib window of the process (raylib keeps a single global context): opened after the
/// display has been checked, with raylib's own messages sent to standard error, since standard
/// output carries the wallpaper's log.
/// </summary>
internal sealed class GlWindow : IDisposable
{
    private static readonly unsafe delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> Format = FindFormatter();

    private bool open;

    private GlWindow(string rasteriser)
    {
        open = true;
        Rasteriser = rasteriser;
    }

    /// <summary>The GL and, for the software rasteriser, its threads and why (a line of the diagnostics).</summary>
    public string Rasteriser { get; }

    /// <summary>
    /// Opens the window; null with the reason when there is no display or no GL. With
    /// <paramref name="wholeScreen"/> the window is to cover the X screen (a desktop background):
    /// the rasteriser's threads are then chosen for the screen's pixels.
    /// </summary>
    public static unsafe GlWindow? Open(int width, int height, string title, bool hidden, bool resizable, out string? problem, ConfigFlags extra = 0, bool wholeScreen = false)
    {
        using DisplayProbe.DisplayHold? display = DisplayProbe.Hold(out problem);
        if (display is null)
        {
            return null;
        }
        (int drawnWidth, int drawnHeight) = wholeScreen && display.ScreenSize() is { } screen ? screen : (width, height);
        RasteriserChoice threads = RasteriserThreads.Choose(drawnWidth, drawnHeight);
        RouteRaylibLog();
        ConfigFlags flags = extra;
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        if (resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        Raylib.SetConfigFlags(flags);
        // GLFW names the window's class after the title it opens with (raylib passes no class
        // hint): open as "tiltscape", so that docks match the desktop entries' StartupWMClass.
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), Shell.Install.StartEntries.WindowClass);
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not open (no OpenGL 3.3 context)";
            return null;
        }
        Raylib.SetWindowTitle(title);
        // Raylib adds configuration flags to those of an earlier window of the process instead of
        // replacing them: put each state the way this window wants it.
        Match(ConfigFlags.HiddenWindow, (flags & ConfigFlags.HiddenWindow) != 0);
        Match(ConfigFlags.ResizableWindow, (flags & ConfigFlags.ResizableWindow) != 0);
        Match(ConfigFlags.UndecoratedWindow, (flags & ConfigFlags.UndecoratedWindow) != 0);
        return new GlWindow(RasteriserThreads.Describe(GlEntryPoints.Load().GetString(GlEntryPoints.RendererName), threads, RasteriserThreads.Running()));
    }

    /// <summary>Raylib's warnings and errors go to standard error; the rest is dropped.</summary>
    public static unsafe void RouteRaylibLog()
    {
        if (Format is not null)
        {
            Raylib.SetTraceLogCallback(&LogToStandardError);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
        }
    }

    private static void Match(ConfigFlags flag, bool wanted)
    {
        bool set = Raylib.IsWindowState(flag);
        if (set && !wanted)
        {
            Raylib.ClearWindowState(flag);
        }
        else if (!set && wanted)
        {
            Raylib.SetWindowState(flag);
        }
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.CloseWindow();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void LogToStandardError(int level, sbyte* format, sbyte* args)
    {
        const int Size = 512;
        byte* buffer = stackalloc byte[Size];
        int n = Format(buffer, Size, format, args);
        if (n <= 0)
        {
            return;
        }
        string message = Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
        string kind = level >= (int)TraceLogLevel.Error ? "error" : "warning";
        Console.Error.WriteLine($"tiltscape: raylib {kind}: {message}");
    }

    private static unsafe delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        // raylib hands its messages over as printf format and va_list.
        foreach (string name in (string[])["libc.so.6", "libc"])
        {
            if (NativeLibrary.TryLoad(name, out IntPtr libc) && NativeLibrary.TryGetExport(libc, "vsnprintf", out IntPtr f))
            {
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)f;
            }
        }
        return null;
    }
}
