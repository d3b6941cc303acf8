/*
 * Drives `scenes new`, `scenes`, `scenes check` and `prefs` against a user's scene folder on disk,
 * and checks status, messages and the files left behind. Most tests write small pictures with
 * Picture, make a scene called "Mine" from them, then alter its folder or run further commands on
 * it. The commands share state only through the Cli's data folder, so the order of the runs within
 * a test matters. Two tests at the end go past the command line and call PictureMemo and
 * SceneMaking directly.
 */
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Cli;

/// <summary><c>scenes new</c>, the user's scene folder in <c>scenes</c> and <c>prefs</c>, and the pictures they read.</summary>
public sealed class UserSceneCommandTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test and each theory row, so no scene made
    /// by one test is seen by the next.
    /// </summary>
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Only the path: the folder need not exist until a scene has been made.
    /// </summary>
    private string Scenes => Path.Combine(cli.DataHome, "tiltscape", "scenes");

    /// <summary>
    /// Writes the bytes under the Cli's folder and returns the full path, ready to follow
    /// `--layer`. The same name a second time overwrites the first picture.
    /// </summary>
    private string Picture(string name, byte[] bytes)
    {
        string path = cli.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The first value picks the file that the test builds, the second is a fragment its error line
    /// must contain. A new kind needs a case in the test's switch, or it falls to the default and
    /// becomes a FIFO.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "forged size", "30000x30000 pixels is too large" },
        { "bomb", "20000x20000 pixels is too large" },
        { "cut short", "the picture is cut short" },
        { "no picture", "not a PNG, JPEG or WebP picture" },
        { "fifo", "a FIFO" },
    };

    [SkippableTheory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_picture_is_refused_in_one_line_and_nothing_is_written(string kind, string reason)
    {
        Skip.If(kind == "fifo" && !OperatingSystem.IsLinux(), "FIFOs");
        // Every kind gets the same .png name, so the refusal has to come from what the file is or
        // holds, not from its extension.
        string path = cli.File("in.png");
        byte[] whole = TestPictures.Back();
        switch (kind)
        {
            case "forged size":
                File.WriteAllBytes(path, TestPictures.PngHeader(30000, 30000));
                break;
            case "bomb":
                // Four kilobytes that would inflate to 1.6 GB of pixels.
                File.WriteAllBytes(path, TestPictures.PngHeader(20000, 20000, zeroRows: 20000));
                break;
            case "cut short":
                // The first half keeps the valid start of a real picture, so it is recognised as
                // one and fails only when its data runs out.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "no picture":
                File.WriteAllText(path, "<svg/>");
                break;
            default:
                // Wait returns true once mkfifo has ended, and the limit of ten seconds keeps a
                // stuck process from hanging the run.
                Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExitAsync().Wait(10000) ? 0 : 1);
                break;
        }
        (int code, string output, string error) = cli.Run("scenes", "new", "Mine", "--layer", path);
        Assert.Equal(1, code);
        Assert.Empty(output);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tiltscape: scenes new: ", line);
        Assert.Contains(reason, line);
        // A refused picture must not leave a half-made scene folder, which a later `scenes` would
        // come across.
        Assert.False(Directory.Exists(Path.Combine(Scenes, "Mine")));
    }

    [SkippableFact]
    public void A_scenes_picture_that_links_out_of_its_folder_is_refused_with_its_place()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links");
        Assert.Equal(0, cli.Run("scenes", "new", "Mine", "--layer", Picture("a.png", TestPictures.Back()), "--layer", Picture("b.png", TestPictures.Front())).ExitCode);
        string folder = Path.Combine(Scenes, "Mine");
        string outside = Picture("outside.png", TestPictures.Front());
        // The real layer has to go first, because CreateSymbolicLink fails where a file already
        // exists.
        File.Delete(Path.Combine(folder, "layer2.png"));
        File.CreateSymbolicLink(Path.Combine(folder, "layer2.png"), outside);
        (int code, string output, _) = cli.Run("scenes", "check", Path.Combine(folder, "scene.json"));
        Assert.Equal(1, code);
        // The line and column are left open, so the layout of the generated scene.json may change
        // without breaking this. The texture's key and the file name are fixed.
        Assert.Matches("""scene\.json:\d+:\d+: \$\.textures\['Layer 2'\]\.file: texture "Layer 2": file: "layer2\.png": it is a link out of the scene's folder""", output.Trim());
        // A link to a picture of the same folder is as good as the picture.
        File.Delete(Path.Combine(folder, "layer2.png"));
        // Deleting the link left its target alone, so outside.png is still there to copy.
        File.Copy(outside, Path.Combine(folder, "ridge.png"));
        // A relative target is resolved from the link's own folder, so this one stays inside the
        // scene.
        File.CreateSymbolicLink(Path.Combine(folder, "layer2.png"), "ridge.png");
        Assert.Equal((0, "ok\n"), (cli.Run("scenes", "check", Path.Combine(folder, "scene.json")).ExitCode, cli.Run("scenes", "check", Path.Combine(folder, "scene.json")).Output));
    }

    /// <summary>
    /// The rows cover an empty name, a leading dot, a path separator, the parent folder, a leading
    /// space, a built-in scene's name and a length of 65, where 64 is the most allowed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".Mine")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(" Mine")]
    [InlineData("Scene 3")]
    [InlineData("Sixty-five characters of name, which is one more than may be used")]
    public void A_name_that_is_no_plain_scene_name_is_a_usage_error(string name)
    {
        (int code, _, string error) = cli.Run("scenes", "new", name, "--layer", Picture("a.png", TestPictures.Back()));
        Assert.Equal(2, code);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Either there is no scenes folder or it is empty. The existence test comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(Scenes) && Directory.EnumerateFileSystemEntries(Scenes).Any());
    }

    [Fact]
    public void A_made_scene_is_listed_as_the_users_selectable_and_replaced_only_with_force()
    {
        string back = Picture("a.png", TestPictures.Back());
        (int code, string output, string error) = cli.Run("scenes", "new", "Mine", "--layer", back);
        Assert.True(code == 0, error);
        Assert.Contains("tiltscape prefs set scenes_selection \"Mine\"", output);
        // GetFiles promises no order, so the names are sorted by ordinal before they are compared.
        Assert.Equal(["blurred.png", "layer1.webp", "scene.json"], Directory.GetFiles(Path.Combine(Scenes, "Mine")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The name is now taken: without `--force` that is a failure with status 1, not a usage
        // error with status 2.
        Assert.Equal(1, cli.Run("scenes", "new", "Mine", "--layer", back).ExitCode);
        Assert.Equal(0, cli.Run("scenes", "new", "Mine", "--force", "--layer", back, "--layer", Picture("b.png", TestPictures.Front()) + ":4").ExitCode);
        Assert.Contains("layer2.png", Directory.GetFiles(Path.Combine(Scenes, "Mine")).Select(Path.GetFileName));
        // An entry starting with a dot would be something left over from making or replacing the
        // scene.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Scenes), e => Path.GetFileName(e).StartsWith('.'));

        Assert.Equal(0, cli.Run("prefs", "set", "scenes_selection", "Mine").ExitCode);
        string[] lines = cli.Run("scenes").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Ten built-in scenes and "Mine", which comes last.
        Assert.Equal(11, lines.Length);
        // The star marks the selection set just above, and "2 pictures" shows that the list reads
        // the replaced scene, since the first version had one.
        Assert.Equal("* Mine      (yours) Made from 2 pictures", lines[^1]);
    }

    [SkippableFact]
    public void A_folder_named_as_a_built_in_scene_or_a_link_is_not_used_and_says_so()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links");
        Assert.Equal(0, cli.Run("scenes", "new", "Mine", "--layer", Picture("a.png", TestPictures.Back())).ExitCode);
        // The copies are complete, valid scenes, so only the name, the link or the folder's mode
        // can be the reason for leaving one out.
        CopyFolder(Path.Combine(Scenes, "Mine"), Path.Combine(Scenes, "Scene 3"));
        Directory.CreateSymbolicLink(Path.Combine(Scenes, "Linked"), Path.Combine(Scenes, "Mine"));
        CopyFolder(Path.Combine(Scenes, "Mine"), Path.Combine(Scenes, "Open"));
        if (OperatingSystem.IsLinux())
        {
            // C# has no octal literals, so the mode is parsed from text: "777" in base 8 is 511,
            // read, write and execute for owner, group and others.
            File.SetUnixFileMode(Path.Combine(Scenes, "Open"), (UnixFileMode)Convert.ToInt32("777", 8));
        }
        (int code, string output, string error) = cli.Run("scenes");
        // Folders that are passed over are reported on standard error, and the listing still
        // succeeds.
        Assert.Equal(0, code);
        Assert.Single(output.Split('\n'), l => l.Contains("Scene 3", StringComparison.Ordinal));
        Assert.DoesNotContain("Linked", output);
        Assert.Contains("your scene \"Scene 3\" is not used: a built-in scene has that name", error);
        Assert.Contains("Linked: not read: it is a link, not a folder", error);
        Assert.Contains("Open: not read: every user may write in it", error);
        // Of the four entries in the folder, only "Mine" is listed as the user's.
        Assert.Single(output.Split('\n'), l => l.Contains("(yours)", StringComparison.Ordinal));

        // The scenes folder itself may be a link, as dotfile managers keep ~/.local/share.
        string elsewhere = cli.File("elsewhere");
        // The entries move along with the folder, and the link then takes its old path, so the
        // command reaches them through it.
        Directory.Move(Scenes, elsewhere);
        Directory.CreateSymbolicLink(Scenes, elsewhere);
        Assert.Contains("Mine      (yours)", cli.Run("scenes").Output);
    }

    [Fact]
    public void The_example_scene_is_what_scenes_new_makes_of_the_example_layers()
    {
        string examples = Path.Combine(AppContext.BaseDirectory, "docs", "examples");
        // Gives `--layer` and a path for sky, mountains and hills in turn. The order counts, as
        // the layers are numbered by it.
        string[] layers = [.. ((string[])["sky", "mountains", "hills"]).SelectMany(n => (string[])["--layer", Path.Combine(examples, "layers", n + ".png")])];
        (int code, _, string error) = cli.Run(["scenes", "new", "Dusk", .. layers]);
        Assert.True(code == 0, error);
        // The text must match exactly, so a change to what `scenes new` writes in scene.json means
        // making the documented example again.
        Assert.Equal(File.ReadAllText(Path.Combine(examples, "dusk", "scene.json")), File.ReadAllText(Path.Combine(Scenes, "Dusk", "scene.json")));
        // For the other files only the names are compared, not their bytes.
        Assert.Equal(Directory.GetFiles(Path.Combine(examples, "dusk")).Select(Path.GetFileName).Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(Scenes, "Dusk")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public void A_scenes_picture_is_decoded_once_for_its_check_and_its_build_and_again_once_changed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file identities");
        string folder = cli.File("pictures");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.png"), TestPictures.Back(32, 20));
        var memo = new PictureMemo(folder);
        Picture first = memo.Read("a.png");
        // The same pixel object, not merely equal pixels, shows that the second read did not
        // decode again.
        Assert.Same(first.Pixels, memo.Read("a.png").Pixels);
        // An editor's save: a new file in its place.
        File.WriteAllBytes(Path.Combine(folder, "b.png"), TestPictures.Back(16, 10));
        // The move puts a different file under the old name. The new picture is 16x10 instead of
        // 32x20, so a stale answer would show in its size.
        File.Move(Path.Combine(folder, "b.png"), Path.Combine(folder, "a.png"), overwrite: true);
        Picture changed = memo.Read("a.png");
        Assert.Equal((16, 10), (changed.Width, changed.Height));
        // Keeps the first picture reachable up to here, so the new decode cannot be put down to
        // the old one having been collected.
        GC.KeepAlive(first);
    }

    /// <summary>
    /// The figures were worked out by the Python generator, so a change to the cover on either side
    /// has to be made on both. The last argument is a tolerance: 19.3719 accepts about 19.362 to
    /// 19.382.
    /// </summary>
    [Fact]
    public void The_layer_maker_covers_every_reachable_view_as_the_scene_generator_does()
    {
        // Figures of scenes/tools/scenelib.py's cover(7, depth, aspect=32/9).
        Assert.Equal(19.3719f, SceneMaking.CoverReach.Preset.Cover(6.2f).X, 0.01f);
        Assert.Equal(9.6518f, SceneMaking.CoverReach.Preset.Cover(6.2f).Y, 0.01f);
        Assert.Equal(23.7346f, SceneMaking.CoverReach.Preset.Cover(16f).X, 0.01f);
        Assert.Equal(16.3008f, SceneMaking.CoverReach.Preset.Cover(16f).Y, 0.01f);
    }

    /// <summary>
    /// Copies the files of one level only, which is enough for a scene folder made here. File.Copy
    /// throws if the target file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }
}
