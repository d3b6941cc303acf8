/*
 * Runs the autostart and install-desktop-entry commands in this process and checks the desktop
 * entries they leave on disk. The main test lets the program write an entry, reshapes it into the
 * named setup, runs the command, then compares exit code, messages, file text and link state. Run
 * points HOME and the XDG folders into a temporary folder, so AutostartFile and MenuFile are the
 * paths the commands use. xUnit builds a new instance for each case, so cases share no files.
 */
using Tiltscape.Desktop.Cli;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Reliability;

/// <summary>
/// The autostart and menu entries as users and desktops leave them: edited, linked into a dotfile
/// folder, written by someone else, or by an earlier version. Only an entry of the program's own,
/// unchanged, is replaced or removed without --force; a link is kept and the file it names written.
/// </summary>
public sealed class EditedEntryTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string program;

    public EditedEntryTests()
    {
        program = folder.Write("bin/tiltscape", "#!/bin/sh\n");
    }

    public void Dispose() => folder.Dispose();

    private string AutostartFile => folder.File("config/autostart/tiltscape.desktop");

    private string MenuFile => folder.File("data/applications/tiltscape.desktop");

    /// <summary>
    /// The test splits a command on single spaces and picks its branches by text: setups starting
    /// with "linked" get a symbolic link, commands starting with "install" use the menu entry. New
    /// rows have to fit both.
    /// </summary>
    public static TheoryData<string, string, bool> Setups() => new()
    {
        // setup, command, whether the entry found is left as it is
        { "edited", "autostart on", true },
        { "edited", "install-desktop-entry", true },
        { "edited", "install-desktop-entry --remove", true },
        { "foreign", "autostart on", true },
        { "foreign", "autostart off", true },
        { "foreign", "install-desktop-entry --remove", true },
        { "linked edited", "autostart on", true },
        { "linked edited", "install-desktop-entry --remove", true },
        { "earlier version", "autostart on", false },
        { "earlier version", "install-desktop-entry", false },
        { "linked ours", "autostart on", false },
        { "linked ours", "install-desktop-entry", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Setups))]
    public void Only_an_unchanged_entry_of_its_own_is_replaced_or_removed_without_force(string setup, string command, bool kept)
    {
        Skip.If(setup.StartsWith("linked", StringComparison.Ordinal) && !OperatingSystem.IsLinux(), "links");
        bool menu = command.StartsWith("install", StringComparison.Ordinal);
        string entry = menu ? MenuFile : AutostartFile;
        // The command looks at entry, the text goes into file. They differ only in the linked
        // setups, which is why file != entry stands for "there is a link" further down.
        string file = setup.StartsWith("linked", StringComparison.Ordinal) ? folder.File("dotfiles/tiltscape.desktop") : entry;
        // The program's own entry first, as it writes it now (with a stale Exec, so that it needs rewriting).
        Assert.Equal(0, Run(menu ? ["install-desktop-entry"] : ["autostart", "on"]).Code);
        string ours = File.ReadAllText(entry).Replace(program, "/old/place/tiltscape", StringComparison.Ordinal);
        // The mark has to agree with the changed Exec, or "linked ours" would count as edited. So
        // the text is cut where the old mark begins and marked again.
        ours = OwnedEntry.Marked(ours[..ours.IndexOf(OwnedEntry.MarkKey, StringComparison.Ordinal)]);
        // CreateSymbolicLink fails on a path that exists, so the entry written above has to go
        // first.
        File.Delete(entry);
        // "edited" changes the name after marking, so the mark no longer fits the text. "foreign"
        // starts a program called tiltscape and must still not pass for the program's own. "linked
        // ours" takes the last arm.
        string text = setup switch
        {
            "edited" or "linked edited" => ours.Replace("Name=Tiltscape", "Name=My own wallpaper", StringComparison.Ordinal),
            "foreign" => "[Desktop Entry]\nType=Application\nName=Mine\nExec=/usr/bin/tiltscape --wallpaper --monitor 1\n",
            "earlier version" => (menu ? StartEntries.Menu("/old/place/tiltscape --panel") : StartEntries.Autostart("/old/place/tiltscape --wallpaper"))
                .Replace($"StartupWMClass={StartEntries.WindowClass}\n", string.Empty, StringComparison.Ordinal),
            _ => ours,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        if (file != entry)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
            File.CreateSymbolicLink(entry, file);
        }

        (int code, string output, string error) = Run(command.Split(' '));

        if (kept)
        {
            Assert.Equal(1, code);
            // Assert.Single demands exactly one line of error and hands it on to be searched.
            Assert.Contains("it is left as it is (--force", Assert.Single(error.TrimEnd('\n').Split('\n')), StringComparison.Ordinal);
            Assert.Equal(text, File.ReadAllText(file));
            Assert.Equal(file != entry, IsLink(entry));

            // --force does what was asked, still through the link.
            Assert.Equal(0, Run([.. command.Split(' '), "--force"]).Code);
            if (command.EndsWith("--remove", StringComparison.Ordinal) || command.EndsWith("off", StringComparison.Ordinal))
            {
                // File.Exists follows links and is false for a dangling one, so IsLink is asked as
                // well.
                Assert.False(File.Exists(entry) || IsLink(entry));
                return;
            }
        }
        else
        {
            Assert.True(code == 0, error);
            Assert.Contains(file != entry ? $"(a link to {file})" : entry, output, StringComparison.Ordinal);
        }
        // Reached after a plain rewrite and after a forced one. Reading file rather than entry
        // shows that the text went through the link to its target.
        string written = File.ReadAllText(file);
        Assert.Contains(program, DesktopEntry.Read(written, "Exec"), StringComparison.Ordinal);
        Assert.Equal(EntryState.Ours, OwnedEntry.Look(entry).State);
        Assert.Equal(file != entry, IsLink(entry));
    }

    [Fact]
    public void Both_entries_keep_the_preference_file_and_name_the_window_class()
    {
        // The space in the folder name makes quoting matter: the Exec line must carry the path in
        // double quotes to keep it one argument.
        string prefs = folder.File("my prefs/p.json");
        // --prefs is given before and after the command. The second run for an entry finds the one
        // written by the first and must succeed too.
        foreach (string[] args in new string[][] { ["--prefs", prefs, "install-desktop-entry"], ["install-desktop-entry", "--prefs", prefs], ["autostart", "on", "--prefs", prefs], ["--prefs", prefs, "autostart", "on"] })
        {
            (int code, _, string error) = Run(args);
            Assert.True(code == 0, error);
        }
        string menu = File.ReadAllText(MenuFile);
        Assert.Equal($"{program} --panel --prefs \"{prefs}\"", DesktopEntry.Read(menu, "Exec"));
        Assert.Equal($"{program} --wallpaper --prefs \"{prefs}\"", DesktopEntry.Read(File.ReadAllText(AutostartFile), "Exec"));
        Assert.Equal("tiltscape", DesktopEntry.Read(menu, "StartupWMClass"));
        Assert.Equal("tiltscape", DesktopEntry.Read(File.ReadAllText(AutostartFile), "StartupWMClass"));
    }

    [SkippableTheory]
    [InlineData("autostart on", "config/autostart")]
    [InlineData("install-desktop-entry", "data/applications")]
    [InlineData("install-desktop-entry", "data")]
    public void A_file_where_the_entry_folder_should_be_is_said_in_a_line_of_ours(string command, string blocked)
    {
        // With "data" the obstacle is the parent of the applications folder, and the message must
        // name that parent, not the folder that could not be made beneath it.
        folder.Write(blocked, "not a folder");
        (int code, string output, string error) = Run(command.Split(' '));
        Assert.Equal((1, string.Empty), (code, output));
        string line = Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Contains($"{folder.File(blocked)} is a file where a folder should be", line, StringComparison.Ordinal);
        // "already exists" is the wording of .NET's own exception when a directory is created over
        // a file; it must not reach the user.
        Assert.DoesNotContain("already exists", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The link itself is examined, not its target. After a removal this is asked of a path that is
    /// gone, and has to answer false there.
    /// </summary>
    private static bool IsLink(string path) => UnixFile.Stat(path, followLinks: false).Kind == FileKind.Link;

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = folder.File("home"),
            ["XDG_CONFIG_HOME"] = folder.File("config"),
            ["XDG_DATA_HOME"] = folder.File("data"),
        };
        // GetValueOrDefault gives null for a variable not in the dictionary, so lookups through
        // the context don't see the settings of whoever runs the tests.
        int code = CommandLine.Run(args, new CliContext { Output = output, Error = error, Environment = environment.GetValueOrDefault, ProgramPath = program });
        return (code, output.ToString(), error.ToString());
    }
}
