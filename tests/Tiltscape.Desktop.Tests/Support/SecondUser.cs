using System.Diagnostics;
using System.Globalization;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>
/// A second account for tests of what one user must not do to another: made as a system user
/// when the tests run as root (as in CI), else the tests that need it skip.
/// </summary>
public static class SecondUser
{
    public const string Name = "tiltscape-other";

    private static readonly object Gate = new();

    /// <summary>The account's user id, or null with why there is none.</summary>
    public static uint? Ensure(out string? missing)
    {
        lock (Gate)
        {
            if (Environment.UserName != "root" && Run("id", "-u") is not "0")
            {
                missing = "a second user needs the tests to run as root (as CI does)";
                return null;
            }
            if (Run("id", "-u", Name) is null)
            {
                _ = Run("useradd", "--system", "--no-create-home", "--shell", "/usr/sbin/nologin", Name);
            }
            string? id = Run("id", "-u", Name);
            missing = id is null ? $"the user {Name} could not be made (useradd)" : null;
            return id is null ? null : uint.Parse(id, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Gives a folder (and nothing in it) to the second user.</summary>
    public static void Own(string folder) => Assert.NotNull(Run("chown", Name, folder));

    /// <summary>A start of <paramref name="program"/> as the second user, with exactly these variables besides PATH.</summary>
    public static ProcessStartInfo Start(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-u", Name, "--", "env", "-i", "PATH=/usr/local/bin:/usr/bin:/bin"])
        {
            start.ArgumentList.Add(a);
        }
        foreach (KeyValuePair<string, string> variable in environment)
        {
            start.ArgumentList.Add($"{variable.Key}={variable.Value}");
        }
        start.ArgumentList.Add(program);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>Runs a tool; its trimmed standard output, or null when it fails.</summary>
    private static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(start)!;
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
