/*
 * Drives a pointer in a headless sway over the wlr virtual-pointer protocol. The constructor
 * describes the protocol's two interfaces in InterfaceTables, connects, and listens to the
 * registry; OnEvent binds the manager and the seat as they are announced, and the manager then
 * creates the pointer. MoveTo sends a position and waits for the compositor to handle it.
 */
using System.Runtime.InteropServices;
using Tiltscape.Desktop.Shell.Wayland;

namespace Tiltscape.Desktop.Tests.Wayland;

/// <summary>
/// A pointer device made through the compositor's virtual-pointer protocol (a headless sway has
/// no mouse), moved to absolute places on the output layout.
/// </summary>
internal sealed unsafe class VirtualPointer : IWaylandEvents, IDisposable
{
    /// <summary>
    /// Request numbers are places in the lists given to Define, counted from 0: motion_absolute is
    /// second, so 1, and destroy is ninth, so 8. Reordering a list breaks them.
    /// </summary>
    private const uint CreateVirtualPointer = 0;
    private const uint MotionAbsolute = 1;
    private const uint Frame = 4;
    private const uint Destroy = 8;

    private readonly InterfaceTables tables = new();
    private readonly nint managerInterface;
    private readonly nint pointerInterface;
    private readonly WaylandConnection connection;
    private readonly nint pointer;
    private nint manager;
    private nint seat;
    private uint time;

    public VirtualPointer(HeadlessSway sway)
    {
        // Both are reserved before either is defined, because the manager's create request refers
        // to the pointer's interface.
        managerInterface = tables.Reserve();
        pointerInterface = tables.Reserve();
        nint seatInterface = WaylandClient.CoreInterface("wl_seat");
        tables.Define(managerInterface, "zwlr_virtual_pointer_manager_v1", 1, [new("create_virtual_pointer", "?on", seatInterface, pointerInterface), new("destroy", string.Empty)], []);
        tables.Define(
            pointerInterface,
            "zwlr_virtual_pointer_v1",
            1,
            [
                new("motion", "uff"),
                new("motion_absolute", "uuuuu"),
                new("button", "uuu"),
                new("axis", "uuf"),
                new("frame", string.Empty),
                new("axis_source", "u"),
                new("axis_stop", "uu"),
                new("axis_discrete", "uufi"),
                new("destroy", string.Empty),
            ],
            []);
        connection = WaylandConnection.Connect(out string error, Path.Combine(sway.RuntimeFolder, "wayland-1"))
            ?? throw new InvalidOperationException(error);
        connection.Listen(connection.Registry, this);
        // The roundtrip delivers the registry's announcements to OnEvent, so manager and seat are
        // set only after it.
        Assert.True(connection.Roundtrip());
        Assert.True(manager != 0, "the compositor has no virtual-pointer protocol");
        // The arguments follow the signature "?on": the seat, which may be null, and a zero
        // holding the place of the new object's id.
        pointer = connection.Request(manager, CreateVirtualPointer, pointerInterface, 1, [WlArgument.Pointer(seat), WlArgument.Pointer(0)]);
        Assert.True(connection.Roundtrip());
    }

    /// <summary>Puts the pointer at (x, y) of a layout <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void MoveTo(int x, int y, int width, int height)
    {
        // Gives each move a later timestamp than the one before.
        time += 16;
        connection.Request(pointer, MotionAbsolute, 0, 1, [WlArgument.UInt(time), WlArgument.UInt((uint)x), WlArgument.UInt((uint)y), WlArgument.UInt((uint)width), WlArgument.UInt((uint)height)]);
        // A frame ends the group of pointer events, so the compositor applies the motion.
        connection.Request(pointer, Frame, 0, 1, []);
        Assert.True(connection.Roundtrip());
    }

    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        // Event 0 of the registry announces a global: its number, interface name and version.
        // Event 1, a removal, is ignored.
        if (opcode != 0)
        {
            return;
        }
        string type = Marshal.PtrToStringUTF8(args[1].S) ?? string.Empty;
        // Only the first global of each kind is bound.
        if (type == "zwlr_virtual_pointer_manager_v1" && manager == 0)
        {
            manager = connection.Bind(args[0].U, managerInterface, 1);
        }
        else if (type == "wl_seat" && seat == 0)
        {
            seat = connection.Bind(args[0].U, WaylandClient.CoreInterface("wl_seat"), 1);
        }
    }

    public void Dispose()
    {
        // The roundtrip makes sure the compositor has handled the destroy request before the
        // connection closes. The tables go last, since the connection's objects were made from
        // them.
        connection.Destroy(pointer, Destroy);
        connection.Roundtrip();
        connection.Dispose();
        tables.Dispose();
    }
}
