/*
 * Keeps one background surface on each output to be covered and decides when each may rest.
 * Connect listens to the registry and makes two round trips, in which OnEvent binds the globals
 * and outputs; after that the owner calls Wait or Poll repeatedly. Each Wait dispatches events,
 * adds missing surfaces through Reconcile, rereads sway's tree when due, and recomputes Rests if
 * windows.Changed was raised. Event handlers run inside that dispatch, on the caller's thread, so
 * the shared fields have no locks. A surface that has to go is only marked Closed, and stays
 * listed until the owner calls Drop.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The Wayland session as the background sees it: the compositor's globals, one background
/// surface per output (made as outputs appear, dropped as they go), and the pointer over them.
/// </summary>
internal sealed unsafe class WaylandDesktop : IWaylandEvents, IDisposable
{
    private const uint GlobalEvent = 0;
    private const uint GlobalRemoveEvent = 1;
    private const uint SeatCapabilitiesEvent = 0;
    private const uint SeatGetPointer = 0;
    private const uint SeatRelease = 3;
    private const uint CapabilityPointer = 1;
    private const uint PointerEnter = 0;
    private const uint PointerLeave = 1;
    private const uint PointerMotion = 2;
    private const uint PointerRelease = 1;

    private readonly WaylandConnection connection;
    /// <summary>
    /// Keyed by the registry's global name, because the removal event carries only that number.
    /// </summary>
    private readonly Dictionary<uint, WaylandOutput> outputs = [];
    private readonly List<BackgroundSurface> surfaces = [];
    private readonly nint compositorInterface;
    private readonly nint outputInterface;
    private readonly nint seatInterface;
    private readonly nint pointerInterface;
    private nint seat;
    private nint pointer;
    /// <summary>
    /// The background that the last enter event named; null while the pointer is over none, and
    /// motion is then ignored.
    /// </summary>
    private BackgroundSurface? pointerOver;
    private const double TreeInterval = 0.5;

    private readonly ForeignToplevels windows;
    private SwayTree? sway;
    /// <summary>
    /// Stopwatch timestamp at which the tree is due again; it starts at 0, so the first Wait reads
    /// it at once.
    /// </summary>
    private long nextTree;
    private bool restWhenCovered = true;

    private WaylandDesktop(WaylandConnection connection)
    {
        this.connection = connection;
        compositorInterface = WaylandClient.CoreInterface("wl_compositor");
        outputInterface = WaylandClient.CoreInterface("wl_output");
        seatInterface = WaylandClient.CoreInterface("wl_seat");
        pointerInterface = WaylandClient.CoreInterface("wl_pointer");
        SurfaceInterface = WaylandClient.CoreInterface("wl_surface");
        CallbackInterface = WaylandClient.CoreInterface("wl_callback");
        Layers = new LayerShellInterfaces(SurfaceInterface, outputInterface);
        windows = new ForeignToplevels(connection, outputInterface, seatInterface, SurfaceInterface);
        // The registry's events are dispatched only by the round trips in Connect, so listening
        // here misses none. It comes last because OnRegistry uses the interface tables set above.
        connection.Listen(connection.Registry, this);
    }

    public WaylandConnection Connection => connection;

    public nint Compositor { get; private set; }

    public nint LayerShell { get; private set; }

    public LayerShellInterfaces Layers { get; }

    public nint SurfaceInterface { get; }

    public nint CallbackInterface { get; }

    /// <summary>Whether the compositor lists the other programs' windows, so that an output under a maximised or full-screen one rests.</summary>
    public bool ListsWindows => windows.Listening;

    /// <summary>"desktop.pause_when": false keeps drawing under windows (the compositor may still stop asking for frames).</summary>
    public bool RestWhenCovered
    {
        get => restWhenCovered;
        set
        {
            // Compares before the field is overwritten, so only a real change makes the next Wait
            // recompute Rests.
            windows.Changed |= value != restWhenCovered;
            restWhenCovered = value;
        }
    }

    /// <summary>The background of each output that has one now.</summary>
    public IReadOnlyList<BackgroundSurface> Surfaces => surfaces;

    /// <summary>Whether no background can be seen at all.</summary>
    public bool Unseen
    {
        get
        {
            // With no surfaces the loop finds nothing visible, and the result is true.
            foreach (BackgroundSurface s in surfaces)
            {
                if (!s.Unseen)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Connects and learns the compositor's globals. Null with the reason when there is no
    /// Wayland display; a desktop whose <see cref="LayerShell"/> is 0 has no background layer.
    /// </summary>
    public static WaylandDesktop? Connect(out string error)
    {
        WaylandConnection? connection = WaylandConnection.Connect(out error);
        if (connection is null)
        {
            return null;
        }
        // The sway connection is null outside sway; coverage then rests on the windows list alone.
        var desktop = new WaylandDesktop(connection) { sway = SwayTree.Connect(Environment.GetEnvironmentVariable) };
        // The globals, then the outputs' descriptions they were bound for.
        if (!connection.Roundtrip() || !connection.Roundtrip() || desktop.Compositor == 0)
        {
            // A missing layer shell is no failure here: it leaves LayerShell at 0, and Wait then
            // makes no surfaces.
            error = "the Wayland compositor did not describe itself";
            desktop.Dispose();
            return null;
        }
        return desktop;
    }

    /// <summary>Reads and handles what the compositor has sent, without waiting.</summary>
    public void Poll() => Wait(0);

    /// <summary>Waits up to the given time for the compositor; false when the connection is lost.</summary>
    public bool Wait(int timeoutMilliseconds)
    {
        bool alive = connection.Dispatch(timeoutMilliseconds);
        // DispatchEvent stores a listener's exception instead of letting it cross native code, and
        // it surfaces here. Fault is never cleared, so every later Wait throws too.
        if (connection.Fault is { } fault)
        {
            throw new InvalidOperationException("a Wayland event could not be handled", fault);
        }
        if (LayerShell != 0)
        {
            Reconcile();
        }
        if (sway is { Alive: true } && System.Diagnostics.Stopwatch.GetTimestamp() >= nextTree)
        {
            // TreeInterval is in seconds and is scaled to ticks: at 1,000,000,000 ticks a second
            // the next reading is due 500,000,000 ticks later.
            nextTree = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(TreeInterval * System.Diagnostics.Stopwatch.Frequency);
            sway.Refresh();
            // Raised even when Refresh fails. The failure empties sway's covered set, so outputs
            // that rested only because of it are woken by the pass below, although the tree is not
            // asked again.
            windows.Changed = true;
        }
        if (windows.Changed)
        {
            windows.Changed = false;
            foreach (BackgroundSurface s in surfaces)
            {
                // Either source is enough to let the background rest. The windows list knows an
                // output by its proxy, sway by its name.
                s.Rests = restWhenCovered && (windows.Covers(s.Output.Proxy) || sway?.Covers(s.Output.Label) == true);
            }
        }
        return alive;
    }

    /// <summary>
    /// Runs inside libwayland's dispatch, and args is valid only during the call, so handlers copy
    /// out what they keep.
    /// </summary>
    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        if (proxy == connection.Registry)
        {
            OnRegistry(opcode, args);
        }
        else if (proxy == seat && opcode == SeatCapabilitiesEvent)
        {
            OnCapabilities(args[0].U);
        }
        else if (proxy == pointer)
        {
            OnPointer(opcode, args);
        }
    }

    /// <summary>
    /// Proxies go before the connection, since releasing them needs a live display. Layers goes
    /// last because its native tables describe proxies that exist until then.
    /// </summary>
    public void Dispose()
    {
        foreach (BackgroundSurface s in surfaces)
        {
            s.Dispose();
        }
        surfaces.Clear();
        foreach (WaylandOutput o in outputs.Values)
        {
            o.Release();
        }
        outputs.Clear();
        ReleasePointer();
        windows.Dispose();
        sway?.Dispose();
        if (seat != 0)
        {
            // wl_seat has a release request only from version 5; an older seat can only be freed
            // on the client's side.
            if (WaylandClient.ProxyGetVersion(seat) >= 5)
            {
                connection.Destroy(seat, SeatRelease);
            }
            else
            {
                connection.DestroyLocal(seat);
            }
            seat = 0;
        }
        connection.Dispose();
        Layers.Dispose();
    }

    private void OnRegistry(uint opcode, WlArgument* args)
    {
        if (opcode == GlobalRemoveEvent)
        {
            // The event reports globals of every kind; a name that is not a known output is
            // ignored.
            if (outputs.Remove(args[0].U, out WaylandOutput? gone))
            {
                foreach (BackgroundSurface s in surfaces)
                {
                    if (ReferenceEquals(s.Output, gone))
                    {
                        // The surface is not removed here, since its GL surface must be freed
                        // first; the owner does that and then calls Drop.
                        s.Closed = true;
                    }
                }
                windows.Forget(gone.Proxy);
                gone.Release();
            }
            return;
        }
        if (opcode != GlobalEvent)
        {
            return;
        }
        uint name = args[0].U;
        // The string belongs to the event, so it is copied into managed memory here.
        string type = Marshal.PtrToStringUTF8(args[1].S) ?? string.Empty;
        uint version = args[2].U;
        switch (type)
        {
            case "wl_compositor" when Compositor == 0:
                // The version bound may exceed neither what the compositor offers nor what this
                // code handles: an offer of 6 is bound as 4, an offer of 3 as 3. The guard keeps
                // the first compositor announced.
                Compositor = connection.Bind(name, compositorInterface, Math.Min(version, 4u));
                break;
            case "zwlr_layer_shell_v1" when LayerShell == 0:
                LayerShell = connection.Bind(name, Layers.Shell, Math.Min(version, (uint)LayerShellInterfaces.Version));
                break;
            case "wl_output":
                nint output = connection.Bind(name, outputInterface, Math.Min(version, 4u));
                outputs[name] = new WaylandOutput(connection, name, output);
                break;
            case ForeignToplevels.GlobalInterface:
                windows.Bind(name, version);
                break;
            case "wl_seat" when seat == 0:
                seat = connection.Bind(name, seatInterface, Math.Min(version, 5u));
                // The seat announces its capabilities by event, and OnCapabilities makes the
                // pointer from that.
                connection.Listen(seat, this);
                break;
        }
    }

    /// <summary>The output to cover, in the order the compositor announced them; null covers every output.</summary>
    public int? Monitor { get; set; }

    /// <summary>
    /// Counts the outputs bound now, whether or not they are described or to be covered.
    /// </summary>
    public int OutputCount => outputs.Count;

    /// <summary>The pixels of the described outputs to be covered, as one width and height (their widths side by side).</summary>
    public (int Width, int Height) CoveredSize()
    {
        int width = 0;
        int height = 0;
        foreach (WaylandOutput output in outputs.Values)
        {
            if (output.Described && Covers(output))
            {
                // Widths add up while the greatest height wins: 1920 x 1080 beside 2560 x 1440
                // gives 4480 x 1440. With no matching output the result is (0, 0).
                width += Math.Max(0, output.ModeWidth);
                height = Math.Max(height, output.ModeHeight);
            }
        }
        return (width, height);
    }

    /// <summary>Lets a closed background go (after its GL surface has been freed).</summary>
    public void Drop(BackgroundSurface surface)
    {
        if (ReferenceEquals(pointerOver, surface))
        {
            // Otherwise later motion events would write to a surface that has been let go.
            pointerOver = null;
        }
        // Only a surface still listed is disposed, so a second Drop does nothing.
        if (surfaces.Remove(surface))
        {
            surface.Dispose();
        }
    }

    /// <summary>Every described output that is to be covered has a background.</summary>
    private void Reconcile()
    {
        foreach (WaylandOutput output in outputs.Values)
        {
            // While ClosedAt equals Generation the output is passed over, so a closed background
            // is not made again until the two differ.
            if (output.Described && output.ClosedAt != output.Generation && Covers(output) && !HasSurface(output))
            {
                surfaces.Add(new BackgroundSurface(connection, this, output));
                // Wait checks this flag after Reconcile, so the new surface gets its Rests value
                // in the same pass.
                windows.Changed = true;
            }
        }
    }

    private bool Covers(WaylandOutput output)
    {
        if (Monitor is not int wanted)
        {
            return true;
        }
        // Global names grow as outputs are announced.
        int earlier = 0;
        // The output's index is the number of outputs with a smaller name. With names 12, 15 and
        // 40 and Monitor 1, only 15 has exactly one before it. An index out of range covers
        // nothing.
        foreach (WaylandOutput other in outputs.Values)
        {
            if (other.GlobalName < output.GlobalName)
            {
                earlier++;
            }
        }
        return earlier == wanted;
    }

    private bool HasSurface(WaylandOutput output)
    {
        foreach (BackgroundSurface s in surfaces)
        {
            // A closed surface does not count, so a successor can be added before the old one is
            // dropped.
            if (ReferenceEquals(s.Output, output) && !s.Closed)
            {
                return true;
            }
        }
        return false;
    }

    private void OnCapabilities(uint capabilities)
    {
        // Capabilities are bit flags: 3 (pointer and keyboard) has the pointer bit, 2 (keyboard
        // alone) does not.
        bool hasPointer = (capabilities & CapabilityPointer) != 0;
        if (hasPointer && pointer == 0)
        {
            // The new pointer takes the seat's version, which ReleasePointer later checks to
            // choose how to free it.
            pointer = connection.Request(seat, SeatGetPointer, pointerInterface, WaylandClient.ProxyGetVersion(seat), [WlArgument.Pointer(0)]);
            connection.Listen(pointer, this);
        }
        else if (!hasPointer)
        {
            ReleasePointer();
        }
    }

    private void ReleasePointer()
    {
        if (pointer == 0)
        {
            return;
        }
        // The release request of wl_pointer exists from version 3 on.
        if (WaylandClient.ProxyGetVersion(pointer) >= 3)
        {
            connection.Destroy(pointer, PointerRelease);
        }
        else
        {
            connection.DestroyLocal(pointer);
        }
        pointer = 0;
        // No leave event can arrive once the pointer is gone, so the surface is told here.
        if (pointerOver is not null)
        {
            pointerOver.PointerInside = false;
            pointerOver = null;
        }
    }

    private void OnPointer(uint opcode, WlArgument* args)
    {
        switch (opcode)
        {
            case PointerEnter:
                // Cleared first, so entering a surface that is not one of the backgrounds leaves
                // it null.
                pointerOver = null;
                foreach (BackgroundSurface s in surfaces)
                {
                    if (s.Surface == args[1].O)
                    {
                        pointerOver = s;
                        s.PointerInside = true;
                        // Enter carries serial, surface, x, y, so the place is in arguments 2 and
                        // 3; motion carries time, x, y, so there it is in 1 and 2.
                        s.PointerX = args[2].Fixed;
                        s.PointerY = args[3].Fixed;
                    }
                }
                break;
            case PointerLeave:
                if (pointerOver is not null)
                {
                    pointerOver.PointerInside = false;
                    pointerOver = null;
                }
                break;
            case PointerMotion when pointerOver is not null:
                pointerOver.PointerX = args[1].Fixed;
                pointerOver.PointerY = args[2].Fixed;
                break;
        }
    }
}
