using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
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
        // Before or after the subcommand: "prefs --prefs FILE list" and "prefs list --prefs FILE".
        command.Options.Add(shared.Prefs);
        foreach (Command sub in command.Subcommands)
        {
            sub.Options.Add(shared.Prefs);
        }
        return command;
    }

    private static Argument<string> Key() => new("KEY") { Description = "The preference key, such as colorKey1 or scenes_selection" };

    private Command List()
    {
        var command = new Command("list", "Show every stored key with its value as JSON, in file order; colours also as #AARRGGBB, keys the wallpaper does not read marked unknown");
        command.SetAction(parse =>
        {
            string path = PathOf(parse);
            IReadOnlyDictionary<string, JsonElement> values = ReadOrFail(path);
            if (values.Count == 0)
            {
                context.Error.WriteLine($"tiltscape: no preferences are set in {path}");
            }
            SettingsCatalogue catalogue = Catalogue();
            foreach (KeyValuePair<string, JsonElement> pair in values)
            {
                context.Output.WriteLine(Line(catalogue, pair.Key, pair.Value, markProblems: true));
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
        var force = new Option<bool>("--force") { Description = "Store VALUE even where the key does not take it (out of range, the wrong kind)" };
        var command = new Command("set", "Store a value; a value the key does not take is refused (exit status 2) unless --force is given. Keys the wallpaper does not read are stored as they are") { key, value, asText, force };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            JsonElement typed = PreferenceValueText.Parse(parse.GetValue(value)!, parse.GetValue(asText));
            SettingsCatalogue catalogue = Catalogue();
            if (catalogue.Check(k, typed) is { } problem && !parse.GetValue(force))
            {
                throw new UsageException($"{problem.Message}; nothing was written (--force stores it anyway)");
            }
            Writer(parse).Set(k, typed);
            context.Output.WriteLine(Line(catalogue, k, typed, markProblems: true));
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
        var command = new Command("touch", "Write a new counter value under a trigger key (theme_switcher reloads the scene, quality_settings also applies resolution and quality)") { key };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            SettingsCatalogue catalogue = Catalogue();
            if (!catalogue.IsTrigger(k))
            {
                throw new UsageException($"touch: \"{k}\" is not a trigger key; touch takes {string.Join(" or ", catalogue.Triggers)} (store a value with 'prefs set')");
            }
            int counter = Writer(parse).Touch(k);
            context.Output.WriteLine(Line(catalogue, k, JsonSerializer.SerializeToElement(counter)));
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

    /// <summary>
    /// "key = value" with the value as JSON; beside it the colour of a colour key, or what is
    /// amiss: a key the wallpaper does not read, a value the key does not take.
    /// </summary>
    public static string Line(SettingsCatalogue catalogue, string key, JsonElement value, bool markProblems = false)
    {
        string line = $"{key} = {PreferenceFile.ToJson(value)}";
        if (catalogue.Find(key) is null)
        {
            return markProblems ? line + "  (unknown key)" : line;
        }
        if (markProblems && catalogue.Check(key, value) is { } problem)
        {
            return line + $"  (not {problem.Accepts})";
        }
        if (catalogue.IsColour(key) && value.ValueKind == JsonValueKind.Number && PreferenceValues.TryGetInt(value, out int argb))
        {
            line += $"  ({PreferenceValues.FormatColor(argb)})";
        }
        return line;
    }

    private SettingsCatalogue Catalogue() => SettingsCatalogue.Create(SceneCatalogue.FromDirectory(context.ScenesDirectory).Names);

    private string PathOf(ParseResult parse) => PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);

    private PreferenceWriter Writer(ParseResult parse)
    {
        string path = PathOf(parse);
        return new PreferenceWriter(path, createFolders: PreferenceLocation.IsDefault(path, context.Environment), note: line => context.Error.WriteLine($"tiltscape: {line}"));
    }

    private static string RequireKey(string? key) =>
        string.IsNullOrEmpty(key) ? throw new UsageException("KEY: a preference key cannot be empty") : key;

    private static IReadOnlyDictionary<string, JsonElement> ReadOrFail(string path)
    {
        PreferenceFileRead read = PreferenceFile.Read(path);
        return read.State == PreferenceFileState.Invalid ? throw new PreferenceWriteException(read.Error!) : read.Values;
    }
}
