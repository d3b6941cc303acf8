namespace Tiltscape.Desktop.Cli;

/// <summary>
/// Where the debug log goes. A headless run prints it (scripts read it); a window or a render
/// writes it to the log file, so that a terminal is not filled with it; "--log -" prints it anyway.
/// </summary>
internal static class LogDestination
{
    public const string StandardOutput = "-";

    public const string DefaultDescription = "$XDG_STATE_HOME/tiltscape/tiltscape.log or ~/.local/state/tiltscape/tiltscape.log";

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The log file to open, or null for standard output.</summary>
    public static string? Choose(string? fromCommandLine, bool windowed, Func<string, string?> environment)
    {
        if (fromCommandLine == StandardOutput)
        {
            return null;
        }
        if (fromCommandLine is not null)
        {
            return fromCommandLine;
        }
        if (!windowed)
        {
            return null;
        }
        string file = DefaultFile(environment);
        string folder = Path.GetDirectoryName(file)!;
        try
        {
            if (!Directory.Exists(folder))
            {
                Preferences.GuardedFile.MakeFolder(folder, OwnerOnlyFolder);
            }
        }
        catch (IOException e)
        {
            throw new Host.SessionException($"the log folder: {e.Message}; give --log FILE, or --log - for standard output");
        }
        return file;
    }

    /// <summary>The log file opened afresh, as the preference file is read: never a FIFO, folder or socket, never blocking.</summary>
    public static StreamWriter Open(string file) => new(Preferences.GuardedFile.OpenForWriting(file, Preferences.GuardedFile.OwnerOnly));

    /// <summary>$XDG_STATE_HOME/tiltscape/tiltscape.log, else ~/.local/state/tiltscape/tiltscape.log.</summary>
    public static string DefaultFile(Func<string, string?> environment)
    {
        string? state = environment("XDG_STATE_HOME");
        // A relative XDG_STATE_HOME is invalid and is ignored, as the XDG rules say.
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            state = Path.Combine(Preferences.PathText.Checked(home, "HOME"), ".local", "state");
        }
        return Path.Combine(Preferences.PathText.Checked(state, "XDG_STATE_HOME"), "tiltscape", "tiltscape.log");
    }
}
