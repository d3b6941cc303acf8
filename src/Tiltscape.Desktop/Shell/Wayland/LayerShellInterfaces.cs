using System.Runtime.InteropServices;
using System.Text;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The wl_interface tables of the layer-shell protocol (zwlr_layer_shell_v1 and
/// zwlr_layer_surface_v1), which libwayland-client does not carry, built in native memory from
/// the protocol's description and freed with this object.
/// </summary>
internal sealed unsafe class LayerShellInterfaces : IDisposable
{
    /// <summary>The highest version whose requests and events are described here.</summary>
    public const int Version = 4;

    public const uint LayerBackground = 0;
    public const uint AnchorAll = 1 | 2 | 4 | 8;
    public const uint KeyboardNone = 0;

    // zwlr_layer_shell_v1 requests.
    public const uint GetLayerSurface = 0;

    // zwlr_layer_surface_v1 requests and events.
    public const uint SetSize = 0;
    public const uint SetAnchor = 1;
    public const uint SetExclusiveZone = 2;
    public const uint SetKeyboardInteractivity = 4;
    public const uint AckConfigure = 6;
    public const uint DestroySurface = 7;
    public const uint ConfigureEvent = 0;
    public const uint ClosedEvent = 1;

    private readonly List<nint> blocks = [];

    public LayerShellInterfaces(nint surfaceInterface, nint outputInterface)
    {
        Shell = Alloc(sizeof(WlInterface));
        Surface = Alloc(sizeof(WlInterface));

        nint getLayerSurfaceTypes = Types(Surface, surfaceInterface, outputInterface, 0, 0);
        nint none = Types();
        nint oneNull = Types(0);
        Fill(
            Shell,
            "zwlr_layer_shell_v1",
            [("get_layer_surface", "no?ous", getLayerSurfaceTypes), ("destroy", "3", none)],
            []);
        Fill(
            Surface,
            "zwlr_layer_surface_v1",
            [
                ("set_size", "uu", Types(0, 0)),
                ("set_anchor", "u", oneNull),
                ("set_exclusive_zone", "i", oneNull),
                ("set_margin", "iiii", Types(0, 0, 0, 0)),
                ("set_keyboard_interactivity", "u", oneNull),
                ("get_popup", "o", oneNull),
                ("ack_configure", "u", oneNull),
                ("destroy", string.Empty, none),
                ("set_layer", "2u", oneNull),
            ],
            [("configure", "uuu", Types(0, 0, 0)), ("closed", string.Empty, none)]);
    }

    /// <summary>The zwlr_layer_shell_v1 interface table.</summary>
    public nint Shell { get; }

    /// <summary>The zwlr_layer_surface_v1 interface table.</summary>
    public nint Surface { get; }

    public void Dispose()
    {
        foreach (nint block in blocks)
        {
            NativeMemory.Free((void*)block);
        }
        blocks.Clear();
    }

    private void Fill(nint target, string name, (string Name, string Signature, nint Types)[] requests, (string Name, string Signature, nint Types)[] events)
    {
        var table = (WlInterface*)target;
        table->Name = Text(name);
        table->Version = Version;
        table->MethodCount = requests.Length;
        table->Methods = Messages(requests);
        table->EventCount = events.Length;
        table->Events = Messages(events);
    }

    private nint Messages((string Name, string Signature, nint Types)[] list)
    {
        nint block = Alloc(Math.Max(1, list.Length) * sizeof(WlMessage));
        var messages = (WlMessage*)block;
        for (int i = 0; i < list.Length; i++)
        {
            messages[i] = new WlMessage { Name = Text(list[i].Name), Signature = Text(list[i].Signature), Types = list[i].Types };
        }
        return block;
    }

    private nint Types(params nint[] types)
    {
        nint block = Alloc(Math.Max(1, types.Length) * sizeof(nint));
        for (int i = 0; i < types.Length; i++)
        {
            ((nint*)block)[i] = types[i];
        }
        return block;
    }

    private nint Text(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        nint block = Alloc(bytes.Length + 1);
        bytes.CopyTo(new Span<byte>((void*)block, bytes.Length));
        ((byte*)block)[bytes.Length] = 0;
        return block;
    }

    private nint Alloc(int size)
    {
        nint block = (nint)NativeMemory.AllocZeroed((nuint)size);
        blocks.Add(block);
        return block;
    }
}
