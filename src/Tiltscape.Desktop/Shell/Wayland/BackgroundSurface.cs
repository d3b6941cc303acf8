using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The wallpaper's surface on one output: a layer surface on the background layer, anchored to
/// all four edges, the output's size, never moving other surfaces aside and never taking the
/// keyboard. It tells its size in pixels, whether the compositor wants a frame now (frame
/// callbacks), and where the pointer is while it is over it.
/// </summary>
internal sealed unsafe class BackgroundSurface : IWaylandEvents, IDisposable
{
    /// <summary>Without a frame callback for this long, the background counts as not shown.</summary>
    public const double UnseenAfterSeconds = 1.0;

    private const uint SurfaceDestroy = 0;
    private const uint SurfaceFrame = 3;
    private const uint SurfaceCommit = 6;
    private const uint SurfaceSetBufferScale = 8;
    private const uint CreateSurface = 0;
    private const uint CallbackDone = 0;
    private const string Namespace = "wallpaper";

    private readonly WaylandConnection connection;
    private readonly nint callbackInterface;
    private nint callback;
    private long frameAskedAt;

    public BackgroundSurface(WaylandConnection connection, WaylandDesktop globals, WaylandOutput output)
    {
        this.connection = connection;
        Output = output;
        callbackInterface = globals.CallbackInterface;
        Scale = output.Scale;
        nint compositor = globals.Compositor;
        Surface = connection.Request(compositor, CreateSurface, globals.SurfaceInterface, WaylandClient.ProxyGetVersion(compositor), [WlArgument.Pointer(0)]);
        nint shell = globals.LayerShell;
        Span<WlArgument> args =
        [
            WlArgument.Pointer(0),
            WlArgument.Pointer(Surface),
            WlArgument.Pointer(output.Proxy),
            WlArgument.UInt(LayerShellInterfaces.LayerBackground),
            default,
        ];
        nint space = Marshal.StringToCoTaskMemUTF8(Namespace);
        try
        {
            args[4] = WlArgument.Pointer(space);
            LayerSurface = connection.Request(shell, LayerShellInterfaces.GetLayerSurface, globals.Layers.Surface, WaylandClient.ProxyGetVersion(shell), args);
        }
        finally
        {
            Marshal.FreeCoTaskMem(space);
        }
        connection.Listen(LayerSurface, this);
        uint version = WaylandClient.ProxyGetVersion(LayerSurface);
        connection.Request(LayerSurface, LayerShellInterfaces.SetSize, 0, version, [WlArgument.UInt(0), WlArgument.UInt(0)]);
        connection.Request(LayerSurface, LayerShellInterfaces.SetAnchor, 0, version, [WlArgument.UInt(LayerShellInterfaces.AnchorAll)]);
        connection.Request(LayerSurface, LayerShellInterfaces.SetExclusiveZone, 0, version, [WlArgument.Int(-1)]);
        connection.Request(LayerSurface, LayerShellInterfaces.SetKeyboardInteractivity, 0, version, [WlArgument.UInt(LayerShellInterfaces.KeyboardNone)]);
        SetBufferScale(Scale);
        // The first commit carries no picture: the compositor answers it with the size.
        connection.Request(Surface, SurfaceCommit, 0, WaylandClient.ProxyGetVersion(Surface), []);
    }

    public WaylandOutput Output { get; }

    public nint Surface { get; }

    public nint LayerSurface { get; }

    /// <summary>The size the compositor gave, in the output's logical units.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The buffer scale in force: the output's scale when the surface was last set up.</summary>
    public int Scale { get; private set; }

    public int PixelWidth => Width * Scale;

    public int PixelHeight => Height * Scale;

    /// <summary>Whether the compositor has given a size.</summary>
    public bool Configured { get; private set; }

    /// <summary>Whether the compositor has closed it (its output went away); it is never drawn again.</summary>
    public bool Closed { get; internal set; }

    /// <summary>Whether GL could not draw on it; it is not tried again.</summary>
    public bool Failed { get; set; }

    /// <summary>Whether a frame was drawn and the compositor has not yet asked for the next one.</summary>
    public bool FramePending => callback != 0;

    public bool PointerInside { get; internal set; }

    /// <summary>The pointer's place on the surface, in logical units from the top left.</summary>
    public double PointerX { get; internal set; }

    public double PointerY { get; internal set; }

    /// <summary>Whether the other programs' windows cover the output (maximised or full screen, where the compositor lists them): nothing is drawn.</summary>
    public bool Rests { get; set; }

    /// <summary>
    /// Whether nothing of it is seen: the windows cover it, or a frame has waited long for its
    /// callback (the compositor shows none of it: covered, or the output is off).
    /// </summary>
    public bool Unseen => Rests || (callback != 0 && Stopwatch.GetElapsedTime(frameAskedAt).TotalSeconds >= UnseenAfterSeconds);

    /// <summary>Takes the output's present scale; true when it changed (the pixel size changes with it).</summary>
    public bool FollowScale()
    {
        if (Output.Scale == Scale)
        {
            return false;
        }
        Scale = Output.Scale;
        SetBufferScale(Scale);
        return true;
    }

    /// <summary>Asks to be told when the compositor wants the next frame; call before the swap that commits this one.</summary>
    public void AskForFrame()
    {
        if (callback != 0)
        {
            connection.DestroyLocal(callback);
        }
        callback = connection.Request(Surface, SurfaceFrame, callbackInterface, WaylandClient.ProxyGetVersion(Surface), [WlArgument.Pointer(0)]);
        connection.Listen(callback, this);
        frameAskedAt = Stopwatch.GetTimestamp();
    }

    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        if (proxy == callback)
        {
            if (opcode == CallbackDone)
            {
                // The compositor destroys the callback object itself after "done".
                connection.DestroyLocal(callback);
                callback = 0;
            }
            return;
        }
        if (opcode == LayerShellInterfaces.ConfigureEvent)
        {
            uint serial = args[0].U;
            connection.Request(LayerSurface, LayerShellInterfaces.AckConfigure, 0, WaylandClient.ProxyGetVersion(LayerSurface), [WlArgument.UInt(serial)]);
            int width = (int)Math.Min(args[1].U, 16384u);
            int height = (int)Math.Min(args[2].U, 16384u);
            // A size of 0 leaves the choice to the client: the output's mode is the whole output.
            Width = width > 0 ? width : Math.Max(1, Output.ModeWidth / Scale);
            Height = height > 0 ? height : Math.Max(1, Output.ModeHeight / Scale);
            Configured = true;
        }
        else if (opcode == LayerShellInterfaces.ClosedEvent)
        {
            Closed = true;
            Output.ClosedAt = Output.Generation;
        }
    }

    public void Dispose()
    {
        if (callback != 0)
        {
            connection.DestroyLocal(callback);
            callback = 0;
        }
        connection.Destroy(LayerSurface, LayerShellInterfaces.DestroySurface);
        connection.Destroy(Surface, SurfaceDestroy);
        connection.Flush();
    }

    private void SetBufferScale(int scale)
    {
        if (WaylandClient.ProxyGetVersion(Surface) >= 3)
        {
            connection.Request(Surface, SurfaceSetBufferScale, 0, WaylandClient.ProxyGetVersion(Surface), [WlArgument.Int(scale)]);
        }
    }
}
