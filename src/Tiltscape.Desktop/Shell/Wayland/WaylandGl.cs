using Raylib_cs;
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// One OpenGL 3.3 context on the Wayland display, shared by every background surface, with
/// raylib's GL layer started on it: the scene renderer then draws with it as it does in a window.
/// </summary>
internal sealed unsafe class WaylandGl : IDisposable
{
    private readonly nint display;
    private readonly nint config;
    private readonly nint context;
    private bool rlglStarted;
    private bool disposed;

    private WaylandGl(nint display, nint config, nint context)
    {
        this.display = display;
        this.config = config;
        this.context = context;
    }

    /// <summary>Whether raylib's GL layer runs (after the first surface was made current).</summary>
    public bool Started => rlglStarted;

    /// <summary>Opens EGL on the Wayland display; null with the reason when there is no usable GL.</summary>
    public static WaylandGl? Create(nint wlDisplay, out string error)
    {
        nint eglDisplay;
        try
        {
            eglDisplay = Egl.GetPlatformDisplay(Egl.PlatformWayland, wlDisplay, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = $"EGL cannot be loaded ({e.GetType().Name})";
            return null;
        }
        int major, minor;
        if (eglDisplay == 0 || Egl.Initialize(eglDisplay, &major, &minor) == 0)
        {
            error = $"EGL does not start on the Wayland display (error 0x{Egl.GetError():X})";
            return null;
        }
        if (Egl.BindApi(Egl.OpenGlApi) == 0 || ChooseOpaqueConfig(eglDisplay) is not nint config)
        {
            error = "EGL has no OpenGL configuration for windows";
            Egl.Terminate(eglDisplay);
            return null;
        }
        int* attributes = stackalloc int[]
        {
            Egl.ContextMajorVersion, 3, Egl.ContextMinorVersion, 3,
            Egl.ContextProfileMask, Egl.CoreProfileBit, Egl.None,
        };
        nint context = Egl.CreateContext(eglDisplay, config, 0, attributes);
        if (context == 0)
        {
            error = $"EGL gives no OpenGL 3.3 context (error 0x{Egl.GetError():X})";
            Egl.Terminate(eglDisplay);
            return null;
        }
        error = string.Empty;
        return new WaylandGl(eglDisplay, config, context);
    }

    /// <summary>An EGL window surface on the Wayland surface, <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public GlSurface? CreateSurface(nint wlSurface, int width, int height)
    {
        nint window = WaylandClient.EglWindowCreate(wlSurface, width, height);
        if (window == 0)
        {
            return null;
        }
        nint surface = Egl.CreateWindowSurface(display, config, window, null);
        if (surface == 0)
        {
            WaylandClient.EglWindowDestroy(window);
            return null;
        }
        var made = new GlSurface(this, window, surface, width, height);
        if (!MakeCurrent(made))
        {
            made.Dispose();
            return null;
        }
        // The frames are paced by the surface's own frame callbacks: a swap must never wait for
        // one, or a covered background would hold up every other output.
        Egl.SwapInterval(display, 0);
        if (!rlglStarted)
        {
            GlWindow.RouteRaylibLog();
            Rlgl.LoadExtensions((void*)Egl.ProcAddressLoader());
            Rlgl.GlInit(width, height);
            rlglStarted = true;
        }
        return made;
    }

    public bool MakeCurrent(GlSurface surface) => Egl.MakeCurrent(display, surface.Handle, surface.Handle, context) != 0;

    /// <summary>Keeps the context current on no surface (one is about to go), so that GL objects can still be freed.</summary>
    public void MakeCurrentWithout() => Egl.MakeCurrent(display, 0, 0, context);

    public bool Swap(GlSurface surface) => Egl.SwapBuffers(display, surface.Handle) != 0;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (rlglStarted)
        {
            Rlgl.GlClose();
        }
        Egl.MakeCurrent(display, 0, 0, 0);
        Egl.DestroyContext(display, context);
        Egl.Terminate(display);
    }

    internal void Release(GlSurface surface)
    {
        if (!disposed)
        {
            Egl.DestroySurface(display, surface.Handle);
        }
    }

    /// <summary>An RGB configuration without alpha, so that the compositor knows the background is opaque.</summary>
    private static nint? ChooseOpaqueConfig(nint display)
    {
        int* attributes = stackalloc int[]
        {
            Egl.SurfaceType, Egl.WindowBit, Egl.RenderableType, Egl.OpenGlBit,
            Egl.RedSize, 8, Egl.GreenSize, 8, Egl.BlueSize, 8, Egl.AlphaSize, 0, Egl.DepthSize, 0, Egl.None,
        };
        const int Room = 64;
        nint* configs = stackalloc nint[Room];
        int count;
        if (Egl.ChooseConfig(display, attributes, configs, Room, &count) == 0 || count == 0)
        {
            return null;
        }
        for (int i = 0; i < count; i++)
        {
            int alpha;
            if (Egl.GetConfigAttrib(display, configs[i], Egl.AlphaSize, &alpha) != 0 && alpha == 0)
            {
                return configs[i];
            }
        }
        return configs[0];
    }
}

/// <summary>An EGL window surface of one background and the wl_egl_window under it.</summary>
internal sealed class GlSurface : IDisposable
{
    private readonly WaylandGl owner;
    private nint window;

    public GlSurface(WaylandGl owner, nint window, nint handle, int width, int height)
    {
        this.owner = owner;
        this.window = window;
        Handle = handle;
        Width = width;
        Height = height;
    }

    public nint Handle { get; }

    /// <summary>Its size in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        WaylandClient.EglWindowResize(window, width, height, 0, 0);
        Width = width;
        Height = height;
    }

    public void Dispose()
    {
        if (window == 0)
        {
            return;
        }
        owner.Release(this);
        WaylandClient.EglWindowDestroy(window);
        window = 0;
    }
}
