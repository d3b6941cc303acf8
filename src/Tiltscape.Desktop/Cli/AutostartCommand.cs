/*
 * Turns the login start of the desktop background on or off, or reports it, by writing, removing
 * or reading one autostart file. Create binds the three subcommands to On, Off and Status. Each of
 * them first takes a look at the file through OwnedEntry, and the state found there decides
 * whether the file may be touched. On and Off hand that same look on to the write or removal.
 * Refusals go to standard error with the failure status.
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

    /// <summary>
    /// One option object is added to both on and off, and each handler reads it from its own parse
    /// result.
    /// </summary>
    private readonly Option<bool> force = new("--force")
    {
        Description = "Replace or remove the entry even where it was edited since tiltscape wrote it, or is not tiltscape's",
    };

    public AutostartCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("autostart", "Start the desktop background at login, or not (an XDG autostart entry)");
        var on = new Command("on", "Write $XDG_CONFIG_HOME/autostart/tiltscape.desktop, which runs this program with --wallpaper at login (with --prefs FILE: the wallpaper uses FILE)");
        on.Options.Add(shared.Prefs);
        on.Options.Add(force);
        on.SetAction(On);
        var off = new Command("off", "Remove the autostart entry");
        off.Options.Add(force);
        off.SetAction(Off);
        var status = new Command("status", "Say whether the desktop background starts at login, and what it runs");
        status.SetAction(_ => Status());
        command.Subcommands.Add(on);
        command.Subcommands.Add(off);
        command.Subcommands.Add(status);
        return command;
    }

    /// <summary>
    /// Built anew on each use from the context's environment, so the file's place follows the
    /// environment the command was given.
    /// </summary>
    private StartEntries Entries => new(new XdgFolders(context.Environment));

    /// <summary>
    /// Writes only where needed, so repeating the command leaves a matching entry untouched and
    /// still returns 0.
    /// </summary>
    private int On(ParseResult parse)
    {
        // A preference file chosen for this command is the one the login's wallpaper should use too.
        string exec = EntryProgram.Exec(context, "--wallpaper", parse.GetValue(shared.Prefs));
        string file = Entries.AutostartFile;
        string text = StartEntries.Autostart(exec);
        EntryLook look = OwnedEntry.Look(file, StartEntries.IsEarlierAutostart);
        // A null refusal means the entry may be replaced; otherwise the text says why not, and
        // nothing is written.
        if (EntryProgram.Refusal(look, parse.GetValue(force), "replaces") is string refusal)
        {
            return Refuse($"autostart: {refusal}");
        }
        // The file's text is compared with the marked form, because a bare comparison with the new
        // text would lack the mark. A different --prefs changes the command line and so the text,
        // and the entry is written again.
        bool same = look.State == EntryState.Ours && look.Text == OwnedEntry.Marked(text);
        if (!same)
        {
            Write(look, text);
        }
        context.Output.WriteLine($"autostart {(same ? "was already on" : "on")}: {look.Named} runs {exec} at login");
        return 0;
    }

    private int Off(ParseResult parse)
    {
        EntryLook look = OwnedEntry.Look(Entries.AutostartFile, StartEntries.IsEarlierAutostart);
        // A link counts as something to remove even when the look says Missing, so it goes on to
        // the removal below.
        if (look.State == EntryState.Missing && !look.Linked)
        {
            context.Output.WriteLine($"autostart was already off: there is no {look.Path}");
            return 0;
        }
        // An entry of ours that the desktop or the user changed is still turned off when asked:
        // only one tiltscape never wrote (or a FIFO, a folder) is left without --force.
        if (look.State is EntryState.Foreign or EntryState.NotAFile && EntryProgram.Refusal(look, parse.GetValue(force), "removes") is string refusal)
        {
            return Refuse($"autostart: {refusal}");
        }
        OwnedEntry.Remove(look);
        context.Output.WriteLine(look.Linked ? $"autostart off: removed the link {look.Path} (the file it named, {look.Target}, is left)" : $"autostart off: removed {look.Path}");
        return 0;
    }

    /// <summary>
    /// Changes nothing. On and off both return 0; only a path that is not a file gives the failure
    /// status. The order matters: the text is examined only once it is known to exist, and the
    /// command only once the entry is known to be enabled.
    /// </summary>
    private int Status()
    {
        EntryLook look = OwnedEntry.Look(Entries.AutostartFile, StartEntries.IsEarlierAutostart);
        if (look.State == EntryState.NotAFile)
        {
            return Refuse($"autostart: {look.Named}: {look.Problem}");
        }
        if (look.Text is not string text)
        {
            context.Output.WriteLine($"autostart is off: there is no {look.Named}");
            return 0;
        }
        string exec = DesktopEntry.Read(text, "Exec") ?? string.Empty;
        if (!StartEntries.Enabled(text))
        {
            context.Output.WriteLine($"autostart is off: {look.Named} is turned off in the desktop's settings");
            return 0;
        }
        // Only a full path can be checked for existence here. A bare program name would be looked
        // up in PATH at login, so it gets no warning.
        string program = DesktopEntry.ProgramOf(exec);
        string missing = Path.IsPathRooted(program) && !File.Exists(program)
            ? $", but {program} is not there any more ('tiltscape autostart on' writes it again)"
            : string.Empty;
        string edited = look.State switch
        {
            EntryState.Edited => " (edited since tiltscape wrote it)",
            EntryState.Foreign => " (not written by tiltscape)",
            _ => string.Empty,
        };
        context.Output.WriteLine($"autostart is on: {look.Named}{edited} runs {exec} at login{missing}");
        return 0;
    }

    /// <summary>
    /// Puts the entry's name into the message of a failed write. Only IOException is reworded;
    /// other exceptions pass through unchanged.
    /// </summary>
    private void Write(EntryLook look, string text)
    {
        try
        {
            OwnedEntry.Write(look, text);
        }
        catch (IOException e)
        {
            throw new IOException($"autostart: {look.Named} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Prints the reason and returns the failure status, so that handlers can refuse in one return
    /// statement.
    /// </summary>
    private int Refuse(string line)
    {
        context.Error.WriteLine($"tiltscape: {line}");
        return CommandLine.Failure;
    }
}
