namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The wl_interface tables of the layer-shell protocol (zwlr_layer_shell_v1 and
/// zwlr_layer_surface_v1), which libwayland-client does not carry, built in native memory from
/// the protocol's description.
/// </summary>
internal sealed class LayerShellInterfaces : IDisposable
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

    private readonly InterfaceTables tables = new();

    public LayerShellInterfaces(nint surfaceInterface, nint outputInterface)
    {
        Shell = tables.Reserve();
        Surface = tables.Reserve();
        tables.Define(
            Shell,
            "zwlr_layer_shell_v1",
            Version,
            [new("get_layer_surface", "no?ous", Surface, surfaceInterface, outputInterface), new("destroy", "3")],
            []);
        tables.Define(
            Surface,
            "zwlr_layer_surface_v1",
            Version,
            [
                new("set_size", "uu"),
                new("set_anchor", "u"),
                new("set_exclusive_zone", "i"),
                new("set_margin", "iiii"),
                new("set_keyboard_interactivity", "u"),
                // The xdg_popup interface is never used here.
                new("get_popup", "o"),
                new("ack_configure", "u"),
                new("destroy", string.Empty),
                new("set_layer", "2u"),
            ],
            [new("configure", "uuu"), new("closed", string.Empty)]);
    }

    /// <summary>The zwlr_layer_shell_v1 interface table.</summary>
    public nint Shell { get; }

    /// <summary>The zwlr_layer_surface_v1 interface table.</summary>
    public nint Surface { get; }

    public void Dispose() => tables.Dispose();
}
