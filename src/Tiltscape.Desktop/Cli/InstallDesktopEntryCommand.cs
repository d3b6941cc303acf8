/*
 * Writes or removes the desktop entry and icon that put the program in the user's menu. Run looks
 * at the entry on disk first and passes that look to Install or Remove, which ask
 * EntryProgram.Refusal whether it may be touched before changing anything. A refusal is one line
 * on standard error and status 1; --force overrides it. The icon is looked at separately and has
 * its own, simpler rules based on comparing its text with the program's picture.
 */
using System.CommandLine;
using Tiltscape.Desktop.Shell.Install;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape install-desktop-entry</c>: the application menu's entry, which opens the settings window, and its icon.</summary>
public sealed class InstallDesktopEntryCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    private readonly Option<bool> remove = new("--remove")
    {
        Description = "Remove the entry and the icon instead",
    };

    private readonly Option<bool> force = new("--force")
    {
        Description = "Replace or remove the entry even where it was edited since tiltscape wrote it, or is not tiltscape's",
    };

    public InstallDesktopEntryCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("install-desktop-entry", "Put Tiltscape in the application menu (it opens the wallpaper with its settings panel; with --prefs FILE the panel edits FILE), with its icon, for this user");
        command.Options.Add(remove);
        command.Options.Add(force);
        command.Options.Add(shared.Prefs);
        command.SetAction(Run);
        return command;
    }

    /// <summary>
    /// IsEarlierMenu is passed to the look for the menu entry but not for the icon, which is judged
    /// by its text.
    /// </summary>
    private int Run(ParseResult parse)
    {
        var entries = new StartEntries(new XdgFolders(context.Environment));
        bool forced = parse.GetValue(force);
        EntryLook menu = OwnedEntry.Look(entries.MenuFile, StartEntries.IsEarlierMenu);
        return parse.GetValue(remove) ? Remove(entries, menu, forced) : Install(parse, entries, menu, forced);
    }

    /// <summary>
    /// The Exec line is built first, so an unknown or non-UTF-8 program path throws before anything
    /// is written.
    /// </summary>
    private int Install(ParseResult parse, StartEntries entries, EntryLook menu, bool forced)
    {
        // The menu's settings window edits the file the background reads.
        string exec = EntryProgram.Exec(context, "--panel", parse.GetValue(shared.Prefs));
        // Checked before the icon is written too, so a refused entry leaves both files as they
        // were.
        if (EntryProgram.Refusal(menu, forced, "replaces") is string refusal)
        {
            return Refuse(refusal);
        }
        EntryLook icon = OwnedEntry.Look(entries.IconFile);
        string svg = AppIcon.Svg();
        string text = StartEntries.Menu(exec);
        try
        {
            // An identical icon is not rewritten. One that differs is replaced even without
            // --force, but something that is not a file in its place is replaced only with it.
            if (icon.Text != svg && (icon.State is not EntryState.NotAFile || forced))
            {
                OwnedEntry.WriteWhole(icon.Target, svg);
            }
            // The text on disk is compared with the marked form, not the bare text, so running the
            // command again with the same program and options writes nothing. An entry in another
            // state is written even if its text matches.
            if (!(menu.State == EntryState.Ours && menu.Text == OwnedEntry.Marked(text)))
            {
                OwnedEntry.Write(menu, text);
            }
        }
        catch (IOException e)
        {
            throw new IOException($"the menu entry {menu.Named} cannot be written: {e.Message}");
        }
        context.Output.WriteLine($"menu entry: {menu.Named} runs {exec}");
        context.Output.WriteLine(icon.State == EntryState.NotAFile && !forced ? $"icon: {icon.Named} is left as it is: {icon.Problem}" : $"icon: {icon.Named}");
        return 0;
    }

    private int Remove(StartEntries entries, EntryLook menu, bool forced)
    {
        // A link whose target is missing also has the state Missing, yet there is still a link to
        // remove; hence the test of Linked. Having nothing to remove counts as success.
        if (menu.State == EntryState.Missing && !menu.Linked)
        {
            context.Output.WriteLine($"there was no menu entry to remove ({entries.MenuFile})");
            return 0;
        }
        if (EntryProgram.Refusal(menu, forced, "removes") is string refusal)
        {
            return Refuse(refusal);
        }
        // The entry goes before the icon is looked at, so an icon that is kept does not stop the
        // removal or change the status.
        OwnedEntry.Remove(menu);
        context.Output.WriteLine(menu.Linked ? $"removed the link {menu.Path} (the file it named, {menu.Target}, is left)" : $"removed {menu.Path}");
        // The icon goes only while it is the program's own picture.
        EntryLook icon = OwnedEntry.Look(entries.IconFile);
        // As with the entry, a dangling link counts as something present.
        if (icon.State != EntryState.Missing || icon.Linked)
        {
            // The text must equal the current picture exactly; a different one is left with a
            // message unless --force was given.
            if (forced || icon.Text == AppIcon.Svg())
            {
                OwnedEntry.Remove(icon);
                context.Output.WriteLine($"removed {icon.Path}");
            }
            else
            {
                context.Output.WriteLine($"left {icon.Named}: it is not the icon tiltscape wrote");
            }
        }
        return 0;
    }

    /// <summary>
    /// A refusal gives status 1, not 2: the command was well formed, but the state of the disk
    /// stops it.
    /// </summary>
    private int Refuse(string line)
    {
        context.Error.WriteLine($"tiltscape: install-desktop-entry: {line}");
        return CommandLine.Failure;
    }
}
