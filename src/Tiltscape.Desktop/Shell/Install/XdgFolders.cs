using Tiltscape.Desktop.Preferences;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>The user's base folders after the XDG rules: the variable when it is an absolute path, else the default under $HOME.</summary>
public sealed class XdgFolders
{
    private readonly Func<string, string?> environment;

    public XdgFolders(Func<string, string?> environment)
    {
        this.environment = environment;
    }

    public string Config => Base("XDG_CONFIG_HOME", ".config");

    public string Data => Base("XDG_DATA_HOME", Path.Combine(".local", "share"));

    public string Cache => Base("XDG_CACHE_HOME", ".cache");

    /// <summary>$XDG_RUNTIME_DIR where it is set and exists; null otherwise.</summary>
    public string? Runtime => environment("XDG_RUNTIME_DIR") is { Length: > 0 } dir && Path.IsPathRooted(dir) && Directory.Exists(dir) ? dir : null;

    public string Home
    {
        get
        {
            string? home = environment("HOME");
            return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : PathText.Checked(home, "HOME");
        }
    }

    private string Base(string variable, string fallback)
    {
        string? value = environment(variable);
        // A relative path is invalid and is ignored, as the XDG rules say.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? PathText.Checked(value, variable) : Path.Combine(Home, fallback);
    }
}
