using System.Diagnostics;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// A log that cannot be written (standard output closed, a full disk, --log /dev/full, both
/// streams full) changes nothing the wallpaper does: the same state at the end, exit 0, and at
/// most one line saying so.
/// </summary>
public sealed class LogFailureTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string, string?> Failing => new()
    {
        { "standard output closed", ">&-", "standard output: cannot be written" },
        { "standard output full", ">/dev/full", "standard output: cannot be written" },
        { "--log /dev/full", "--log /dev/full >/dev/null", "--log /dev/full: cannot be written" },
        { "both streams full", ">/dev/full 2>/dev/full", null },
        { "both streams closed", ">&- 2>&-", null },
    };

    [SkippableTheory]
    [MemberData(nameof(Failing))]
    public void The_wallpaper_runs_the_same_whatever_its_log_does(string what, string redirection, string? said)
    {
        Skip.IfNot(File.Exists("/bin/sh") && File.Exists("/dev/full"), "needs /bin/sh and /dev/full");
        string prefs = folder.Write("preferences.json", """{ "scenes_selection": "Scene 3" }""");
        string[] run = ["--prefs", prefs, "run", "--headless", "--frames", "30", "--seed", "7"];
        var (code, _, error) = Shell(run, folder.File("good.json"), ">/dev/null");
        Assert.Equal((0, string.Empty), (code, error));

        (code, _, error) = Shell(run, folder.File("bad.json"), redirection);
        Assert.True(code == 0, $"{what}: exit {code}: {error}");
        Assert.Equal(File.ReadAllText(folder.File("good.json")), File.ReadAllText(folder.File("bad.json")));
        if (said is not null)
        {
            Assert.Single(error.TrimEnd('\n').Split('\n'));
            Assert.Contains(said, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_dropped_line_is_counted_and_said_once()
    {
        var said = new List<string>();
        var sink = new GuardedLogSink(new FailingWriter(), "--log x", said.Add);
        for (int i = 0; i < 5; i++)
        {
            sink.WriteLine("Quality level: 3");
        }
        Assert.Equal(5, sink.Dropped);
        Assert.Equal(["--log x: cannot be written (No space left on device); the debug log is dropped from here on"], said);
    }

    /// <summary>The program under /bin/sh, so that its streams can be closed or sent to a full device.</summary>
    private static (int Code, string Output, string Error) Shell(string[] args, string dump, string redirection)
    {
        string quoted = string.Join(' ', args.Append("--dump").Append(dump).Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        // The redirections of standard error come last, so that the shell's own message would still show.
        start.ArgumentList.Add($"exec '{BuiltProgram.Path}' {quoted} {redirection}");
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
        return (process.ExitCode, output.Result, error.Result);
    }

    private sealed class FailingWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }
}
