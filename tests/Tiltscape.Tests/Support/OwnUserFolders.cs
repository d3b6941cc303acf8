using System.Runtime.CompilerServices;

namespace Tiltscape.Tests.Support;

/// <summary>
/// Gives the test run its own empty HOME and XDG folders before any test runs, so that no test
/// reads or writes the user's files (a preference file with a colour set, a cache, autostart
/// entries, a running wallpaper's lock); every process a test starts inherits them.
/// </summary>
internal static class OwnUserFolders
{
    private static readonly string[] Folders = ["HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR"];

#pragma warning disable CA2255 // A test assembly is the program here: its environment must be set before the first test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Take()
    {
        if (Environment.GetEnvironmentVariable("TILTSCAPE_TEST_HOME") is { Length: > 0 })
        {
            // Already set up by the test run that started this process.
            return;
        }
        string root = Directory.CreateTempSubdirectory("tiltscape-tests-").FullName;
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            // dotnet (the publish test) keeps the user's package cache and its own first-run state: packages, not settings of ours.
            KeepIfUnset("NUGET_PACKAGES", Path.Combine(home, ".nuget", "packages"));
            KeepIfUnset("DOTNET_CLI_HOME", home);
        }
        foreach (string name in Folders)
        {
            string folder = Path.Combine(root, name.ToLowerInvariant());
            Directory.CreateDirectory(folder);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Environment.SetEnvironmentVariable(name, folder);
        }
        Environment.SetEnvironmentVariable("TILTSCAPE_PREFS", null);
        // The user's session bus is theirs too: a background started by a test puts no icon in their tray.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        Environment.SetEnvironmentVariable("TILTSCAPE_TEST_HOME", root);
    }

    private static void KeepIfUnset(string name, string value)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)))
        {
            Environment.SetEnvironmentVariable(name, value);
        }
    }
}
