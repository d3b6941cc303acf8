using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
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
        var command = new Command("scenes", "List the scenes, one line each; * marks the one the preference file selects (exit status 1 when the file cannot be read)");
        command.Options.Add(shared.Prefs);
        command.Subcommands.Add(new SceneCheckCommand(context).Create());
        command.SetAction(parse =>
        {
            SceneCatalogue catalogue = SceneCatalogue.FromDirectory(context.ScenesDirectory);
            string path = PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);
            PreferenceFileRead read = PreferenceFile.Read(path);
            string? selected = null;
            if (read.State != PreferenceFileState.Invalid)
            {
                selected = new PreferenceStore(read.Values).GetString(SessionOptions.SelectedSceneKey, SessionOptions.DefaultScene);
                if (!catalogue.Contains(selected))
                {
                    selected = SessionOptions.DefaultScene;
                }
            }
            foreach (string name in catalogue.Names)
            {
                string mark = name == selected ? "*" : " ";
                context.Output.WriteLine($"{mark} {name,-9} {Describe(catalogue, name)}".TrimEnd());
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

    private static string Describe(SceneCatalogue catalogue, string name)
    {
        byte[]? text = catalogue.ReadScene(name);
        if (text is null)
        {
            return $"({catalogue.FileOf(name)} is missing)";
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("description", out JsonElement d)
                && d.ValueKind == JsonValueKind.String
                ? d.GetString()!.ReplaceLineEndings(" ")
                : string.Empty;
        }
        catch (JsonException)
        {
            return $"({catalogue.FileOf(name)} is not valid JSON)";
        }
    }
}
