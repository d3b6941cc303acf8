/*
 * Drives the autostart and install-desktop-entry commands in this process and checks the files
 * they write and the words they print. Every test gets a fresh temporary folder and a dictionary
 * that stands for the environment, so the user's real entries are not touched. RunAll hands these
 * to the command line and collects both outputs; Run adds the demand that nothing went to standard
 * error. Exec lines are also tested on their own, without a command.
 */
using System.Xml.Linq;
using Tiltscape.Desktop.Cli;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Desktop.Tests.Support;

namespace Tiltscape.Desktop.Tests.Shell;

/// <summary>autostart and install-desktop-entry on folders of their own, through the real command line.</summary>
public sealed class StartEntryTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Dictionary<string, string> environment = new(StringComparer.Ordinal);
    /// <summary>
    /// Not readonly, because one test sets it to null to act out an unknown program path.
    /// </summary>
    private string program;

    public StartEntryTests()
    {
        environment["HOME"] = folder.File("home");
        environment["XDG_CONFIG_HOME"] = folder.File("config");
        environment["XDG_DATA_HOME"] = folder.File("data");
        // A real file, since autostart status checks that the program its entry names is still
        // there.
        program = folder.Write("bin/tiltscape", "#!/bin/sh\n");
    }

    private string AutostartFile => folder.File("config/autostart/tiltscape.desktop");

    [Theory]
    [InlineData("/usr/local/bin/tiltscape", "/usr/local/bin/tiltscape --wallpaper")]
    [InlineData("/home/me/my apps/tiltscape", "\"/home/me/my apps/tiltscape\" --wallpaper")]
    [InlineData("/opt/$HOME`x`/tiltscape", "\"/opt/\\\\$HOME\\\\`x\\\\`/tiltscape\" --wallpaper")]
    [InlineData("/opt/a\"b\\c/tiltscape", "\"/opt/a\\\\\"b\\\\\\\\c/tiltscape\" --wallpaper")]
    [InlineData("/opt/100%/tiltscape", "/opt/100%%/tiltscape --wallpaper")]
    public void Exec_lines_quote_a_path_so_that_it_stays_one_path(string path, string exec)
    {
        // Two layers of escaping add up: quoting puts a backslash before a dollar sign, backtick,
        // quote or backslash, and the entry's string format then doubles each backslash. So $ gets
        // two before it, and a backslash in the path ends up as four. A percent sign is doubled
        // because a single one starts a field code.
        Assert.Equal(exec, DesktopEntry.Exec(path, "--wallpaper"));
        // The way back must undo all of it, because status reads the program's path out of the
        // entry.
        Assert.Equal(path, DesktopEntry.ProgramOf(exec));
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused()
    {
        // An entry is read line by line, so the text after the break would count as a second Exec
        // key.
        Assert.Throws<IOException>(() => DesktopEntry.Exec("/tmp/x\nExec=rm -rf ~/tiltscape"));
    }

    [Fact]
    public void Autostart_on_status_off_write_and_remove_the_entry_and_say_so()
    {
        (int code, string output) = Run("autostart", "status");
        Assert.Equal((0, $"autostart is off: there is no {AutostartFile}"), (code, output.Trim()));

        (code, output) = Run("autostart", "on");
        Assert.Equal(0, code);
        Assert.Contains($"autostart on: {AutostartFile} runs {program} --wallpaper at login", output);
        string text = File.ReadAllText(AutostartFile);
        Assert.Equal($"{program} --wallpaper", DesktopEntry.Read(text, "Exec"));
        Assert.Equal("Application", DesktopEntry.Read(text, "Type"));

        // Switching on twice is no error: Run would fail on any output to standard error.
        Assert.Contains("was already on", Run("autostart", "on").Output);
        Assert.Contains($"autostart is on: {AutostartFile} runs {program} --wallpaper", Run("autostart", "status").Output);

        // The desktop's own settings turn an entry off without removing it.
        File.WriteAllText(AutostartFile, text.Replace("X-GNOME-Autostart-enabled=true", "Hidden=true", StringComparison.Ordinal));
        // The entry is still on disk here, so status has to read its content and not just look for
        // the file.
        Assert.Contains("turned off in the desktop's settings", Run("autostart", "status").Output);

        (code, output) = Run("autostart", "off");
        Assert.Equal((0, $"autostart off: removed {AutostartFile}"), (code, output.Trim()));
        Assert.False(File.Exists(AutostartFile));
        Assert.Contains("was already off", Run("autostart", "off").Output);
    }

    [Fact]
    public void Autostart_keeps_the_preference_file_chosen_and_notices_a_program_gone()
    {
        string prefs = folder.File("my prefs/p.json");
        Assert.Equal(0, Run("--prefs", prefs, "autostart", "on").Code);
        // The space in "my prefs" makes that argument quoted, while the program's path stands
        // bare.
        Assert.Equal($"{program} --wallpaper --prefs \"{prefs}\"", DesktopEntry.Read(File.ReadAllText(AutostartFile), "Exec"));

        File.Delete(program);
        // Deleting the program leaves the entry in place; status compares the two and names the
        // missing path.
        Assert.Contains($"but {program} is not there any more", Run("autostart", "status").Output);
    }

    [Fact]
    public void The_menu_entry_opens_the_settings_window_with_its_icon()
    {
        (int code, string output) = Run("install-desktop-entry");
        Assert.Equal(0, code);
        string menu = folder.File("data/applications/tiltscape.desktop");
        string icon = folder.File("data/icons/hicolor/scalable/apps/tiltscape.svg");
        Assert.Contains(menu, output);
        Assert.Contains(icon, output);
        string text = File.ReadAllText(menu);
        Assert.Equal($"{program} --panel", DesktopEntry.Read(text, "Exec"));
        Assert.Equal("tiltscape", DesktopEntry.Read(text, "Icon"));
        // Loading the icon as XML proves that it is well formed, and the root element that it is
        // an SVG.
        Assert.Equal("svg", XDocument.Load(icon).Root!.Name.LocalName);

        Assert.Equal(0, Run("install-desktop-entry", "--remove").Code);
        Assert.False(File.Exists(menu) || File.Exists(icon));
    }

    [Fact]
    public void Without_a_program_path_the_entries_are_refused_in_one_line()
    {
        program = null!;
        (int code, string output, string error) = RunAll("autostart", "on");
        // Exit code 2 with nothing on standard output. RunAll is called directly because Run would
        // stop at the expected error text.
        Assert.Equal((2, string.Empty), (code, output));
        Assert.StartsWith("tiltscape: cannot tell where the program is installed", error);
        Assert.False(File.Exists(AutostartFile));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// For commands that should succeed quietly: any text on standard error fails the test and
    /// becomes its message.
    /// </summary>
    private (int Code, string Output) Run(params string[] args)
    {
        (int code, string output, string error) = RunAll(args);
        Assert.True(error.Length == 0, error);
        return (code, output);
    }

    private (int Code, string Output, string Error) RunAll(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, new CliContext
        {
            Output = output,
            Error = error,
            Environment = name => environment.GetValueOrDefault(name),
            ProgramPath = program,
        });
        return (code, output.ToString(), error.ToString());
    }
}
