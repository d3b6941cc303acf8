/*
 * Tests the prefs commands, and the scenes command that reads the same store, by running them in
 * sequence and comparing their output. State lives in the preference file between runs, so within
 * a test the order of calls matters: later expectations count on what earlier commands stored.
 * Output passes through Normalise where line ends matter.
 */
namespace Tiltscape.Desktop.Tests.Cli;

public sealed class PrefsCommandTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void Set_get_list_unset_touch_and_path()
    {
        // Red with full alpha is 0xFFFF0000, which as a signed 32-bit integer is -65536. Setting a
        // colour also raises theme_switcher, here from unset to 1.
        Assert.Equal((0, "colorKey1 = -65536  (#FFFF0000)\ntheme_switcher = 1  (a running wallpaper reloads to take it)\n", string.Empty), Normalise(cli.Run("prefs", "set", "colorKey1", "#FF0000")));
        Assert.Equal(0, cli.Run("prefs", "set", "scenes_selection", "Scene 5").ExitCode);
        // With --text the value stays a string, which is why the list below shows "42" in quotes.
        Assert.Equal(0, cli.Run("prefs", "set", "--text", "note", "42").ExitCode);
        // The result is 2, so neither the scene nor the note set in between raised the counter.
        Assert.Equal((0, "theme_switcher = 2\n", string.Empty), Normalise(cli.Run("prefs", "touch", "theme_switcher")));
        Assert.Equal((0, "theme_switcher = 3\n", string.Empty), Normalise(cli.Run("prefs", "touch", "theme_switcher")));

        // Unlike list, get prints the bare value, without quotes or hints.
        Assert.Equal((0, "Scene 5\n", string.Empty), Normalise(cli.Run("prefs", "get", "scenes_selection")));
        Assert.Equal((0, "-65536\n", string.Empty), Normalise(cli.Run("prefs", "get", "colorKey1")));
        // Keys are listed in the order in which they were first set; theme_switcher keeps its
        // place though it changed later.
        Assert.Equal(
            "colorKey1 = -65536  (#FFFF0000)\ntheme_switcher = 3\nscenes_selection = \"Scene 5\"\nnote = \"42\"  (unknown key)\n",
            Normalise(cli.Run("prefs", "list")).Output);

        Assert.Equal(0, cli.Run("prefs", "unset", "note").ExitCode);
        // Removing a key that is already gone succeeds as well, while getting it gives 1.
        Assert.Equal(0, cli.Run("prefs", "unset", "note").ExitCode);
        Assert.Equal(1, cli.Run("prefs", "get", "note").ExitCode);

        Assert.Equal(cli.PrefsPath + "\n", Normalise(cli.Run("prefs", "path")).Output);
        string other = cli.File("other.json");
        Assert.Equal(other + "\n", Normalise(cli.Run("--prefs", other, "prefs", "path")).Output);
        // The --prefs option works both before and after the command.
        Assert.Equal(other + "\n", Normalise(cli.Run("prefs", "path", "--prefs", other)).Output);
    }

    [Fact]
    public void List_hints_colours_on_colour_keys_only_and_marks_unknown_keys_and_values_out_of_range()
    {
        // The file is written directly because prefs set would refuse values such as 99. The name
        // myColorNote contains "Color" and its value is a number, yet it must get no colour hint.
        // The list keeps the order of the file.
        cli.Write("config/tiltscape/preferences.json", """
            { "colorKey2": -16777216, "color_filter": "#80FF0000", "colorFilter": 99, "color_filter_strength": 4,
              "blurPower": 3, "myColorNote": 12, "cameraMode": "x" }
            """);
        Assert.Equal(
            [
                "colorKey2 = -16777216  (#FF000000)",
                "color_filter = \"#80FF0000\"",
                "colorFilter = 99  (not one of 1..5 (1 none, 2 greys by hue, 3 soft greys, 4 opposite hue, 5 opposite hue with swapped tones); no filter, so the palette gives no colour and most of the scene draws black)",
                "color_filter_strength = 4  (a tint of 20 %)",
                "blurPower = 3  (3 blur passes; the camera rests at the centre, the cubes stand still, rendered 540 wide)",
                "myColorNote = 12  (unknown key)",
                "cameraMode = \"x\"  (not a whole number; the wallpaper uses its default)",
            ],
            Normalise(cli.Run("prefs", "list")).Output.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void Touch_help_names_only_the_keys_touch_takes()
    {
        string help = Normalise(cli.Run("prefs", "touch", "--help")).Output;
        Assert.Contains("theme_switcher", help, StringComparison.Ordinal);
        Assert.Contains("quality_settings", help, StringComparison.Ordinal);
        Assert.DoesNotContain("colorKey", help, StringComparison.Ordinal);
        Assert.DoesNotContain("scenes_selection", help, StringComparison.Ordinal);
    }

    [Fact]
    public void List_of_an_empty_store_says_so_on_standard_error()
    {
        var (code, output, error) = cli.Run("prefs", "list");
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, output);
        // The notice goes to standard error, so a script that reads the output sees no entries.
        Assert.Contains("no preferences are set", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Scenes_lists_one_line_each_and_marks_the_selected_one()
    {
        cli.Run("prefs", "set", "scenes_selection", "Scene 7");
        string[] lines = Normalise(cli.Run("scenes")).Output.TrimEnd('\n').Split('\n');
        Assert.Equal(10, lines.Length);
        Assert.StartsWith("  Scene 1", lines[0], StringComparison.Ordinal);
        // Index 6 is the seventh line. The star takes one of the two leading spaces, so the names
        // stay aligned.
        Assert.StartsWith("* Scene 7", lines[6], StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith('*'));
    }

    [Fact]
    public void A_monitors_scene_key_takes_scene_names_only_and_is_listed_as_known()
    {
        Assert.Equal(0, cli.Run("prefs", "set", "desktop.scene.DP-1", "Scene 8").ExitCode);
        (int refused, _, string why) = cli.Run("prefs", "set", "desktop.scene.HDMI-A-1", "Scene 11");
        // The part after the prefix can be any output name, but the value is checked like
        // scenes_selection.
        Assert.Equal(2, refused);
        Assert.Contains("is not one of \"Scene 1\" .. \"Scene 10\"", why, StringComparison.Ordinal);
        // A bare prefix names no monitor.
        Assert.Equal(0, cli.Run("prefs", "set", "--text", "desktop.scene.", "x").ExitCode);

        string listed = Normalise(cli.Run("prefs", "list")).Output;
        Assert.Contains("desktop.scene.DP-1 = \"Scene 8\"\n", listed, StringComparison.Ordinal);
        Assert.Contains("desktop.scene. = \"x\"  (unknown key)", listed, StringComparison.Ordinal);
        // The refused command must have left no entry behind.
        Assert.DoesNotContain("HDMI", listed, StringComparison.Ordinal);
        // With --all the whole family of keys stands as one line with a placeholder, even though
        // DP-1 is set.
        Assert.Contains("desktop.scene.<output> is not set  (not set: the monitor shows scenes_selection)", Normalise(cli.Run("prefs", "list", "--all")).Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the output has its line ends unified; the error text is returned as it came, so compare
    /// it with Contains or with the empty string.
    /// </summary>
    private static (int, string Output, string) Normalise((int Code, string Output, string Error) r) =>
        (r.Code, r.Output.ReplaceLineEndings("\n"), r.Error);
}
