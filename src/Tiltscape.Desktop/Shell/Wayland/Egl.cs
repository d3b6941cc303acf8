/*
 * Binds the native EGL functions used to draw desktop OpenGL on Wayland windows. A caller gets a
 * display, initializes it, binds the API, chooses a config, then creates a context and a window
 * surface and makes them current before drawing and swapping. The constants fill the attribute
 * lists passed along that path. Functions returning uint give 0 on failure, and GetError then
 * tells the reason.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>The EGL calls that put an OpenGL 3.3 context on Wayland surfaces.</summary>
internal static unsafe partial class Egl
{
    public const string Library = "libEGL.so.1";

    /// <summary>
    /// Ends an attribute list of name and value pairs; without it EGL reads past the end of the
    /// array.
    /// </summary>
    public const int None = 0x3038;
    public const int AlphaSize = 0x3021;
    public const int BlueSize = 0x3022;
    public const int GreenSize = 0x3023;
    public const int RedSize = 0x3024;
    public const int DepthSize = 0x3025;
    public const int SurfaceType = 0x3033;
    public const int RenderableType = 0x3040;
    public const int WindowBit = 0x0004;
    public const int OpenGlBit = 0x0008;
    public const int OpenGlApi = 0x30A2;
    public const int ContextMajorVersion = 0x3098;
    public const int ContextMinorVersion = 0x30FB;
    public const int ContextProfileMask = 0x30FD;
    public const int CoreProfileBit = 0x0001;
    public const int PlatformWayland = 0x31D8;

    /// <summary>
    /// The attributes here are pointer-sized, unlike the int lists of the other calls.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglGetPlatformDisplay")]
    public static partial nint GetPlatformDisplay(int platform, nint nativeDisplay, nint* attributes);

    [LibraryImport(Library, EntryPoint = "eglInitialize")]
    public static partial uint Initialize(nint display, int* major, int* minor);

    [LibraryImport(Library, EntryPoint = "eglTerminate")]
    public static partial uint Terminate(nint display);

    /// <summary>
    /// The binding is per thread and must come before CreateContext, which makes a context for the
    /// API bound at that moment.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglBindAPI")]
    public static partial uint BindApi(int api);

    /// <summary>
    /// Success can still mean no match, so count has to be checked as well as the result.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglChooseConfig")]
    public static partial uint ChooseConfig(nint display, int* attributes, nint* configs, int size, int* count);

    [LibraryImport(Library, EntryPoint = "eglGetConfigAttrib")]
    public static partial uint GetConfigAttrib(nint display, nint config, int attribute, int* value);

    [LibraryImport(Library, EntryPoint = "eglCreateContext")]
    public static partial nint CreateContext(nint display, nint config, nint share, int* attributes);

    [LibraryImport(Library, EntryPoint = "eglDestroyContext")]
    public static partial uint DestroyContext(nint display, nint context);

    /// <summary>
    /// The window is the wl_egl_window from WaylandClient.EglWindowCreate, not the wl_surface
    /// itself.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglCreateWindowSurface")]
    public static partial nint CreateWindowSurface(nint display, nint config, nint window, int* attributes);

    [LibraryImport(Library, EntryPoint = "eglDestroySurface")]
    public static partial uint DestroySurface(nint display, nint surface);

    [LibraryImport(Library, EntryPoint = "eglMakeCurrent")]
    public static partial uint MakeCurrent(nint display, nint draw, nint read, nint context);

    /// <summary>
    /// Acts on the surface current on the calling thread, so MakeCurrent comes first.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglSwapInterval")]
    public static partial uint SwapInterval(nint display, int interval);

    /// <summary>
    /// The swap also commits the wl_surface, which is why a frame callback has to be requested
    /// before it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglSwapBuffers")]
    public static partial uint SwapBuffers(nint display, nint surface);

    /// <summary>
    /// Reading the error resets it, so read it once, straight after the failed call on the same
    /// thread.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglGetError")]
    public static partial int GetError();

    /// <summary>eglGetProcAddress itself, the loader GL's functions are found with.</summary>
    public static nint ProcAddressLoader() => NativeLibrary.GetExport(NativeLibrary.Load(Library), "eglGetProcAddress");
}
