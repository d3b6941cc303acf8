/*
 * Holds the command line to its contract for scripts: status 2 for a mistake in the arguments, 1
 * for a failure while doing the work, 0 for success, and one line on standard error that starts
 * with the program's name. The tests run commands through the Cli helper, and those that expect an
 * error pass the text to AssertOneLine. Several also read the preference file afterwards, since a
 * refused or failed command must leave it untouched. Help is tested here too, as it must succeed
 * and keep standard error empty.
 */
namespace Tiltscape.Desktop.Tests.Cli;

/// <summary>Every mistake a user can make gives exit status 2 and one line naming the argument; failures give 1.</summary>
public sealed class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees a preference file
    /// left by another.
    /// </summary>
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Each row is an argument list and a piece of text that the error line must contain. Some rows
    /// give the whole message, others only the quoted argument, such as --pref "=1", where the rest
    /// of the wording is left free. Limits are tried from outside: 0 and 6 for a range of 1..5,
    /// 16384 for a side of at most 8192. Rows that start with an option have no command and must be
    /// refused in the same way. A new check on user input should get a row here.
    /// </summary>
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
        { ["--headless", "--scene", "11"], "--scene \"11\": no such scene" },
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
        { ["bogus"], "'bogus' is not a command (commands: run, render, prefs, scenes, monitors, bench, autostart or install-desktop-entry)" },
        { ["rnder", "--out", "x"], "'rnder' is not a command; did you mean 'render'?" },
        { ["--headles"], "unknown option '--headles', did you mean '--headless'?" },
        { ["prefs"], "prefs needs a command: list, get, set, unset, touch or path (see tiltscape prefs --help)" },
        { ["prefs", "lst"], "prefs: 'lst' is not a command; did you mean 'list'? (commands: list, get, set, unset, touch or path)" },
        { ["prefs", "set", "colorFilter", "0"], "colorFilter: 0 is not one of 1..5 (1 none, 2 greys by hue, 3 soft greys, 4 opposite hue, 5 opposite hue with swapped tones); with it, no filter, so the palette gives no colour and most of the scene draws black; nothing was written (--force stores it anyway)" },
        { ["prefs", "set", "colorFilter", "6"], "colorFilter: 6 is not one of 1..5" },
        { ["prefs", "set", "colorFilter", "-1"], "colorFilter: -1 is not one of 1..5" },
        { ["prefs", "set", "colorFilter", "99"], "colorFilter: 99 is not one of 1..5" },
        { ["prefs", "set", "colorFilter", "2.5"], "colorFilter: 2.5 is not one of 1..5" },
        { ["prefs", "set", "colorKey1", "notacolour"], "colorKey1: \"notacolour\" is not a colour (#RRGGBB, #AARRGGBB or the colour integer)" },
        { ["prefs", "set", "colorKey1", "#GG0000"], "colorKey1: \"#GG0000\" is not a colour" },
        { ["prefs", "set", "color_filter", "red"], "color_filter: \"red\" is not a colour" },
        { ["prefs", "set", "scenes_selection", "Scene 11"], "scenes_selection: \"Scene 11\" is not one of \"Scene 1\" .. \"Scene 10\"" },
        { ["prefs", "set", "blurPower", "2.5"], "blurPower: 2.5 is not a whole number (passes)" },
        { ["prefs", "set", "2D", "1"], "2D: 1 is not true or false" },
        { ["prefs", "set", "xmin", "low"], "xmin: \"low\" is not a whole number (g)" },
        { ["prefs", "set", "correctionValue", "0"], "correctionValue: 0 is not a number above 0" },
        { ["prefs", "set", "desktop.reduce_motion", "yes"], "desktop.reduce_motion: \"yes\" is not true or false" },
        { ["prefs", "touch", "colorKey1"], "touch: \"colorKey1\" is not a trigger key; touch takes theme_switcher or quality_settings" },
        { ["prefs", "touch", "note"], "touch: \"note\" is not a trigger key" },
        { ["prefs", "set", "k"], "VALUE is missing" },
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
        // Some rows are prefs set commands, so this proves that the value is checked before
        // anything is saved. It holds only because no row writes the file beforehand.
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
        // The full path is known only at run time, so the attribute holds {0} and it is filled in
        // here.
        AssertOneLine(error, string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path));
    }

    [Fact]
    public void Failures_exit_1_with_one_line()
    {
        // The command is well formed and the key is merely absent, so the status is 1 and not 2.
        var (code, _, error) = cli.Run("prefs", "get", "absent");
        Assert.Equal(1, code);
        AssertOneLine(error, "\"absent\" is not set");

        (code, _, error) = cli.Run("--headless", "--frames", "1", "--log", cli.File("no/such/folder/log.txt"));
        // The option is correct but its folder does not exist. That shows only when the file is
        // opened, so it counts as a failure and not as a usage error.
        Assert.Equal(1, code);
        AssertOneLine(error, "--log ");

        (code, _, error) = cli.Run("--headless", "--frames", "1", "--dump", cli.File("no/such/folder/state.json"));
        Assert.Equal(1, code);
        AssertOneLine(error, "--dump ");

        // This must be the same file as cli.PrefsPath, which is read back at the end. If the two
        // paths differed, the commands would find no broken file.
        cli.Write("config/tiltscape/preferences.json", "{ broken");
        foreach (string[] args in new[] { new[] { "prefs", "list" }, ["prefs", "set", "a", "1"], ["prefs", "touch", "theme_switcher"] })
        {
            (code, _, error) = cli.Run(args);
            Assert.Equal(1, code);
            AssertOneLine(error, "not valid JSON (line 1)");
        }
        // Both set and touch would normally write the file. After a failed parse they must not
        // replace it, or the user would lose what could still be repaired by hand.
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
        // Dropping the options leaves the command path: "prefs", "set", "--help" gives "prefs
        // set". For "--help" alone it is empty, and the TrimEnd below takes away the space left
        // after "tiltscape".
        string command = string.Join(' ', args.Where(a => !a.StartsWith('-')));
        Assert.Contains($"Usage:\n  tiltscape {command}".TrimEnd(), output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last value is the JSON text as stored: a number stands bare, a string keeps its quotes.
    /// The same text must appear in the refusal, in the output of the forced set and in the file.
    /// </summary>
    [Theory]
    [InlineData("colorFilter", "0", "0")]
    [InlineData("colorKey1", "notacolour", "\"notacolour\"")]
    [InlineData("scenes_selection", "Scene 11", "\"Scene 11\"")]
    public void A_refused_value_leaves_the_file_as_it_was_and_force_stores_it(string key, string value, string stored)
    {
        // The file starts with a valid value, so that a refusal which rewrote or reformatted it
        // would show. The comparison after the refusal is exact, down to the spaces and the final
        // newline.
        string before = cli.Write("config/tiltscape/preferences.json", "{ \"colorFilter\": 3 }\n");
        var (code, _, error) = cli.Run("prefs", "set", key, value);
        Assert.Equal(2, code);
        AssertOneLine(error, $"{key}: {stored} is not ");
        Assert.Equal("{ \"colorFilter\": 3 }\n", File.ReadAllText(before));

        (code, string output, error) = cli.Run("prefs", "set", "--force", key, value);
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        // A forced value is stored with status 0, yet the output still says in brackets what is
        // wrong with it.
        Assert.StartsWith($"{key} = {stored}  (not ", output, StringComparison.Ordinal);
        // GetRawText returns a string with its quotes, so it can be compared with the expected
        // text directly.
        Assert.Equal(stored, System.Text.Json.JsonDocument.Parse(File.ReadAllText(before)).RootElement.GetProperty(key).GetRawText());
    }

    [Theory]
    [InlineData("{ \"scenes_selection\": \"Scene 7\"", "not valid JSON (line 1)")]
    [InlineData(null, "preferences.json")]
    public void Scenes_with_a_preference_file_it_cannot_read_lists_the_scenes_unmarked_and_says_so(string? content, string expected)
    {
        if (content is null)
        {
            // A folder in the place of the file makes the read itself fail, where the other case
            // fails in the parsing.
            Directory.CreateDirectory(cli.PrefsPath);
        }
        else
        {
            cli.Write("config/tiltscape/preferences.json", content);
        }
        var (code, output, error) = cli.Run("scenes");
        // The command does both: it reports the failure in its status and on standard error, and
        // still prints the ten scenes.
        Assert.Equal(1, code);
        AssertOneLine(error, "the preference file could not be read (");
        Assert.Contains(expected, error, StringComparison.Ordinal);
        string[] lines = output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(10, lines.Length);
        // The star marks the selected scene, and the selection is unknown here. The first case
        // does contain "Scene 7", but nothing may be taken from a file that does not parse.
        Assert.DoesNotContain(lines, l => l.StartsWith('*'));
    }

    [Theory]
    [InlineData("render", "--dt <SECONDS>  The wallpaper time between two frames", "--headless")]
    [InlineData("render", "--tilt <SOURCE>  Where the tilt comes from: const:X,Y,Z", "mouse")]
    [InlineData("run", "--dt <SECONDS>  With --headless: the fixed frame time", "PNG")]
    [InlineData("bench", "--logic-only", "--prefs")]
    [InlineData("prefs", "--prefs <FILE>", "--headless")]
    public void Each_commands_help_speaks_of_that_command(string command, string present, string absent)
    {
        var (code, output, _) = cli.Run(command, "--help");
        Assert.Equal(0, code);
        // Help pads its columns to the longest option. Runs of two or more spaces become exactly
        // two, so the expected text does not depend on that width.
        string text = System.Text.RegularExpressions.Regex.Replace(output, " {2,}", "  ");
        Assert.Contains(present, text, StringComparison.Ordinal);
        // The absent word belongs to another command or mode, so help text shared between commands
        // without adapting it fails here.
        Assert.DoesNotContain(absent, text, StringComparison.Ordinal);
    }

    private static void AssertOneLine(string error, string expected)
    {
        // Newlines at the end are trimmed first, so the usual one does not count as a second line.
        // Empty output still splits into one empty string and passes the count; the check of the
        // "tiltscape: " prefix is what catches it.
        string[] lines = error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, $"expected one line, got:\n{error}");
        Assert.StartsWith("tiltscape: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
    }
}
