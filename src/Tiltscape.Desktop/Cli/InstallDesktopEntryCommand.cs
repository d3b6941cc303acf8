/*
 * Writes or removes two files for the current user, the application menu's entry and its icon, at
 * the paths StartEntries gives for the environment. Installing writes both again each time, so
 * repeating it brings the entry up to date with the program's present path.
 */
using System.CommandLine;
using Tiltscape.Desktop.Shell.Install;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape install-desktop-entry</c>: the application menu's entry, which opens the settings window, and its icon.</summary>
public sealed class InstallDesktopEntryCommand
{
    private readonly CliContext context;

    private readonly Option<bool> remove = new("--remove")
    {
        Description = "Remove the entry and the icon instead",
    };

    public InstallDesktopEntryCommand(CliContext context)
    {
        this.context = context;
    }

    public Command Create()
    {
        var command = new Command("install-desktop-entry", "Put Tiltscape in the application menu (it opens the wallpaper with its settings panel), with its icon, for this user");
        command.Options.Add(remove);
        command.SetAction(Run);
        return command;
    }

    private int Run(ParseResult parse)
    {
        var entries = new StartEntries(new XdgFolders(context.Environment));
        if (parse.GetValue(remove))
        {
            bool any = false;
            // Each file is looked for separately, so a half-removed installation is cleaned up
            // too; the "nothing to remove" message appears only when neither exists.
            foreach (string file in (string[])[entries.MenuFile, entries.IconFile])
            {
                if (File.Exists(file))
                {
                    File.Delete(file);
                    any = true;
                    context.Output.WriteLine($"removed {file}");
                }
            }
            if (!any)
            {
                context.Output.WriteLine($"there was no menu entry to remove ({entries.MenuFile})");
            }
            return 0;
        }
        // Asked for only after the --remove branch, so removal works even where the program's path
        // cannot be told.
        string program = context.ProgramPath ?? throw new UsageException("cannot tell where the program is installed; run the built or installed tiltscape itself, not through dotnet");
        string exec = DesktopEntry.Exec(program, "--panel");
        // The icon goes first: if writing it throws, no menu entry is left pointing to a missing
        // icon.
        DesktopEntry.Write(entries.IconFile, AppIcon.Svg());
        DesktopEntry.Write(entries.MenuFile, StartEntries.Menu(exec));
        context.Output.WriteLine($"menu entry: {entries.MenuFile} runs {exec}");
        context.Output.WriteLine($"icon: {entries.IconFile}");
        return 0;
    }
}
