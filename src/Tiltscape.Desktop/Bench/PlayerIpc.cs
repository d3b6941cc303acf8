using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tiltscape.Desktop.Bench;

/// <summary>Asks a running mpv for its dropped frames through its JSON IPC socket.</summary>
internal static class PlayerIpc
{
    /// <summary>Frames the player dropped so far (its output's and its decoder's); null where it does not answer.</summary>
    public static long? DroppedFrames(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            using var stream = new NetworkStream(socket, ownsSocket: false);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            long total = 0;
            int id = 1;
            foreach (string property in (string[])["frame-drop-count", "decoder-frame-drop-count"])
            {
                byte[] request = Encoding.UTF8.GetBytes($"{{\"command\":[\"get_property\",\"{property}\"],\"request_id\":{id.ToString(CultureInfo.InvariantCulture)}}}\n");
                stream.Write(request);
                long? value = Answer(reader, id);
                if (value is null)
                {
                    return null;
                }
                total += value.Value;
                id++;
            }
            return total;
        }
        catch (Exception e) when (e is SocketException or IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The number in the answer to request <paramref name="id"/>, skipping the events mpv sends meanwhile.</summary>
    internal static long? Answer(TextReader reader, int id)
    {
        for (int lines = 0; lines < 100; lines++)
        {
            string? line = reader.ReadLine();
            if (line is null)
            {
                return null;
            }
            long? value = Parse(line, id, out bool answered);
            if (answered)
            {
                return value;
            }
        }
        return null;
    }

    /// <summary>One line of mpv's IPC: whether it answers request <paramref name="id"/>, and its whole number (a missing property counts as 0).</summary>
    internal static long? Parse(string line, int id, out bool answered)
    {
        answered = false;
        using JsonDocument doc = JsonDocument.Parse(line);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("request_id", out JsonElement rid) || rid.ValueKind != JsonValueKind.Number || rid.GetInt32() != id)
        {
            return null;
        }
        answered = true;
        if (root.TryGetProperty("error", out JsonElement error) && error.GetString() is string e && e != "success")
        {
            // mpv leaves a count unavailable before its first frame: none dropped yet.
            return e == "property unavailable" ? 0 : null;
        }
        return root.TryGetProperty("data", out JsonElement data) && data.ValueKind == JsonValueKind.Number && data.TryGetInt64(out long n) ? n : null;
    }
}
