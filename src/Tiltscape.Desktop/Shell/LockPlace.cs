using System.Globalization;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// Where a display's background lock lives: beside the Wayland socket when that folder is the
/// user's own (so every start on that compositor meets there), else in $XDG_RUNTIME_DIR (which no
/// cache cleaner empties), else in a folder of the temporary folder that only the user can write.
/// </summary>
public sealed record LockPlace(string Path, DisplayIdentity Display, string? Note)
{
    public static LockPlace Locate(Func<string, string?> environment)
    {
        DisplayIdentity display = DisplayIdentity.Of(environment);
        string file = $"tiltscape-wallpaper-{display.Key}.lock";
        if (display.SocketFolder is { } socketFolder && IsPrivate(socketFolder))
        {
            return new LockPlace(System.IO.Path.Combine(socketFolder, file), display, null);
        }
        string? runtime = environment("XDG_RUNTIME_DIR");
        string? why = runtime is not { Length: > 0 } ? "$XDG_RUNTIME_DIR is not set"
            : !System.IO.Path.IsPathRooted(runtime) ? $"$XDG_RUNTIME_DIR ({runtime}) is not an absolute path"
            : !IsPrivate(runtime) ? $"$XDG_RUNTIME_DIR ({runtime}) is not a folder of yours that only you can write"
            : null;
        if (why is null)
        {
            return new LockPlace(System.IO.Path.Combine(runtime!, file), display, null);
        }
        string fallback = System.IO.Path.Combine(System.IO.Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"tiltscape-{LockHolders.User}"));
        if (!MakePrivate(fallback))
        {
            throw new SessionException($"{why}, and {fallback} is not a folder that only you can write (another user's, or a link): the desktop background cannot be locked; set XDG_RUNTIME_DIR");
        }
        return new LockPlace(System.IO.Path.Combine(fallback, file), display, $"{why}; the desktop background's lock is kept in {fallback}");
    }

    /// <summary>A folder (a link to one is followed) owned by this user that no one else can write.</summary>
    internal static bool IsPrivate(string folder)
    {
        if (!UnixFile.Available)
        {
            return Directory.Exists(folder);
        }
        try
        {
            FileFacts facts = UnixFile.Stat(folder);
            return facts.Kind == FileKind.Folder && facts.Owner == LockHolders.User
                && (facts.Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // Made here if missing; one that is there must be a real folder (not a link) of this user's alone.
    private static bool MakePrivate(string folder)
    {
        if (OperatingSystem.IsWindows() || !UnixFile.Available)
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        try
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            FileFacts facts = UnixFile.Stat(folder, followLinks: false);
            return facts.Kind == FileKind.Folder && facts.Owner == LockHolders.User
                && (facts.Mode & (UnixFileMode)0x3F) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
