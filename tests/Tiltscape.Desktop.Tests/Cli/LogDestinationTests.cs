/*
 * Runs the program with real arguments and checks where its start-up lines, or a failure to write
 * them, end up. Both tests point TILTSCAPE_PREFS and XDG_STATE_HOME into a temporary folder, so
 * the preferences and the default log come from there and not from the user's own files. The
 * folder belongs to one test instance and goes with Dispose. Cases that open a window are skipped
 * where DisplayProbe reports a problem.
 */
using Tiltscape.Desktop.Rendering;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Cli;

/// <summary>Where the debug log's start-up lines go: the log file for a window or a render, standard output headless or with --log -.</summary>
public sealed class LogDestinationTests : IDisposable
{
    private const string StartLine = "X Min: -0.399";

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [SkippableTheory]
    [InlineData(true, false, "run", "--headless", "--frames", "1")]
    [InlineData(true, false, "run", "--headless", "--frames", "1", "--log", "-")]
    [InlineData(false, true, "render", "--frames", "1", "--size", "54x96", "--out", "{out}")]
    [InlineData(true, false, "render", "--frames", "1", "--size", "54x96", "--out", "{out}", "--log", "-")]
    [InlineData(false, true, "run", "--frames", "2", "--size", "54x96", "--tilt", "const:0,0,-1")]
    public void Start_up_lines_go_where_the_run_sends_them(bool toOutput, bool toLogFile, params string[] args)
    {
        // A render needs a display although it is given no --headless; of the run cases, only
        // those with --headless go without one.
        bool needsDisplay = args[0] == "render" || !args.Contains("--headless");
        if (needsDisplay)
        {
            string? problem = DisplayProbe.Problem();
            Skip.If(problem is not null, problem);
        }
        // Attribute arguments must be constants, so the rows carry {out} and the temporary path is
        // filled in here.
        string[] filled = args.Select(a => a.Replace("{out}", folder.File("frames"), StringComparison.Ordinal)).ToArray();
        var (code, output, error) = BuiltProgram.Run(
            new Dictionary<string, string> { ["TILTSCAPE_PREFS"] = folder.File("preferences.json"), ["XDG_STATE_HOME"] = folder.File("state") },
            filled);
        Assert.True(code == 0, error);

        string logFile = folder.File("state/tiltscape/tiltscape.log");
        Assert.Equal(toOutput, output.Contains(StartLine, StringComparison.Ordinal));
        // A missing file counts as not containing the line, so the rows that expect false pass
        // whether or not a log file was created.
        Assert.Equal(toLogFile, File.Exists(logFile) && File.ReadAllText(logFile).Contains(StartLine, StringComparison.Ordinal));
        Assert.DoesNotContain(StartLine, error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_default_log_file_that_fails_is_named_as_the_log_file()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        string? problem = DisplayProbe.Problem();
        Skip.If(problem is not null, problem);
        Directory.CreateDirectory(folder.File("state/tiltscape"));
        // Opening /dev/full succeeds but writing to it fails as on a full disk, so the default log
        // fails at the write and not at the open.
        File.CreateSymbolicLink(folder.File("state/tiltscape/tiltscape.log"), "/dev/full");

        var (code, _, error) = BuiltProgram.Run(
            new Dictionary<string, string> { ["TILTSCAPE_PREFS"] = folder.File("preferences.json"), ["XDG_STATE_HOME"] = folder.File("state") },
            "render", "--frames", "1", "--size", "54x96", "--out", folder.File("frames"));

        Assert.True(code == 0, error);
        Assert.Contains($"the log file {folder.File("state/tiltscape/tiltscape.log")}: cannot be written", error, StringComparison.Ordinal);
        // No --log was passed here, so the message must name the file and not an option.
        Assert.DoesNotContain("--log", error, StringComparison.Ordinal);
    }
}
