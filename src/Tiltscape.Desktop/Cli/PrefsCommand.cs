using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape prefs</c>: read and change the preference file. Changes are atomic and locked, so a running wallpaper sees whole files only.</summary>
public sealed class PrefsCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    public PrefsCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("prefs", "Read and change the preference file (a running wallpaper follows every change)");
        command.Subcommands.Add(List());
        command.Subcommands.Add(Get());
        command.Subcommands.Add(Set());
        command.Subcommands.Add(Unset());
        command.Subcommands.Add(Touch());
        command.Subcommands.Add(PathCommand());
        return command;
    }

    private static Argument<string> Key() => new("KEY") { Description = "The preference key, such as colorKey1 or scenes_selection" };

    private Command List()
    {
        var command = new Command("list", "Show every stored key with its value as JSON, in file order");
        command.SetAction(parse =>
        {
            string path = PathOf(parse);
            IReadOnlyDictionary<string, JsonElement> values = ReadOrFail(path);
            if (values.Count == 0)
            {
                context.Error.WriteLine($"tiltscape: no preferences are set in {path}");
            }
            foreach (KeyValuePair<string, JsonElement> pair in values)
            {
                context.Output.WriteLine(Line(pair.Key, pair.Value));
            }
            return 0;
        });
        return command;
    }

    private Command Get()
    {
        Argument<string> key = Key();
        var command = new Command("get", "Show one value (text as it is, anything else as JSON); exit status 1 when the key is not set") { key };
        command.SetAction(parse =>
        {
            string path = PathOf(parse);
            string k = parse.GetValue(key)!;
            if (!ReadOrFail(path).TryGetValue(k, out JsonElement value))
            {
                context.Error.WriteLine($"tiltscape: \"{k}\" is not set in {path}");
                return 1;
            }
            context.Output.WriteLine(PreferenceValueText.Show(value));
            return 0;
        });
        return command;
    }

    private Command Set()
    {
        Argument<string> key = Key();
        var value = new Argument<string>("VALUE")
        {
            Description = "Integers and other numbers are stored as numbers, true/false as booleans, #RRGGBB or #AARRGGBB as the colour integer, anything else as text",
        };
        var asText = new Option<bool>("--text") { Description = "Store VALUE as text whatever it looks like" };
        var command = new Command("set", "Store a value") { key, value, asText };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            JsonElement typed = PreferenceValueText.Parse(parse.GetValue(value)!, parse.GetValue(asText));
            Writer(parse).Set(k, typed);
            context.Output.WriteLine(Line(k, typed));
            return 0;
        });
        return command;
    }

    private Command Unset()
    {
        Argument<string> key = Key();
        var command = new Command("unset", "Remove a key, so that readers get their defaults (nothing happens when it is not set)") { key };
        command.SetAction(parse =>
        {
            Writer(parse).Unset(RequireKey(parse.GetValue(key)));
            return 0;
        });
        return command;
    }

    private Command Touch()
    {
        Argument<string> key = Key();
        var command = new Command("touch", "Write a new counter value, so that a trigger key such as theme_switcher or quality_settings is notified") { key };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            int counter = Writer(parse).Touch(k);
            context.Output.WriteLine(Line(k, JsonSerializer.SerializeToElement(counter)));
            return 0;
        });
        return command;
    }

    private Command PathCommand()
    {
        var command = new Command("path", "Show the preference file in use");
        command.SetAction(parse =>
        {
            context.Output.WriteLine(PathOf(parse));
            return 0;
        });
        return command;
    }

    /// <summary>"key = value" with the value as JSON, and the colour beside an integer under a colour key.</summary>
    public static string Line(string key, JsonElement value)
    {
        string line = $"{key} = {PreferenceFile.ToJson(value)}";
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int argb)
            && key.Contains("color", StringComparison.OrdinalIgnoreCase))
        {
            line += $"  ({PreferenceValues.FormatColor(argb)})";
        }
        return line;
    }

    private string PathOf(ParseResult parse) => PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);

    private PreferenceWriter Writer(ParseResult parse)
    {
        string path = PathOf(parse);
        return new PreferenceWriter(path, createFolders: PreferenceLocation.IsDefault(path, context.Environment));
    }

    private static string RequireKey(string? key) =>
        string.IsNullOrEmpty(key) ? throw new UsageException("KEY: a preference key cannot be empty") : key;

    private static IReadOnlyDictionary<string, JsonElement> ReadOrFail(string path)
    {
        PreferenceFileRead read = PreferenceFile.Read(path);
        return read.State == PreferenceFileState.Invalid ? throw new PreferenceWriteException(read.Error!) : read.Values;
    }
}
