using System.Globalization;
using System.Net;
using System.Text;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// The display a desktop background would cover, named by what it is rather than how it was
/// spelt: an X server by its resolved address, display number and screen (":72", ":72.0" and
/// "unix:72" are one), a Wayland compositor by its socket's real path and inode.
/// </summary>
public sealed record DisplayIdentity(string Key, string Shown, bool IsX, string? XName, int Screen, string? SocketFolder)
{
    /// <summary>The display of the environment: the Wayland one where set, else the X one, else none.</summary>
    public static DisplayIdentity Of(Func<string, string?> environment)
    {
        if (environment("WAYLAND_DISPLAY") is { Length: > 0 } wayland)
        {
            return OfWayland(wayland, environment("XDG_RUNTIME_DIR"));
        }
        if (environment("DISPLAY") is { Length: > 0 } x)
        {
            return OfX(x);
        }
        return new DisplayIdentity("none", "no display", IsX: false, XName: null, Screen: 0, SocketFolder: null);
    }

    /// <summary>A Wayland socket: relative names live in the runtime folder, as libwayland finds them.</summary>
    public static DisplayIdentity OfWayland(string name, string? runtime)
    {
        string socket = Path.IsPathRooted(name) ? name : Path.Combine(runtime ?? string.Empty, name);
        if (UnixFile.Available && Path.IsPathRooted(socket))
        {
            try
            {
                FileFacts facts = UnixFile.Stat(socket);
                if (facts.Exists)
                {
                    string real = new FileInfo(socket).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(socket);
                    string key = string.Create(CultureInfo.InvariantCulture, $"wayland-{facts.Device:x}.{facts.Inode}-{Safe(Path.GetFileName(real))}");
                    return new DisplayIdentity(key, $"Wayland {real}", IsX: false, XName: null, Screen: 0, SocketFolder: Path.GetDirectoryName(real));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not to be looked at: named by the spelling, as the compositor cannot be reached either.
            }
        }
        return new DisplayIdentity("wayland-" + Safe(name), $"Wayland {name}", IsX: false, XName: null, Screen: 0, SocketFolder: null);
    }

    /// <summary>An X display name, "[protocol/][host]:number[.screen]".</summary>
    public static DisplayIdentity OfX(string name, Func<string, IPAddress[]?>? resolve = null)
    {
        string rest = name;
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        string protocol = string.Empty;
        int colon = rest.LastIndexOf(':');
        if (slash >= 0 && (colon < 0 || slash < colon) && !rest.StartsWith('/'))
        {
            protocol = rest[..slash].ToLowerInvariant();
            rest = rest[(slash + 1)..];
            colon = rest.LastIndexOf(':');
        }
        if (colon < 0 || !TryNumberAndScreen(rest[(colon + 1)..], out int number, out int screen))
        {
            return new DisplayIdentity("x-" + Safe(name), $"X {name}", IsX: true, XName: name, Screen: 0, SocketFolder: null);
        }
        string host = rest[..colon].TrimEnd(':');
        string address = IsLocal(protocol, host) ? "local" : AddressOf(host, resolve ?? Resolve);
        string key = string.Create(CultureInfo.InvariantCulture, $"x-{Safe(address)}-{number}.{screen}");
        string shown = string.Create(CultureInfo.InvariantCulture, $"X {(address == "local" ? string.Empty : address)}:{number}.{screen}");
        return new DisplayIdentity(key, shown, IsX: true, XName: name, Screen: screen, SocketFolder: null);
    }

    private static bool TryNumberAndScreen(string text, out int number, out int screen)
    {
        screen = 0;
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        string numberText = dot < 0 ? text : text[..dot];
        return int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && (dot < 0 || int.TryParse(text[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out screen));
    }

    // The local socket, or a name for this machine: the same server as ":N".
    private static bool IsLocal(string protocol, string host) =>
        protocol is "unix" or "local" || host == "unix" || host.Contains('/', StringComparison.Ordinal)
        || (host.Length == 0 && protocol is not ("tcp" or "inet" or "inet6"));

    private static string AddressOf(string host, Func<string, IPAddress[]?> resolve)
    {
        string bare = host.Trim('[', ']');
        if (bare.Length == 0 || string.Equals(bare, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return "local";
        }
        IPAddress[]? addresses = IPAddress.TryParse(bare, out IPAddress? literal) ? [literal] : resolve(bare);
        if (addresses is not { Length: > 0 })
        {
            return bare.ToLowerInvariant();
        }
        if (addresses.All(IPAddress.IsLoopback) || string.Equals(bare, Environment.MachineName, StringComparison.OrdinalIgnoreCase))
        {
            return "local";
        }
        IPAddress first = addresses.OrderBy(a => a.AddressFamily).First();
        return (first.IsIPv4MappedToIPv6 ? first.MapToIPv4() : first).ToString();
    }

    // A name server that does not answer must not hold the start up for long.
    private static IPAddress[]? Resolve(string host)
    {
        try
        {
            Task<IPAddress[]> lookup = Dns.GetHostAddressesAsync(host);
            return lookup.Wait(TimeSpan.FromSeconds(2)) ? lookup.Result : null;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    internal static string Safe(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_');
        }
        return safe.ToString();
    }
}
