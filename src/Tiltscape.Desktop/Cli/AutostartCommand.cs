/*
 * Builds the autostart command, whose three subcommands work on one desktop entry file at the path
 * StartEntries gives for the environment. 'on' composes the command line and writes the entry,
 * 'off' deletes it, and 'status' reads it back. The file itself is the setting: nothing is
 * remembered between calls, so each handler looks at the disk afresh. Finding nothing to change
 * also counts as success and returns 0, while a failure leaves as an exception for CommandLine.Run
 * to turn into an exit status.
 */
using System.CommandLine;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Install;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape autostart on|off|status</c>: the XDG autostart entry that starts the desktop background at login.</summary>
public sealed class AutostartCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    public AutostartCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("autostart", "Start the desktop background at login, or not (an XDG autostart entry)");
        var on = new Command("on", "Write $XDG_CONFIG_HOME/autostart/tiltscape.desktop, which runs this program with --wallpaper at login");
        on.SetAction(On);
        var off = new Command("off", "Remove the autostart entry");
        off.SetAction(_ => Off());
        var status = new Command("status", "Say whether the desktop background starts at login, and what it runs");
        status.SetAction(_ => Status());
        command.Subcommands.Add(on);
        command.Subcommands.Add(off);
        command.Subcommands.Add(status);
        return command;
    }

    private StartEntries Entries => new(new XdgFolders(context.Environment));

    private int On(ParseResult parse)
    {
        // The entry needs a path that still works at login, so an unknown one ends the command
        // here, before anything is written.
        string program = context.ProgramPath ?? throw new UsageException("cannot tell where the program is installed; run the built or installed tiltscape itself, not through dotnet");
        var arguments = new List<string> { "--wallpaper" };
        // A preference file chosen for this command is the one the login's wallpaper should use too.
        if (parse.GetValue(shared.Prefs) is not null || !string.IsNullOrEmpty(context.Environment(PreferenceLocation.EnvironmentVariable)))
        {
            // A variable set only in this shell would not reach the login session, so the resolved
            // path goes into the entry itself.
            arguments.Add("--prefs");
            arguments.Add(PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment));
        }
        string exec = DesktopEntry.Exec(program, [.. arguments]);
        string file = Entries.AutostartFile;
        string text = StartEntries.Autostart(exec);
        // The whole text is compared, so an entry with another program path or preference file is
        // rewritten, and an identical one is left untouched.
        bool same = File.Exists(file) && File.ReadAllText(file) == text;
        if (!same)
        {
            DesktopEntry.Write(file, text);
        }
        context.Output.WriteLine($"autostart {(same ? "was already on" : "on")}: {file} runs {exec} at login");
        return 0;
    }

    private int Off()
    {
        string file = Entries.AutostartFile;
        if (!File.Exists(file))
        {
            context.Output.WriteLine($"autostart was already off: there is no {file}");
            return 0;
        }
        File.Delete(file);
        context.Output.WriteLine($"autostart off: removed {file}");
        return 0;
    }

    private int Status()
    {
        string file = Entries.AutostartFile;
        if (!File.Exists(file))
        {
            context.Output.WriteLine($"autostart is off: there is no {file}");
            return 0;
        }
        string text = File.ReadAllText(file);
        string exec = DesktopEntry.Read(text, "Exec") ?? string.Empty;
        // An entry can exist and still be switched off inside its text, so finding the file is not
        // enough to say that autostart is on.
        if (!StartEntries.Enabled(text))
        {
            context.Output.WriteLine($"autostart is off: {file} is turned off in the desktop's settings");
            return 0;
        }
        string program = DesktopEntry.ProgramOf(exec);
        // Only a full path can be checked here: File.Exists would look for a bare name in the
        // current folder, not along PATH.
        string missing = Path.IsPathRooted(program) && !File.Exists(program)
            ? $", but {program} is not there any more ('tiltscape autostart on' writes it again)"
            : string.Empty;
        context.Output.WriteLine($"autostart is on: {file} runs {exec} at login{missing}");
        return 0;
    }
}
