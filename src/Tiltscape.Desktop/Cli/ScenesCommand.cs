/*
 * Lists the scenes and marks the one that the preference file selects. The action builds a
 * catalogue from the built-in and the user's folders, resolves and reads the preference file, then
 * prints a line per name. An unreadable preference file does not stop the list; it only leaves the
 * mark out and changes the exit status. The check and new subcommands hang off the same command
 * with actions of their own.
 */
using System.CommandLine;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape scenes</c>: one line per scene, the selected one marked.</summary>
public sealed class ScenesCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    public ScenesCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("scenes", "List the scenes, one line each, the built-in ones and then yours (marked \"(yours)\"); * marks the one the preference file selects (exit status 1 when the file cannot be read)");
        command.Options.Add(shared.Prefs);
        command.Subcommands.Add(new SceneCheckCommand(context).Create());
        command.Subcommands.Add(new SceneNewCommand(context).Create());
        command.SetAction(parse =>
        {
            // Problems met while building the catalogue go to the error stream, so standard output
            // holds only the list.
            SceneCatalogue catalogue = Shell.Install.SceneFiles.Catalogue(context.ScenesDirectory, Shell.Install.UserScenes.Folder(context.Environment), line => context.Error.WriteLine($"tiltscape: {line}"));
            string path = PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);
            PreferenceFileRead read = PreferenceFile.Read(path);
            // Stays null only when the file is invalid; the loop then marks nothing and the end
            // returns Failure.
            string? selected = null;
            if (read.State != PreferenceFileState.Invalid)
            {
                selected = new PreferenceStore(read.Values).GetString(HostOptions.SelectedSceneKey, HostOptions.DefaultScene);
                // A selected name that the catalogue lacks, such as a deleted scene, falls back to
                // the default, so the mark goes there.
                if (!catalogue.Contains(selected))
                {
                    selected = HostOptions.DefaultScene;
                }
            }
            foreach (string name in catalogue.Names)
            {
                string mark = name == selected ? "*" : " ";
                string yours = catalogue.IsUserScene(name) ? "(yours) " : string.Empty;
                // Names are padded to 9 columns to line up the descriptions; longer ones push
                // theirs to the right.
                context.Output.WriteLine($"{mark} {name,-9} {yours}{SceneTitles.Description(catalogue, name)}".TrimEnd());
            }
            if (selected is null)
            {
                // The list stands; which scene is selected cannot be told.
                context.Error.WriteLine($"tiltscape: the preference file could not be read ({read.Error}); no scene is marked as selected");
                return CommandLine.Failure;
            }
            return CommandLine.Success;
        });
        return command;
    }
}
