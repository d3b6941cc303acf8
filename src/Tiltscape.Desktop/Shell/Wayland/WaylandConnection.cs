using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>Receives the events of the proxies it listens to.</summary>
internal unsafe interface IWaylandEvents
{
    void OnEvent(nint proxy, uint opcode, WlArgument* args);
}

/// <summary>
/// A connection to the Wayland compositor: requests on proxies, and events handed to the object
/// that listens to each proxy, all on the thread that calls <see cref="Dispatch"/>.
/// </summary>
internal sealed unsafe partial class WaylandConnection : IDisposable
{
    private const uint GetRegistry = 1;
    private const uint RegistryBind = 0;
    private const short PollIn = 1;

    private readonly Dictionary<nint, GCHandle> listeners = [];
    private GCHandle self;
    private nint display;

    private WaylandConnection(nint display)
    {
        this.display = display;
        self = GCHandle.Alloc(this);
        Registry = Request(display, GetRegistry, WaylandClient.CoreInterface("wl_registry"), WaylandClient.ProxyGetVersion(display), [WlArgument.Pointer(0)]);
    }

    public nint Display => display;

    public nint Registry { get; }

    /// <summary>An exception thrown by a listener while events were dispatched; the caller ends the run with it.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>Connects to the named display (a socket name or path), else to $WAYLAND_DISPLAY; null with the reason when that is not possible.</summary>
    public static WaylandConnection? Connect(out string error, string? name = null)
    {
        if (WaylandClient.Missing() is { } missing)
        {
            error = missing;
            return null;
        }
        nint display = WaylandClient.DisplayConnect(name);
        if (display == 0)
        {
            error = "the Wayland display does not answer";
            return null;
        }
        error = string.Empty;
        return new WaylandConnection(display);
    }

    /// <summary>Sends a request; the new proxy when the request makes one (its new_id argument is given as 0).</summary>
    public nint Request(nint proxy, uint opcode, nint newInterface, uint version, ReadOnlySpan<WlArgument> args, uint flags = 0)
    {
        WlArgument none = default;
        fixed (WlArgument* a = args)
        {
            return WaylandClient.ProxyMarshal(proxy, opcode, newInterface, version, flags, args.IsEmpty ? &none : a);
        }
    }

    /// <summary>Sends a destructor request and forgets the proxy.</summary>
    public void Destroy(nint proxy, uint opcode, ReadOnlySpan<WlArgument> args = default)
    {
        Forget(proxy);
        Request(proxy, opcode, 0, WaylandClient.ProxyGetVersion(proxy), args, WaylandClient.MarshalDestroy);
    }

    /// <summary>Forgets a proxy that has no destructor request (or that the compositor destroyed) and frees it.</summary>
    public void DestroyLocal(nint proxy)
    {
        Forget(proxy);
        WaylandClient.ProxyDestroy(proxy);
    }

    /// <summary>Binds a global the registry announced.</summary>
    public nint Bind(uint name, nint @interface, uint version)
    {
        nint interfaceName = ((WlInterface*)@interface)->Name;
        WlArgument* args = stackalloc WlArgument[4];
        args[0] = WlArgument.UInt(name);
        args[1] = WlArgument.Pointer(interfaceName);
        args[2] = WlArgument.UInt(version);
        args[3] = WlArgument.Pointer(0);
        return WaylandClient.ProxyMarshal(Registry, RegistryBind, @interface, version, 0, args);
    }

    /// <summary>Hands the proxy's events to <paramref name="events"/> from now on.</summary>
    public void Listen(nint proxy, IWaylandEvents events)
    {
        GCHandle handle = GCHandle.Alloc(events);
        if (WaylandClient.ProxyAddDispatcher(proxy, &DispatchEvent, GCHandle.ToIntPtr(self), GCHandle.ToIntPtr(handle)) != 0)
        {
            handle.Free();
            throw new InvalidOperationException("the proxy already has a listener");
        }
        listeners[proxy] = handle;
    }

    /// <summary>Waits up to <paramref name="timeoutMilliseconds"/> for events and dispatches them; false when the connection is lost.</summary>
    public bool Dispatch(int timeoutMilliseconds)
    {
        while (WaylandClient.DisplayPrepareRead(display) != 0)
        {
            if (WaylandClient.DisplayDispatchPending(display) < 0)
            {
                return false;
            }
        }
        // A full socket (EAGAIN) leaves the rest for the next flush.
        WaylandClient.DisplayFlush(display);
        var poll = new PollFd { Fd = WaylandClient.DisplayGetFd(display), Events = PollIn };
        int ready = Poll(&poll, 1, Math.Max(0, timeoutMilliseconds));
        if (ready > 0)
        {
            if (WaylandClient.DisplayReadEvents(display) < 0)
            {
                return false;
            }
        }
        else
        {
            WaylandClient.DisplayCancelRead(display);
        }
        if (WaylandClient.DisplayDispatchPending(display) < 0)
        {
            return false;
        }
        WaylandClient.DisplayFlush(display);
        return WaylandClient.DisplayGetError(display) == 0;
    }

    /// <summary>Sends what is queued and waits until the compositor has answered it all.</summary>
    public bool Roundtrip() => WaylandClient.DisplayRoundtrip(display) >= 0;

    public void Flush() => WaylandClient.DisplayFlush(display);

    public void Dispose()
    {
        if (display == 0)
        {
            return;
        }
        WaylandClient.DisplayFlush(display);
        WaylandClient.DisplayDisconnect(display);
        display = 0;
        foreach (GCHandle handle in listeners.Values)
        {
            handle.Free();
        }
        listeners.Clear();
        self.Free();
    }

    private void Forget(nint proxy)
    {
        if (listeners.Remove(proxy, out GCHandle handle))
        {
            handle.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchEvent(nint dispatcherData, nint target, uint opcode, nint message, WlArgument* args)
    {
        nint data = WaylandClient.ProxyGetUserData(target);
        if (data == 0 || GCHandle.FromIntPtr(data).Target is not IWaylandEvents events)
        {
            return 0;
        }
        try
        {
            events.OnEvent(target, opcode, args);
        }
        catch (Exception e)
        {
            // An exception must not cross into libwayland: it is kept for the caller of Dispatch.
            if (GCHandle.FromIntPtr(dispatcherData).Target is WaylandConnection connection)
            {
                connection.Fault ??= e;
            }
        }
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }
}
