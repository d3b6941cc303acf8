namespace Tiltscape.Desktop.Tests.Cli;

/// <summary>Every mistake a user can make gives exit status 2 and one line naming the argument; failures give 1.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["run", "--headless", "--pref", "nokey"], "--pref \"nokey\": expected KEY=VALUE" },
        { ["--headless", "--pref", "=1"], "--pref \"=1\"" },
        { ["--headless", "--tilt", "sideways"], "--tilt \"sideways\": unknown source" },
        { ["--headless", "--tilt", "const:1,2"], "--tilt \"const:1,2\": const needs three numbers" },
        { ["--headless", "--tilt", "const:1,x,2"], "\"x\" is not a number" },
        { ["--headless", "--tilt", "trace:"], "trace needs a file" },
        { ["--headless", "--tilt", "mouse"], "--tilt mouse needs a window" },
        { ["--headless", "--size", "540"], "--size \"540\": expected WIDTHxHEIGHT" },
        { ["--headless", "--size", "0x960"], "--size \"0x960\"" },
        { ["--headless", "--size", "-5x5"], "--size \"-5x5\"" },
        { ["--headless", "--size", "540x960x2"], "--size \"540x960x2\"" },
        { ["--headless", "--scene", "Scene 11"], "--scene \"Scene 11\": no such scene" },
        { ["--headless", "--frames", "-1"], "--frames \"-1\": expected a whole number of at least 0" },
        { ["--headless", "--frames", "many"], "--frames \"many\"" },
        { ["--headless", "--dt", "0"], "--dt \"0\": expected a step of at least 0.0001 seconds" },
        { ["--headless", "--dt", "1e-30", "--seconds", "1"], "--dt \"1e-30\": expected a step of at least 0.0001 seconds" },
        { ["render", "--out", "x", "--size", "16384x16384"], "--size \"16384x16384\": expected WIDTHxHEIGHT in pixels, each 1 to 8192" },
        { ["--prefs", "", "prefs", "list"], "--prefs: the file name is empty" },
        { ["--prefs", "", "--headless", "--frames", "1"], "--prefs: the file name is empty" },
        { ["--headless", "--dt", "1/0"], "--dt \"1/0\"" },
        { ["--headless", "--seconds", "soon"], "--seconds \"soon\"" },
        { ["--headless", "--seed", "1.5"], "--seed \"1.5\": expected a whole number" },
        { ["--realtime"], "--realtime goes with --headless" },
        { ["--dt", "0.1"], "--dt goes with --headless" },
        { ["--headless", "--wallpaper"], "--wallpaper needs a window" },
        { ["bogus"], "Unrecognized command or argument 'bogus'" },
        { ["prefs"], "(see tiltscape prefs --help)" },
        { ["prefs", "set", "k"], "Required argument missing" },
        { ["prefs", "set", "", "1"], "a preference key cannot be empty" },
        { ["render", "--frames", "2"], "--out" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Usage_errors_exit_2_with_one_line(string[] args, string expected)
    {
        var (code, _, error) = cli.Run(args);
        Assert.Equal(2, code);
        AssertOneLine(error, expected);
        Assert.False(File.Exists(cli.PrefsPath), "a refused command wrote the preference file");
    }

    [Theory]
    [InlineData("missing.csv", null, "trace file \"{0}\": cannot be read")]
    [InlineData("bad.csv", "0,0,0,-1\n1,0,0\n", "trace file \"{0}\", line 2: expected time,x,y,z")]
    public void A_bad_trace_file_exits_2_naming_the_file(string name, string? content, string expected)
    {
        string path = content is null ? cli.File(name) : cli.Write(name, content);
        var (code, _, error) = cli.Run("run", "--headless", "--frames", "1", "--tilt", "trace:" + path);
        Assert.Equal(2, code);
        AssertOneLine(error, string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path));
    }

    [Fact]
    public void Failures_exit_1_with_one_line()
    {
        var (code, _, error) = cli.Run("prefs", "get", "absent");
        Assert.Equal(1, code);
        AssertOneLine(error, "\"absent\" is not set");

        (code, _, error) = cli.Run("--headless", "--frames", "1", "--log", cli.File("no/such/folder/log.txt"));
        Assert.Equal(1, code);
        AssertOneLine(error, "--log ");

        (code, _, error) = cli.Run("--headless", "--frames", "1", "--dump", cli.File("no/such/folder/state.json"));
        Assert.Equal(1, code);
        AssertOneLine(error, "--dump ");

        cli.Write("config/tiltscape/preferences.json", "{ broken");
        foreach (string[] args in new[] { new[] { "prefs", "list" }, ["prefs", "set", "a", "1"], ["prefs", "touch", "theme_switcher"] })
        {
            (code, _, error) = cli.Run(args);
            Assert.Equal(1, code);
            AssertOneLine(error, "not valid JSON (line 1)");
        }
        Assert.Equal("{ broken", File.ReadAllText(cli.PrefsPath));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("run", "--help")]
    [InlineData("render", "--help")]
    [InlineData("prefs", "--help")]
    [InlineData("prefs", "set", "--help")]
    [InlineData("prefs", "touch", "-h")]
    [InlineData("scenes", "--help")]
    [InlineData("bench", "--help")]
    public void Every_command_has_help(params string[] args)
    {
        var (code, output, error) = cli.Run(args);
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        string command = string.Join(' ', args.Where(a => !a.StartsWith('-')));
        Assert.Contains($"Usage:\n  tiltscape {command}".TrimEnd(), output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    private static void AssertOneLine(string error, string expected)
    {
        string[] lines = error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, $"expected one line, got:\n{error}");
        Assert.StartsWith("tiltscape: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
    }
}
