/*
 * Keeps a table of the open windows, keyed by their protocol handles, so that a caller can ask
 * whether an output is covered. The constructor builds the interface tables, and Bind uses one of
 * them to create the manager, whose events announce the windows. Events of the manager and of its
 * window handles arrive in OnEvent, which updates the table that Covers reads. OnEvent raises
 * Changed but does not lower it; that is left to the reader. Dispose lets go of the protocol
 * objects first and of the interface tables last.
 */
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The other programs' windows as the compositor lists them (zwlr_foreign_toplevel_manager_v1):
/// on which outputs each one is, and whether it is maximised, full screen, minimised or has the
/// focus. An output counts as covered while the window with the focus lies on it maximised or
/// full screen: the protocol tells no workspace, and the focused window is always on one shown.
/// </summary>
internal sealed unsafe class ForeignToplevels : IWaylandEvents, IDisposable
{
    public const string GlobalInterface = "zwlr_foreign_toplevel_manager_v1";
    public const uint Version = 3;

    /// <summary>
    /// Opcodes are positions in the lists given to tables.Define, with requests and events counted
    /// apart, so 0 is both the toplevel event and the stop request. Reordering a list there means
    /// renumbering here.
    /// </summary>
    private const uint ToplevelEvent = 0;
    private const uint FinishedEvent = 1;
    private const uint StopRequest = 0;
    private const uint OutputEnterEvent = 2;
    private const uint OutputLeaveEvent = 3;
    private const uint StateEvent = 4;
    private const uint DoneEvent = 5;
    private const uint ClosedEvent = 6;
    private const uint HandleDestroyRequest = 7;
    /// <summary>
    /// Values found inside the state event's array, not opcodes.
    /// </summary>
    private const uint StateMaximized = 0;
    private const uint StateMinimized = 1;
    private const uint StateActivated = 2;
    private const uint StateFullscreen = 3;

    private readonly WaylandConnection connection;
    private readonly InterfaceTables tables = new();
    private readonly Dictionary<nint, Toplevel> toplevels = [];
    private nint manager;

    public ForeignToplevels(WaylandConnection connection, nint outputInterface, nint seatInterface, nint surfaceInterface)
    {
        this.connection = connection;
        // Both tables are reserved before either is defined, because the manager's toplevel event
        // names Handle and the handle's parent event names Handle itself.
        Manager = tables.Reserve();
        Handle = tables.Reserve();
        tables.Define(Manager, GlobalInterface, (int)Version, [new("stop", string.Empty)], [new("toplevel", "n", Handle), new("finished", string.Empty)]);
        // Every message is listed, even those not used here, so that the later ones keep their
        // opcodes: destroy is the eighth request, hence 7. A leading digit in a signature is the
        // version that brought the message in, and "?" allows a null argument.
        tables.Define(
            Handle,
            "zwlr_foreign_toplevel_handle_v1",
            (int)Version,
            [
                new("set_maximized", string.Empty),
                new("unset_maximized", string.Empty),
                new("set_minimized", string.Empty),
                new("unset_minimized", string.Empty),
                new("activate", "o", seatInterface),
                new("close", string.Empty),
                new("set_rectangle", "oiiii", surfaceInterface),
                new("destroy", string.Empty),
                new("set_fullscreen", "2?o", outputInterface),
                new("unset_fullscreen", "2"),
            ],
            [
                new("title", "s"),
                new("app_id", "s"),
                new("output_enter", "o", outputInterface),
                new("output_leave", "o", outputInterface),
                new("state", "a"),
                new("done", string.Empty),
                new("closed", string.Empty),
                new("parent", "3?o", Handle),
            ]);
    }

    /// <summary>The manager's interface table, to bind the global with.</summary>
    public nint Manager { get; }

    public nint Handle { get; }

    /// <summary>Whether the compositor offers the list (the global was bound).</summary>
    public bool Listening => manager != 0;

    /// <summary>Something changed since the last call (a window came, went, moved or changed its state).</summary>
    public bool Changed { get; set; }

    public void Bind(uint name, uint version)
    {
        if (manager != 0)
        {
            return;
        }
        // The tables describe the protocol up to Version, so an offer of 5 is bound as 3, while an
        // offer of 2 stays 2.
        manager = connection.Bind(name, Manager, Math.Min(version, Version));
        connection.Listen(manager, this);
    }

