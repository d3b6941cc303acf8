using System.Runtime.InteropServices;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>A monitor as the compositor describes it (wl_output): its mode, scale and name.</summary>
internal sealed unsafe class WaylandOutput : IWaylandEvents
{
    private const uint GeometryEvent = 0;
    private const uint ModeEvent = 1;
    private const uint DoneEvent = 2;
    private const uint ScaleEvent = 3;
    private const uint NameEvent = 4;
    private const uint ReleaseRequest = 0;
    private const uint ModeCurrent = 1;

    private readonly WaylandConnection connection;
    private bool named;

    public WaylandOutput(WaylandConnection connection, uint globalName, nint proxy)
    {
        this.connection = connection;
        GlobalName = globalName;
        Proxy = proxy;
        Label = $"output {globalName}";
        connection.Listen(proxy, this);
    }

    public uint GlobalName { get; }

    public nint Proxy { get; }

    /// <summary>The compositor's name for it ("HEADLESS-1", "DP-2") where it tells one, else its make and model.</summary>
    public string Label { get; private set; }

    /// <summary>The compositor's name of the output ("DP-1"), where it gives one (wl_output 4).</summary>
    public string? Name { get; private set; }

    public int ModeWidth { get; private set; }

    public int ModeHeight { get; private set; }

    public int Scale { get; private set; } = 1;

    /// <summary>Whether the first full description has arrived.</summary>
    public bool Described { get; private set; }

    /// <summary>Counts the descriptions (each "done").</summary>
    public int Generation { get; private set; }

    /// <summary>The description in force when the compositor last closed this output's background; it is not offered another until the output changes.</summary>
    public int? ClosedAt { get; set; }

    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        switch (opcode)
        {
            case GeometryEvent when !named:
                string make = Text(args[4].S);
                string model = Text(args[5].S);
                string both = $"{make} {model}".Trim();
                if (both.Length > 0)
                {
                    Label = both;
                }
                break;
            case ModeEvent when (args[0].U & ModeCurrent) != 0:
                ModeWidth = args[1].I;
                ModeHeight = args[2].I;
                break;
            case ScaleEvent:
                Scale = Math.Max(1, args[0].I);
                break;
            case NameEvent:
                named = true;
                Label = Text(args[0].S);
                Name = Label;
                break;
            case DoneEvent:
                Described = true;
                Generation++;
                break;
        }
    }

    /// <summary>The output went away or the program ends.</summary>
    public void Release()
    {
        if (WaylandClient.ProxyGetVersion(Proxy) >= 3)
        {
            connection.Destroy(Proxy, ReleaseRequest);
        }
        else
        {
            connection.DestroyLocal(Proxy);
        }
    }

    private static string Text(nint utf8)
    {
        string text = utf8 == 0 ? string.Empty : Marshal.PtrToStringUTF8(utf8) ?? string.Empty;
        return text.Length > 60 ? text[..60] : text;
    }
}
