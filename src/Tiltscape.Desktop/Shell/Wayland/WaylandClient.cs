/*
 * Mirrors the native structures of libwayland and binds its client and EGL window functions.
 * Requests are packed into WlArgument arrays and sent through ProxyMarshal; events come back
 * through the dispatcher set with ProxyAddDispatcher, in the same argument layout. WlInterface and
 * WlMessage describe protocols to the library, so their field order must match the C headers.
 * Missing lets a caller test for the libraries before any other call needs them.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>One argument of a request or event, as libwayland lays out its union.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
internal struct WlArgument
{
    /// <summary>
    /// All fields share offset 0, so only the one matching the argument's signature letter has
    /// meaning. The size stays 8 because the native union also holds pointers.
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
    /// Serves objects, strings and the 0 placeholder for a new object's id, since all are
    /// pointer-wide.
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
    /// <summary>
    /// Points to an array of interface pointers, one per argument, with null for arguments that
    /// name no interface.
    /// </summary>
    public nint Types;
}

/// <summary>libwayland-client's interface description.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WlInterface
{
    public nint Name;
    public int Version;
    public int MethodCount;
    public nint Methods;
    /// <summary>
    /// On 64-bit, four bytes of padding follow this count so that Events is aligned; sequential
    /// layout adds them as C does.
    /// </summary>
    public int EventCount;
    public nint Events;
}

/// <summary>
/// The calls of libwayland-client and libwayland-egl the background needs. Requests go through
/// wl_proxy_marshal_array_flags, the non-variadic form, and events through one dispatcher.
/// </summary>
internal static unsafe partial class WaylandClient
{
    public const string ClientLibrary = "libwayland-client.so.0";
    public const string EglLibrary = "libwayland-egl.so.1";

    /// <summary>The request also destroys the proxy.</summary>
    public const uint MarshalDestroy = 1;

    /// <summary>
    /// A null name makes the library pick the display from the environment; the result is 0 when
    /// the connection fails.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint DisplayConnect(string? name);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_disconnect")]
    public static partial void DisplayDisconnect(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_get_fd")]
    public static partial int DisplayGetFd(nint display);

    /// <summary>
    /// Blocks until the compositor has handled the requests sent so far, running event handlers
    /// meanwhile; -1 means failure.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_roundtrip")]
    public static partial int DisplayRoundtrip(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_dispatch_pending")]
    public static partial int DisplayDispatchPending(nint display);

    /// <summary>
    /// A nonzero result means events are still queued: dispatch them and try again. After 0, the
    /// caller must finish with either DisplayReadEvents or DisplayCancelRead, or other reading
    /// threads can be left waiting.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_prepare_read")]
    public static partial int DisplayPrepareRead(nint display);

    /// <summary>
    /// Only moves events from the socket to their queues; handlers run in DisplayDispatchPending.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_read_events")]
    public static partial int DisplayReadEvents(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_cancel_read")]
    public static partial void DisplayCancelRead(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_flush")]
    public static partial int DisplayFlush(nint display);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_display_get_error")]
    public static partial int DisplayGetError(nint display);

    /// <summary>
    /// Returns the new proxy when newInterface is given, else 0. The array needs one entry per
    /// argument in the request's signature, as no count is passed.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_marshal_array_flags")]
    public static partial nint ProxyMarshal(nint proxy, uint opcode, nint newInterface, uint version, uint flags, WlArgument* args);

    /// <summary>
    /// The callback receives dispatcherData, the proxy, the opcode, the message and the arguments.
    /// The separate data value is what ProxyGetUserData returns.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_add_dispatcher")]
    public static partial int ProxyAddDispatcher(nint proxy, delegate* unmanaged[Cdecl]<nint, nint, uint, nint, WlArgument*, int> dispatcher, nint dispatcherData, nint data);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_get_user_data")]
    public static partial nint ProxyGetUserData(nint proxy);

    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_get_version")]
    public static partial uint ProxyGetVersion(nint proxy);

    /// <summary>
    /// Frees the client's side only and sends nothing to the compositor.
    /// </summary>
    [LibraryImport(ClientLibrary, EntryPoint = "wl_proxy_destroy")]
    public static partial void ProxyDestroy(nint proxy);

    [LibraryImport(EglLibrary, EntryPoint = "wl_egl_window_create")]
    public static partial nint EglWindowCreate(nint surface, int width, int height);

    [LibraryImport(EglLibrary, EntryPoint = "wl_egl_window_resize")]
    public static partial void EglWindowResize(nint window, int width, int height, int dx, int dy);

    /// <summary>
    /// The EGL surface made from this window has to be destroyed first.
    /// </summary>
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
            // The load was only a trial, so its reference is given back.
            NativeLibrary.Free(handle);
        }
        return null;
    }

    /// <summary>The address of a core interface table that libwayland-client exports (wl_surface_interface, ...).</summary>
    public static nint CoreInterface(string name)
    {
        // The library stays loaded because the returned address points into it; "wl_surface" looks
        // up "wl_surface_interface".
        nint library = NativeLibrary.Load(ClientLibrary);
        return NativeLibrary.GetExport(library, name + "_interface");
    }
}