    /// <summary>Whether a window covers the output (the wl_output proxy) now.</summary>
    public bool Covers(nint output)
    {
        foreach (Toplevel t in toplevels.Values)
        {
            // All conditions must hold on one window: a maximised window without the focus does
            // not count, nor does a focused one of ordinary size.
            if (t.Activated && !t.Minimized && (t.Maximized || t.Fullscreen) && t.Outputs.Contains(output))
            {
                return true;
            }
        }
        return false;
    }

    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        if (proxy == manager)
        {
            if (opcode == ToplevelEvent && args[0].O != 0)
            {
                // The entry is made before listening, since events of a handle without an entry
                // are dropped below.
                toplevels[args[0].O] = new Toplevel();
                connection.Listen(args[0].O, this);
            }
            else if (opcode == FinishedEvent)
            {
                // Only the local proxy goes, with no request sent. Windows already in the table
                // stay there until their own closed event.
                connection.DestroyLocal(manager);
                manager = 0;
            }
            return;
        }
        if (!toplevels.TryGetValue(proxy, out Toplevel? t))
        {
            return;
        }
        switch (opcode)
        {
            case OutputEnterEvent when args[0].O != 0:
                // Outputs take effect at once, whereas the state flags wait for the done event.
                t.Outputs.Add(args[0].O);
                Changed = true;
                break;
            case OutputLeaveEvent:
                t.Outputs.Remove(args[0].O);
                Changed = true;
                break;
            case StateEvent:
                // Each state event carries the whole list, so a state missing from it is off; an
                // empty array turns all four flags off at done.
                t.Pending.Clear();
                var array = (WlArray*)args[0].O;
                if (array is not null && array->Data != 0)
                {
                    var states = (uint*)array->Data;
                    // Size is in bytes: 8 bytes hold two states.
                    for (nuint i = 0; i < array->Size / sizeof(uint); i++)
                    {
                        t.Pending.Add(states[i]);
                    }
                }
                t.HasPending = true;
                break;
            case DoneEvent:
                // A done without a state event before it, after a new title for instance, leaves
                // the flags as they were.
                if (t.HasPending)
                {
                    t.Maximized = t.Pending.Contains(StateMaximized);
                    t.Minimized = t.Pending.Contains(StateMinimized);
                    t.Activated = t.Pending.Contains(StateActivated);
                    t.Fullscreen = t.Pending.Contains(StateFullscreen);
                    t.HasPending = false;
                }
                Changed = true;
                break;
            case ClosedEvent:
                toplevels.Remove(proxy);
                connection.Destroy(proxy, HandleDestroyRequest);
                Changed = true;
                break;
        }
    }

    /// <summary>An output went away: no window is on it any more.</summary>
    public void Forget(nint output)
    {
        // Outputs are known by proxy address, which a later output may be given again; a stale
        // entry could then make that one look covered.
        foreach (Toplevel t in toplevels.Values)
        {
            t.Outputs.Remove(output);
        }
    }

    public void Dispose()
    {
        foreach (nint handle in toplevels.Keys)
        {
            connection.Destroy(handle, HandleDestroyRequest);
        }
        toplevels.Clear();
        if (manager != 0)
        {
            // The compositor answers with "finished"; the connection closes before it comes.
            connection.Destroy(manager, StopRequest);
            manager = 0;
        }
        // Freed after the proxies, which point into these tables.
        tables.Dispose();
    }

    /// <summary>
    /// Mirrors libwayland's wl_array, so the order and widths of the fields must stay as they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WlArray
    {
        public nuint Size;
        public nuint Alloc;
        public nint Data;
    }

    private sealed class Toplevel
    {
        public HashSet<nint> Outputs { get; } = [];

        /// <summary>
        /// The last state list received, which Covers does not see until done copies it into the
        /// flags.
        /// </summary>
        public List<uint> Pending { get; } = [];

        public bool HasPending { get; set; }

        public bool Maximized { get; set; }

        public bool Minimized { get; set; }

        public bool Activated { get; set; }

        public bool Fullscreen { get; set; }
    }
}
