namespace Tiltscape.Desktop.Preferences;

/// <summary>Which preference file a command uses: --prefs, else $TILTSCAPE_PREFS, else the XDG config file.</summary>
public static class PreferenceLocation
{
    public const string EnvironmentVariable = "TILTSCAPE_PREFS";

    public static string Resolve(string? fromCommandLine, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (fromCommandLine is not null)
        {
            // An empty name is a slip (an unset shell variable), not a wish for the default file.
            if (!PathText.IsUtf8(fromCommandLine))
            {
                throw new UsageException($"--prefs: the file name is not valid UTF-8 ({PathText.Shown(fromCommandLine)}); tiltscape uses only paths whose names are UTF-8");
            }
            return fromCommandLine.Length > 0 ? Path.GetFullPath(fromCommandLine) : throw new UsageException("--prefs: the file name is empty");
        }
        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(PathText.Checked(fromEnvironment, EnvironmentVariable));
        }
        return DefaultFile(environment);
    }

    /// <summary>Whether a path is the default file, whose folders a writer may make (a path the user gave must exist).</summary>
    public static bool IsDefault(string path, Func<string, string?>? environment = null) =>
        string.Equals(Path.GetFullPath(path), Path.GetFullPath(DefaultFile(environment ?? Environment.GetEnvironmentVariable)), StringComparison.Ordinal);

    /// <summary>$XDG_CONFIG_HOME/tiltscape/preferences.json, else ~/.config/tiltscape/preferences.json.</summary>
    public static string DefaultFile(Func<string, string?> environment)
    {
        string? config = environment("XDG_CONFIG_HOME");
        // A relative XDG_CONFIG_HOME is invalid and is ignored, as the XDG rules say.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            config = Path.Combine(PathText.Checked(home, "HOME"), ".config");
        }
        return Path.Combine(PathText.Checked(config, "XDG_CONFIG_HOME"), "tiltscape", "preferences.json");
    }
}
