/*
 * Declares the native side of the Wayland background: structs in the memory layout of libwayland's
 * C types, and imports from libwayland-client, libwayland-egl and libEGL. WaylandConnection asks
 * Missing first, so that an absent Wayland library becomes a message and not a load failure, then
 * connects and sends requests as WlArgument arrays through ProxyMarshal. Events come back through
 * the dispatcher given to ProxyAddDispatcher, with their arguments in the same union. Handles are
 * plain nint values that nothing frees by itself, so callers must pair create calls with destroy
 * calls.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>One argument of a request or event, as libwayland lays out its union.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
internal struct WlArgument
{
    /// <summary>
    /// The four fields are views of the same 8 bytes, so only the one that matches the argument's
    /// type in the message signature has meaning.
    /// </summary>
    [FieldOffset(0)]
    public int I;

    [FieldOffset(0)]
    public uint U;

    [FieldOffset(0)]
    public nint S;

    [FieldOffset(0)]
    public nint O;

    public static WlArgument Int(int value) => new() { I = value };

    public static WlArgument UInt(uint value) => new() { U = value };

    /// <summary>
    /// Serves strings, objects and new_id placeholders alike, since S and O share their offset:
    /// Bind passes an interface name this way, and 0 for the proxy to be made.
    /// </summary>
    public static WlArgument Pointer(nint value) => new() { O = value };

    /// <summary>A wl_fixed_t (24.8) as a number.</summary>
    public readonly double Fixed => I / 256.0;
}

/// <summary>libwayland-client's message description.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WlMessage
{
    public nint Name;
    public nint Signature;
    public nint Types;
}

/// <summary>libwayland-client's interface description.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WlInterface
{
    public nint Name;
    /// <summary>
    /// On 64-bit the two ints fill bytes 8 to 15 and Methods starts at 16; EventCount at 24 is
    /// followed by four bytes of padding from the sequential layout, so Events is at 32.
    /// </summary>
    public int Version;
    public int MethodCount;
    public nint Methods;
    public int EventCount;
    public nint Events;
}

/// <summary>
/// The calls of libwayland-client and libwayland-egl the background needs (every Wayland import
/// of the program is in this file, EGL's too). Requests go through
/// wl_proxy_marshal_array_flags, the non-variadic form, and events through one dispatcher.
/// </summary>
internal static unsafe partial class WaylandClient
{
    public const string ClientLibrary = "libwayland-client.so.0";
    public const string EglLibrary = "libwayland-egl.so.1";

    /// <summary>The request also destroys the proxy.</summary>
    public const uint MarshalDestroy = 1;

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint DisplayConnect(string? name);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_disconnect")]
    public static partial void DisplayDisconnect(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_get_fd")]
    public static partial int DisplayGetFd(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_roundtrip")]
    public static partial int DisplayRoundtrip(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_dispatch_pending")]
    public static partial int DisplayDispatchPending(nint display);

    /// <summary>
    /// Nonzero while queued events still wait to be dispatched, which is why Dispatch loops on it.
    /// After a 0 the caller must go on to DisplayReadEvents or DisplayCancelRead.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_prepare_read")]
    public static partial int DisplayPrepareRead(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_read_events")]
    public static partial int DisplayReadEvents(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_cancel_read")]
    public static partial void DisplayCancelRead(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_flush")]
    public static partial int DisplayFlush(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_get_error")]
    public static partial int DisplayGetError(nint display);

    /// <summary>
    /// With a nonzero newInterface the result is the proxy the request makes, at the given version.
    /// The array needs an entry for each argument of the signature, including a 0 for the new_id.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_marshal_array_flags")]
    public static partial nint ProxyMarshal(nint proxy, uint opcode, nint newInterface, uint version, uint flags, WlArgument* args);

    /// <summary>
    /// The last argument becomes the proxy's user data, which DispatchEvent reads back through
    /// ProxyGetUserData to find the listener. A nonzero result means that the proxy already has
    /// one.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_add_dispatcher")]
    public static partial int ProxyAddDispatcher(nint proxy, delegate* unmanaged[Cdecl]<nint, nint, uint, nint, WlArgument*, int> dispatcher, nint dispatcherData, nint data);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_get_user_data")]
    public static partial nint ProxyGetUserData(nint proxy);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_get_version")]
    public static partial uint ProxyGetVersion(nint proxy);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_destroy")]
    public static partial void ProxyDestroy(nint proxy);

    [LibraryImport(EglLibrary, EntryPoint = "wl_egl_window_create")]
    public static partial nint EglWindowCreate(nint surface, int width, int height);

    [LibraryImport(EglLibrary, EntryPoint = "wl_egl_window_resize")]
    public static partial void EglWindowResize(nint window, int width, int height, int dx, int dy);

    [LibraryImport(EglLibrary, EntryPoint = "wl_egl_window_destroy")]
    public static partial void EglWindowDestroy(nint window);

    /// <summary>Whether both libraries can be loaded; else the reason.</summary>
    public static string? Missing()
    {
        foreach (string library in (string[])[ClientLibrary, EglLibrary])
        {
            if (!NativeLibrary.TryLoad(library, out nint handle))
            {
                return $"{library} is not installed";
            }
            // The load was only a probe, so its reference is given back; the imports load the
            // library themselves.
            NativeLibrary.Free(handle);
        }
        return null;
    }

    /// <summary>The address of a core interface table that libwayland-client exports (wl_surface_interface, ...).</summary>
    public static nint CoreInterface(string name)
    {
        // The library stays loaded because the returned address points into its data. For
        // "wl_seat" the export looked up is "wl_seat_interface"; a name that is not exported
        // throws.
        nint library = NativeLibrary.Load(ClientLibrary);
        return NativeLibrary.GetExport(library, name + "_interface");
    }
}

/// <summary>The EGL calls that put an OpenGL 3.3 context on Wayland surfaces.</summary>
internal static unsafe partial class Egl
{
    public const string Library = "libEGL.so.1";

    /// <summary>
    /// Ends an attribute list: EGL reads name and value pairs until it meets this.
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
    /// Its attributes are pointer-sized, hence nint*, where the other calls here take int*.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglGetPlatformDisplay")]
    public static partial nint GetPlatformDisplay(int platform, nint nativeDisplay, nint* attributes);

    /// <summary>
    /// The uint results in this class are EGL booleans: 0 is failure, and GetError then gives the
    /// reason.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglInitialize")]
    public static partial uint Initialize(nint display, int* major, int* minor);

    [LibraryImport(Library, EntryPoint = "eglTerminate")]
    public static partial uint Terminate(nint display);

    [LibraryImport(Library, EntryPoint = "eglBindAPI")]
    public static partial uint BindApi(int api);

    /// <summary>
    /// Can succeed with a count of 0 when no config matches, so check the count as well as the
    /// result.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglChooseConfig")]
    public static partial uint ChooseConfig(nint display, int* attributes, nint* configs, int size, int* count);

    [LibraryImport(Library, EntryPoint = "eglGetConfigAttrib")]
    public static partial uint GetConfigAttrib(nint display, nint config, int attribute, int* value);

    [LibraryImport(Library, EntryPoint = "eglCreateContext")]
    public static partial nint CreateContext(nint display, nint config, nint share, int* attributes);

    [LibraryImport(Library, EntryPoint = "eglDestroyContext")]
    public static partial uint DestroyContext(nint display, nint context);

    [LibraryImport(Library, EntryPoint = "eglCreateWindowSurface")]
    public static partial nint CreateWindowSurface(nint display, nint config, nint window, int* attributes);

    [LibraryImport(Library, EntryPoint = "eglDestroySurface")]
    public static partial uint DestroySurface(nint display, nint surface);

    [LibraryImport(Library, EntryPoint = "eglMakeCurrent")]
    public static partial uint MakeCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Library, EntryPoint = "eglSwapInterval")]
    public static partial uint SwapInterval(nint display, int interval);

    [LibraryImport(Library, EntryPoint = "eglSwapBuffers")]
    public static partial uint SwapBuffers(nint display, nint surface);

    /// <summary>
    /// Reading the error also resets it, so call this once, right after the failing call and on the
    /// same thread.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eglGetError")]
    public static partial int GetError();

    /// <summary>eglGetProcAddress itself, the loader GL's functions are found with.</summary>
    public static nint ProcAddressLoader() => NativeLibrary.GetExport(NativeLibrary.Load(Library), "eglGetProcAddress");
}
