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
        var command = new Command("scenes", "List the scenes, one line each; * marks the one the preferences select");
        command.SetAction(parse =>
        {
            SceneCatalogue catalogue = SceneCatalogue.FromDirectory(context.ScenesDirectory);
            string path = PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);
            var store = new PreferenceStore(PreferenceFile.Read(path).Values);
            string selected = store.GetString(SessionOptions.SelectedSceneKey, SessionOptions.DefaultScene);
            if (!catalogue.Contains(selected))
            {
                selected = SessionOptions.DefaultScene;
            }
            foreach (string name in catalogue.Names)
            {
                string mark = name == selected ? "*" : " ";
                context.Output.WriteLine($"{mark} {name,-9} {Describe(catalogue, name)}".TrimEnd());
            }
            return 0;
        });
        return command;
    }

    private static string Describe(SceneCatalogue catalogue, string name)
    {
        string? text = catalogue.ReadScene(name);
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
