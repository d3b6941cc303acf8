using System.Diagnostics;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// Homes and preference paths whose bytes are not UTF-8, set from a shell as a user would: the
/// program refuses them in one line, and makes no tree of another name beside them nor writes
/// another path into an entry.
/// </summary>
public sealed class NonUtf8PathTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string, int> Setups() => new()
    {
        // what is not UTF-8, the command, the exit status
        { "HOME", "prefs set colorFilter 2", 1 },
        { "HOME", "autostart on", 1 },
        { "HOME", "install-desktop-entry", 1 },
        { "--prefs", "prefs set colorFilter 2", 2 },
        { "--prefs", "autostart on", 2 },
        { "--prefs", "install-desktop-entry", 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Setups))]
    public void A_path_that_is_not_utf8_is_refused_and_nothing_is_made_under_another_name(string what, string command, int status)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "a Unix shell");
        // The folder exists under its real bytes; HOME or --prefs name it (or a file in it) by them.
        string run = what == "HOME"
            ? $"(unset XDG_CONFIG_HOME XDG_DATA_HOME XDG_STATE_HOME; HOME=\"$dir\" \"$0\" {command})"
            : $"HOME=\"$1/home\" \"$0\" --prefs \"$dir/p.json\" {command}";
        // .NET cannot name that folder afterwards (that is the point): the shell counts what is in it.
        string script = $"dir=\"$1/nu$(printf '\\377\\376')\"; mkdir \"$dir\"; {run}; status=$?; echo \"inside: $(ls -A \"$dir\" | wc -l)\"; exit $status";
        var start = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["-c", script, BuiltProgram.Path, folder.Path])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        start.Environment["XDG_DATA_HOME"] = folder.File("data");
        start.Environment.Remove("TILTSCAPE_PREFS");
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));

        Assert.Equal(status, process.ExitCode);
        string line = Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Contains("is not valid UTF-8", line, StringComparison.Ordinal);
        // One folder, under its real bytes: nothing named with U+FFFD beside it, nothing in it, no entries.
        string[] made = Directory.GetFileSystemEntries(folder.Path);
        Assert.Single(made, m => Path.GetFileName(m).StartsWith("nu", StringComparison.Ordinal));
        Assert.EndsWith("inside: 0\n", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder.File("config/autostart")) || Directory.Exists(folder.File("data/applications")), output);
    }
}
