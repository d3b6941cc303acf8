/*
 * Puts a FIFO, or a symbolic link to /dev/zero, where the program expects an ordinary file, then
 * runs a command that opens it. Opening a FIFO for reading waits for a writer, and /dev/zero never
 * ends, so a careless read would hang or fill memory. The test works out path and arguments from
 * the place, makes the special file, runs the command, and checks time, file kind, exit code and
 * error lines. Most places use the built program; "scene file" runs the command line in this
 * process.
 */
using System.Diagnostics;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// Every file the program opens besides the preference file (entries, logs, dumps, traces,
/// scenes) as a FIFO or a link to an endless device: the program neither hangs nor reads it
/// whole, says so in one line and leaves it as it is.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string> Setups()
    {
        var data = new TheoryData<string, string>();
        // Seven places with two kinds give fourteen cases; the default log file adds one more, as
        // a FIFO only.
        foreach (string place in (string[])["autostart status", "autostart on", "install-desktop-entry", "--log", "--dump", "--tilt trace:", "scene file"])
        {
            data.Add(place, "fifo");
            data.Add(place, "/dev/zero");
        }
        data.Add("default log file", "fifo");
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Setups))]
    public void A_fifo_or_endless_device_is_refused_in_one_line_at_once(string place, string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix files");
        Skip.If(place == "default log file" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the default log file is a window's: run under xvfb-run");
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = folder.File("home"),
            ["XDG_CONFIG_HOME"] = folder.File("config"),
            ["XDG_DATA_HOME"] = folder.File("data"),
            ["XDG_STATE_HOME"] = folder.File("state"),
            ["XDG_CACHE_HOME"] = folder.File("cache"),
            ["TILTSCAPE_PREFS"] = folder.File("preferences.json"),
        };
        string scenes = folder.File("scenes");
        // The log goes to an ordinary file here, so that in the cases built on this string only
        // the dump, trace or scene is special. The {0} added later is filled in with path further
        // down.
        string headless = $"run --headless --frames 2 --log {folder.File("log.txt")}";
        (string path, string args) = place switch
        {
            "autostart status" => (folder.File("config/autostart/tiltscape.desktop"), "autostart status"),
            "autostart on" => (folder.File("config/autostart/tiltscape.desktop"), "autostart on"),
            "install-desktop-entry" => (folder.File("data/applications/tiltscape.desktop"), "install-desktop-entry --remove"),
            "--log" => (folder.File("log"), "run --headless --frames 2 --log {0}"),
            "--dump" => (folder.File("dump.json"), headless + " --dump {0}"),
            "--tilt trace:" => (folder.File("trace.csv"), headless + " --tilt trace:{0}"),
            "scene file" => (Path.Combine(scenes, "scene1.json"), headless + " --scene Scene_1"),
            _ => (folder.File("state/tiltscape/tiltscape.log"), $"render --scene Scene_3 --frames 1 --size 16x16 --out {folder.File("out")}"),
        };
        // The whole scene folder is copied and only scene1.json removed, so the special file takes
        // the place of one scene among otherwise normal ones.
        if (place == "scene file")
        {
            CopyScenes(scenes);
            File.Delete(path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "fifo")
        {
            Tool("mkfifo", path);
        }
        else
        {
            // For this kind the string is itself the device path, and so the link's target.
            File.CreateSymbolicLink(path, kind);
        }
        // Taken without following links, so it is a FIFO or a link. The same look after the run
        // shows whether the program replaced it with a file of its own.
        FileKind made = UnixFile.Stat(path, followLinks: false).Kind;

        // Words are split at spaces first, then underscores become spaces: "--scene Scene_1"
        // yields the two arguments "--scene" and "Scene 1". Paths pass through the same steps, so
        // the temporary folder's path must contain neither character.
        string[] words = [.. string.Format(System.Globalization.CultureInfo.InvariantCulture, args, path).Split(' ').Select(w => w.Replace('_', ' '))];
        var clock = Stopwatch.StartNew();
        (int code, string output, string error) = place == "scene file" ? RunWithScenes(scenes, environment, words) : BuiltProgram.Run(environment, words);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
        Assert.Equal(made, UnixFile.Stat(path, followLinks: false).Kind);
        // Written to, a device such as /dev/null or /dev/zero swallows what it gets, as a terminal would.
        if (kind == "/dev/zero" && place is "--log" or "--dump")
        {
            // The "or" belongs to the pattern, so this covers both --log and --dump, for /dev/zero
            // only. Their FIFO cases go on to the refusal checks below.
            Assert.True(code == 0, error);
            return;
        }
        Assert.True(code != 0, $"exit 0 for {kind} at {place}: {output} {error}");
        string[] lines = error.TrimEnd('\n').Split('\n');
        Assert.All(lines, line => Assert.StartsWith("tiltscape: ", line, StringComparison.Ordinal));
        // The reason must be on the first line and name the kind of file found. For the link that
        // is the device behind it, not the link.
        Assert.Contains(kind == "fifo" ? "a FIFO" : "a character device", lines[0], StringComparison.Ordinal);
        // A scene that cannot be loaded adds the session's own line after the reason.
        Assert.Equal(place == "scene file" ? 2 : 1, lines.Length);
    }

    // A build's scene folder is the one beside the program: a folder of the test's own is given
    // to the command line in this process instead.
    private static (int, string, string) RunWithScenes(string scenes, Dictionary<string, string> environment, string[] words)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var context = new Desktop.Cli.CliContext { Output = output, Error = error, Environment = environment.GetValueOrDefault, ScenesDirectory = scenes };
        // Run on another thread so that a blocked open fails the wait below after 30 seconds
        // instead of hanging the test run.
        Task<int> run = Task.Run(() => Desktop.Cli.CommandLine.Run(words, context));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the run did not end");
        return (run.Result, output.ToString(), error.ToString());
    }

    private static void CopyScenes(string to)
    {
        // The scenes come from beside the built program, so it has to be built before this runs.
        // Subfolders are not copied.
        string from = Path.Combine(Path.GetDirectoryName(BuiltProgram.Path)!, "scenes");
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    private static void Tool(string name, params string[] args)
    {
        using Process process = Process.Start(name, args);
        // A failed mkfifo stops the test here, before a missing file could be mistaken for the
        // program's refusal.
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
