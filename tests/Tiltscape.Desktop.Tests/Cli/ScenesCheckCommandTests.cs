/*
 * Runs the `scenes check` command through a temporary Cli and pins down its exit status and the
 * exact text on each stream. Status 0 goes with "ok", status 1 with problems in the scene's
 * content, written to standard output, and status 2 with wrong usage, written to standard error.
 * Each test makes its own Cli, puts its input in that Cli's folder and disposes it at the end.
 */
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Cli;

public sealed class ScenesCheckCommandTests
{
    [Fact]
    public void A_good_file_or_a_built_in_scene_name_says_ok()
    {
        using var cli = new Support.Cli();
        string path = cli.Write("mine.json", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": "Cube", "material": "Default" } ] } ] }""");
        Assert.Equal((0, "ok\n", string.Empty), cli.Run("scenes", "check", path));
        Assert.Equal((0, "ok\n", string.Empty), cli.Run("scenes", "check", "Scene 3"));
    }

    [Fact]
    public void A_broken_file_gives_a_line_per_problem_and_status_1()
    {
        using var cli = new Support.Cli();
        string path = cli.Write("mine.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Nope" } ] },
              { "name": "B", "components": [ { "type": "SpriteRenderer", "texture": "Glow", "material": "Shiny" } ] } ] }
            """);
        (int code, string output, string error) = cli.Run("scenes", "check", path);
        Assert.Equal(1, code);
        Assert.Equal(
            $"{path}:2:36: $.objects[0].components[0].type: object \"A\": unknown component \"Nope\"\n"
            + $"{path}:3:81: $.objects[1].components[0].material: object \"B\": SpriteRenderer: material: no material is named \"Shiny\"\n",
            output);
        Assert.Empty(error);
    }

    [Fact]
    public void A_file_too_large_is_refused_unread_with_status_1()
    {
        using var cli = new Support.Cli();
        string path = cli.File("huge.json");
        // The block closes the stream before the command opens the same path.
        using (FileStream file = File.Create(path))
        {
            // Sparse: the size says more than the checker reads.
            file.SetLength(Engine.SceneChecker.MaxBytes + 1L);
        }
        // One byte over the limit is enough. Nothing has been parsed, so the position is 1:1 and
        // the JSON path is the root.
        Assert.Equal((1, $"{path}:1:1: $: larger than 16 MiB, not read\n", string.Empty), cli.Run("scenes", "check", path));
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("folder", "is a folder, not a scene file")]
    [InlineData("fifo", "is a FIFO, not a scene file")]
    [InlineData("/dev/zero", "is a character device, not a scene file")]
    public void What_is_no_scene_file_is_a_usage_error_in_one_line(string what, string expected)
    {
        using var cli = new Support.Cli();
        // A rooted name is used as it is, the others become paths in the Cli's folder. "missing"
        // matches no branch below, so its path is never created.
        string path = what.StartsWith('/') ? what : cli.File(what);
        if (what == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (what == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        (int code, string output, string error) = cli.Run("scenes", "check", path);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Equal($"tiltscape: scenes check: {path}: {expected}\n", error);
    }

    [Fact]
    public void Without_a_path_it_is_a_usage_error()
    {
        using var cli = new Support.Cli();
        (int code, _, string error) = cli.Run("scenes", "check");
        Assert.Equal(2, code);
        // Without the trim, the closing newline would make Split return a second, empty element.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }
}
