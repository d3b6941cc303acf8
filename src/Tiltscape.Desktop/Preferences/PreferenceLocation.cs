namespace Tiltscape.Desktop.Preferences;

/// <summary>Which preference file a command uses: --prefs, else $TILTSCAPE_PREFS, else the XDG config file.</summary>
public static class PreferenceLocation
{
    public const string EnvironmentVariable = "TILTSCAPE_PREFS";

    public static string Resolve(string? fromCommandLine, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(fromCommandLine))
        {
            return Path.GetFullPath(fromCommandLine);
        }
        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        return DefaultFile(environment);
    }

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
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "tiltscape", "preferences.json");
    }
}
