namespace Tiltscape.Desktop.Preferences;

/// <summary>
/// Paths whose bytes are not UTF-8 (a home folder named in Latin-1, say) reach .NET with U+FFFD in
/// place of each bad byte; used as they are, they would name another file. Such a path is refused.
/// </summary>
public static class PathText
{
    public const char Replacement = '\uFFFD';

    public static bool IsUtf8(string path) => !path.Contains(Replacement, StringComparison.Ordinal);

    /// <summary>The path as a message can show it: each undecodable byte as "?".</summary>
    public static string Shown(string path) => path.Replace(Replacement, '?');

    /// <summary>The path, or an IOException naming what it came from.</summary>
    public static string Checked(string path, string from) =>
        IsUtf8(path) ? path : throw new IOException($"{from} is not valid UTF-8 ({Shown(path)}); tiltscape uses only paths whose names are UTF-8");
}
