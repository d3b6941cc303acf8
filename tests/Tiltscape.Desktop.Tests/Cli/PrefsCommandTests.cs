namespace Tiltscape.Desktop.Tests.Cli;

public sealed class PrefsCommandTests : IDisposable
{
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void Set_get_list_unset_touch_and_path()
    {
        Assert.Equal((0, "colorKey1 = -65536  (#FFFF0000)\n", string.Empty), Normalise(cli.Run("prefs", "set", "colorKey1", "#FF0000")));
        Assert.Equal(0, cli.Run("prefs", "set", "scenes_selection", "Scene 5").ExitCode);
        Assert.Equal(0, cli.Run("prefs", "set", "--text", "note", "42").ExitCode);
        Assert.Equal((0, "theme_switcher = 1\n", string.Empty), Normalise(cli.Run("prefs", "touch", "theme_switcher")));
        Assert.Equal((0, "theme_switcher = 2\n", string.Empty), Normalise(cli.Run("prefs", "touch", "theme_switcher")));

        Assert.Equal((0, "Scene 5\n", string.Empty), Normalise(cli.Run("prefs", "get", "scenes_selection")));
        Assert.Equal((0, "-65536\n", string.Empty), Normalise(cli.Run("prefs", "get", "colorKey1")));
        Assert.Equal(
            "colorKey1 = -65536  (#FFFF0000)\nscenes_selection = \"Scene 5\"\nnote = \"42\"\ntheme_switcher = 2\n",
            Normalise(cli.Run("prefs", "list")).Output);

        Assert.Equal(0, cli.Run("prefs", "unset", "note").ExitCode);
        Assert.Equal(0, cli.Run("prefs", "unset", "note").ExitCode);
        Assert.Equal(1, cli.Run("prefs", "get", "note").ExitCode);

        Assert.Equal(cli.PrefsPath + "\n", Normalise(cli.Run("prefs", "path")).Output);
        string other = cli.File("other.json");
        Assert.Equal(other + "\n", Normalise(cli.Run("--prefs", other, "prefs", "path")).Output);
        Assert.Equal(other + "\n", Normalise(cli.Run("prefs", "path", "--prefs", other)).Output);
    }

    [Fact]
    public void List_of_an_empty_store_says_so_on_standard_error()
    {
        var (code, output, error) = cli.Run("prefs", "list");
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, output);
        Assert.Contains("no preferences are set", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Scenes_lists_one_line_each_and_marks_the_selected_one()
    {
        cli.Run("prefs", "set", "scenes_selection", "Scene 7");
        string[] lines = Normalise(cli.Run("scenes")).Output.TrimEnd('\n').Split('\n');
        Assert.Equal(10, lines.Length);
        Assert.StartsWith("  Scene 1", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("* Scene 7", lines[6], StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith('*'));
    }

    private static (int, string Output, string) Normalise((int Code, string Output, string Error) r) =>
        (r.Code, r.Output.ReplaceLineEndings("\n"), r.Error);
}
