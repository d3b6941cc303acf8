using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text.Json;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.X11;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// Which outputs sway's windows cover, read from sway's window tree over its IPC socket
/// ($SWAYSOCK): on each output, the windows shown on its visible workspace, tiled, floating or
/// full screen, and whether together they leave nothing of the workspace's area (the output less
/// its bars) to be seen. A tiling compositor's windows carry no maximised state, so only the tree
/// tells that they fill the output.
/// </summary>
internal sealed class SwayTree : IDisposable
{
    private const int GetTree = 4;
    private const int HeaderSize = 14;
    private const int LargestReply = 16 << 20;
    private static ReadOnlySpan<byte> Magic => "i3-ipc"u8;

    private readonly Socket socket;
    private readonly HashSet<string> covered = new(StringComparer.Ordinal);
    private readonly List<WindowRect> shown = [];
    private readonly CoverGeometry geometry = new();

    private SwayTree(Socket socket)
    {
        this.socket = socket;
    }

    /// <summary>Connects to the socket $SWAYSOCK names; null where sway does not run (or its socket does not answer).</summary>
    public static SwayTree? Connect(Func<string, string?> environment)
    {
        if (environment("SWAYSOCK") is not { Length: > 0 } path)
        {
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 500, SendTimeout = 500 };
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return new SwayTree(socket);
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Whether the socket still answers; once it does not, the tree is not asked again.</summary>
    public bool Alive { get; private set; } = true;

    /// <summary>Whether the output of this name was covered when the tree was last read.</summary>
    public bool Covers(string output) => covered.Contains(output);

    /// <summary>Reads the tree again; false when sway did not answer (nothing counts as covered then).</summary>
    public bool Refresh()
    {
        covered.Clear();
        if (!Alive)
        {
            return false;
        }
        try
        {
            byte[] reply = Ask(GetTree);
            using JsonDocument tree = JsonDocument.Parse(reply);
            foreach (JsonElement output in Children(tree.RootElement))
            {
                if (Text(output, "type") == "output" && Text(output, "name") is { } name && !name.StartsWith("__", StringComparison.Ordinal) && OutputCovered(output))
                {
                    covered.Add(name);
                }
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or JsonException or InvalidOperationException or ObjectDisposedException)
        {
            Alive = false;
            return false;
        }
    }

    public void Dispose() => socket.Dispose();

    private bool OutputCovered(JsonElement output)
    {
        foreach (JsonElement workspace in Children(output))
        {
            if (Text(workspace, "type") != "workspace" || !TryRect(workspace, out WindowRect area))
            {
                continue;
            }
            shown.Clear();
            CollectShown(workspace);
            // The visible workspace is the one whose windows are shown.
            if (shown.Count > 0)
            {
                return geometry.Covers(new MonitorArea(string.Empty, area.X, area.Y, area.Width, area.Height), shown);
            }
        }
        return false;
    }

    private void CollectShown(JsonElement node)
    {
        foreach (JsonElement child in Children(node))
        {
            if (child.TryGetProperty("visible", out JsonElement visible) && visible.ValueKind == JsonValueKind.True && TryRect(child, out WindowRect r))
            {
                shown.Add(r);
            }
            CollectShown(child);
        }
    }

    private static IEnumerable<JsonElement> Children(JsonElement node)
    {
        foreach (string list in (string[])["nodes", "floating_nodes"])
        {
            if (node.TryGetProperty(list, out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement child in children.EnumerateArray())
                {
                    yield return child;
                }
            }
        }
    }

    private static string? Text(JsonElement node, string name) =>
        node.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool TryRect(JsonElement node, out WindowRect rect)
    {
        rect = default;
        if (!node.TryGetProperty("rect", out JsonElement r) || r.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        if (r.TryGetProperty("x", out JsonElement x) && x.TryGetInt32(out int left)
            && r.TryGetProperty("y", out JsonElement y) && y.TryGetInt32(out int top)
            && r.TryGetProperty("width", out JsonElement w) && w.TryGetInt32(out int width)
            && r.TryGetProperty("height", out JsonElement h) && h.TryGetInt32(out int height))
        {
            rect = new WindowRect(left, top, width, height);
            return true;
        }
        return false;
    }

    private byte[] Ask(int type)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[10..], type);
        socket.Send(header);
        ReadExactly(header);
        if (!header[..6].SequenceEqual(Magic))
        {
            throw new InvalidOperationException("sway's socket does not speak its IPC");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(header[6..]);
        if (length < 0 || length > LargestReply)
        {
            throw new InvalidOperationException("sway's reply is too long");
        }
        byte[] reply = new byte[length];
        ReadExactly(reply);
        return reply;
    }

    private void ReadExactly(Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = socket.Receive(into[got..]);
            if (n <= 0)
            {
                throw new IOException("sway closed its socket");
            }
            got += n;
        }
    }
}
