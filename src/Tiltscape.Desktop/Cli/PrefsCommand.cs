/*
 * Builds the prefs subcommands that show, store, remove and trigger preferences. Each action
 * resolves the file with PathOf; reads go through ReadOrFail and changes through a
 * PreferenceWriter. The settings catalogue knows which keys the wallpaper reads, which values they
 * take and which trigger key makes a running wallpaper reload; set and unset bump that trigger in
 * the same update as the change. Line formats stored values for list, set and touch alike.
 * Problems are thrown as exceptions, which CommandLine.Run turns into a message and a status.
 */
using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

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
        var command = new Command("prefs", "Read and change the preference file (a running wallpaper follows every change: keys it reads only at a scene load touch their trigger)");
        command.Subcommands.Add(List());
        command.Subcommands.Add(Get());
        command.Subcommands.Add(Set());
        command.Subcommands.Add(Unset());
        command.Subcommands.Add(Touch());
        command.Subcommands.Add(PathCommand());
        // Before or after the subcommand: "prefs --prefs FILE list" and "prefs list --prefs FILE".
        command.Options.Add(shared.Prefs);
        // One option object hangs on the parent and on the subcommands, so PathOf finds the value
        // with a single lookup wherever it was typed.
        foreach (Command sub in command.Subcommands)
        {
            sub.Options.Add(shared.Prefs);
        }
        return command;
    }

    /// <summary>
    /// Makes a new argument per call: each command's action reads its value through the very object
    /// that was added to that command.
    /// </summary>
    private static Argument<string> Key() => new("KEY") { Description = "The preference key, such as colorKey1 or scenes_selection" };

    private Command List()
    {
        var all = new Option<bool>("--all") { Description = "Also show every key the wallpaper reads that is not set, with the value it uses then (marked default)" };
        var command = new Command("list", "Show every stored key with its value as JSON, in file order, and what the wallpaper makes of it; colours also as #AARRGGBB, keys the wallpaper does not read marked unknown") { all };
        command.SetAction(parse =>
        {
            string path = PathOf(parse);
            // An invalid file throws here, before any row is printed, and ends in status 1.
            IReadOnlyDictionary<string, JsonElement> values = ReadOrFail(path);
            bool everyKey = parse.GetValue(all);
            // An empty list is no failure: the note goes to standard error and the status stays 0.
            // With --all there are rows to show, so the note is left out.
            if (values.Count == 0 && !everyKey)
            {
                context.Error.WriteLine($"tiltscape: no preferences are set in {path}");
            }
            SettingsCatalogue catalogue = Catalogue();
            foreach (KeyValuePair<string, JsonElement> pair in values)
            {
                context.Output.WriteLine(Line(catalogue, pair.Key, pair.Value, markProblems: true));
            }
            if (everyKey)
            {
                // Only keys without a stored value, so a key appears once: first the stored ones
                // in file order, then the defaults in the table's order.
                foreach (SettingRow row in catalogue.Entries.Where(r => !values.ContainsKey(r.Key)))
                {
                    context.Output.WriteLine(DefaultLine(catalogue, row));
                }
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
                // Nothing goes to standard output for a key that is not set, so a script can tell
                // this from a stored empty text by the status.
                context.Error.WriteLine($"tiltscape: \"{k}\" is not set in {path}");
                return 1;
            }
            context.Output.WriteLine(PreferenceValueText.Show(value));
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The value passes through three steps before the file is touched: a scene name or number is
    /// resolved, the text is given a type, and the catalogue checks it. Nothing is written until
    /// all three are done.
    /// </summary>
    private Command Set()
    {
        Argument<string> key = Key();
        var value = new Argument<string>("VALUE")
        {
            Description = "Integers and other numbers are stored as numbers, true/false as booleans, #RRGGBB or #AARRGGBB as the colour integer, anything else as text",
        };
        var asText = new Option<bool>("--text") { Description = "Store VALUE as text whatever it looks like" };
        var force = new Option<bool>("--force") { Description = "Store VALUE even where it cannot work or leaves no usable picture" };
        Option<bool> noReload = NoReload();
        var command = new Command("set", "Store a value and say what the wallpaper makes of it; a value that cannot work or leaves no usable picture is refused (exit status 2) unless --force is given. A key the wallpaper reads only when a scene loads also touches its trigger key, so a running wallpaper takes it at once. Keys the wallpaper does not read are stored as they are") { key, value, asText, force, noReload };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            SettingsCatalogue catalogue = Catalogue();
            string given = parse.GetValue(value)!;
            // Must come before the typing: a scene number such as 3 would otherwise be stored as a
            // number, not as the scene's name. Text that resolves to no scene goes on unchanged to
            // the check, and --text skips the lookup.
            if (k == SettingsCatalogue.SceneKey && !parse.GetValue(asText) && SceneNames.Resolve(catalogue.Scenes, given) is { } scene)
            {
                given = scene;
            }
            JsonElement typed = PreferenceValueText.Parse(given, parse.GetValue(asText));
            // The check sees the typed value, so "5" under --text is judged as text. Refusal is a
            // UsageException, hence status 2.
            if (catalogue.Check(k, typed) is { } problem && !parse.GetValue(force))
            {
                throw new UsageException($"{problem.WouldMessage}; nothing was written (--force stores it anyway)");
            }
            string? trigger = ReloadOf(catalogue, k, parse.GetValue(noReload));
            int? counter = null;
            // The value and the trigger's counter change in one update, so a wallpaper that reacts
            // to the trigger finds the new value already in the file. The counter is carried out
            // of the callback for the report below.
            Writer(parse).Update(values =>
            {
                values[k] = typed;
                counter = trigger is null ? null : TriggerCounter.Bump(values, trigger);
                return true;
            });
            // Printed only after the update has returned, so a write that throws is not reported
            // as stored.
            context.Output.WriteLine(Line(catalogue, k, typed, markProblems: true));
            ReportReload(catalogue, trigger, counter);
            return 0;
        });
        return command;
    }

    private Command Unset()
    {
        Argument<string> key = Key();
        Option<bool> noReload = NoReload();
        var command = new Command("unset", "Remove a key, so that readers get their defaults (nothing happens when it is not set); a key the wallpaper reads only when a scene loads also touches its trigger key") { key, noReload };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            SettingsCatalogue catalogue = Catalogue();
            string? trigger = ReloadOf(catalogue, k, parse.GetValue(noReload));
            int? counter = null;
            // The callback's result says whether there is anything to write.
            Writer(parse).Update(values =>
            {
                // With the key absent the trigger is not bumped and the counter stays null, so no
                // reload is caused or reported, and the status is still 0.
                if (!values.Remove(k))
                {
                    return false;
                }
                counter = trigger is null ? null : TriggerCounter.Bump(values, trigger);
                return true;
            });
            ReportReload(catalogue, trigger, counter);
            return 0;
        });
        return command;
    }

    private Command Touch()
    {
        var key = new Argument<string>("KEY") { Description = "theme_switcher (reloads the scene) or quality_settings (also applies resolution and quality)" };
        var command = new Command("touch", "Write a new counter value under a trigger key, theme_switcher or quality_settings, so that a running wallpaper reloads its scene") { key };
        command.SetAction(parse =>
        {
            string k = RequireKey(parse.GetValue(key));
            SettingsCatalogue catalogue = Catalogue();
            // Keys that are not triggers are refused, because a counter written over an ordinary
            // setting would destroy its value.
            if (!catalogue.IsTrigger(k))
            {
                throw new UsageException($"touch: \"{k}\" is not a trigger key; touch takes {string.Join(" or ", catalogue.Triggers)} (store a value with 'prefs set')");
            }
            int counter = Writer(parse).Touch(k);
            // Shows the counter that the writer returned, that is, the value now in the file.
            context.Output.WriteLine(Line(catalogue, k, JsonSerializer.SerializeToElement(counter)));
            return 0;
        });
        return command;
    }

    private static Option<bool> NoReload() => new("--no-reload")
    {
        Description = "Do not touch the trigger key: a running wallpaper takes the change at its next scene load",
    };

    /// <summary>The trigger a write of the key touches, by the settings table's rule, or null.</summary>
    private static string? ReloadOf(SettingsCatalogue catalogue, string key, bool noReload) =>
        noReload ? null : catalogue.Find(key)?.Reload;

    /// <summary>
    /// Silent unless a trigger was really bumped: trigger is null with --no-reload or for a key
    /// without one, and counter is null when unset found nothing to remove.
    /// </summary>
    private void ReportReload(SettingsCatalogue catalogue, string? trigger, int? counter)
    {
        if (trigger is not null && counter is int c)
        {
            context.Output.WriteLine(Line(catalogue, trigger, JsonSerializer.SerializeToElement(c)) + "  (a running wallpaper reloads to take it)");
        }
    }

    /// <summary>
    /// Resolves the path without opening the file, so it also answers when the file is invalid.
    /// </summary>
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
        // The bare line is the fallback in the cases below; they only add a note in brackets after
        // it.
        string line = $"{key} = {PreferenceFile.ToJson(value)}";
        // No verdict does not by itself mean an unknown key, so the catalogue is asked again
        // before the key is marked unknown. Callers that leave markProblems off, such as touch,
        // get the bare line.
        if (catalogue.Judge(key, value) is not { } verdict)
        {
            return markProblems && catalogue.Find(key) is null ? line + "  (unknown key)" : line;
        }
        if (verdict.Refused)
        {
            return markProblems ? line + $"  (not {verdict.Accepts}; {verdict.Note})" : line;
        }
        // A colour is shown in its text form only beside a number; text is already that form.
        if (verdict.Entry.Type == SettingType.Colour && value.ValueKind != JsonValueKind.Number)
        {
            return line;
        }
        // A trigger's value is a mere counter, so its note is left out.
        return verdict.Note.Length > 0 && verdict.Entry.Type != SettingType.Trigger ? line + $"  ({verdict.Note})" : line;
    }

    /// <summary>"colorFilter = 1  (default: 1 none)": the value the wallpaper uses for a key that is not set.</summary>
    public static string DefaultLine(SettingsCatalogue catalogue, SettingRow row)
    {
        // For colorFilter, an integer row without a note of its own, shown is "1" and the
        // verdict's note is "1 none", which gives "colorFilter = 1  (default: 1 none)".
        string shown = SettingsCatalogue.DefaultShown(row);
        string note = row.DefaultNote.Length > 0 ? row.DefaultNote : "default";
        // The colour's text form goes in front of the note, since the default itself is shown as a
        // number.
        if (row.Type == SettingType.Colour)
        {
            note = PreferenceValues.FormatColor(row.Default) + "; " + note;
        }
        else if (row.Type == SettingType.Integer && row.DefaultNote.Length == 0)
        {
            note = "default: " + catalogue.Judge(row.Key, JsonSerializer.SerializeToElement(row.Default))?.Note;
        }
        // Empty text means there is no single default to show; the line then says "is not set"
        // with the row's own note, or failing that its Otherwise text.
        return shown.Length == 0 ? $"{row.Key} is not set  ({(row.DefaultNote.Length > 0 ? row.DefaultNote : row.Otherwise)})" : $"{row.Key} = {shown}  ({note})";
    }

    /// <summary>The settings table, "scenes_selection" taking the built-in scenes and the user's own.</summary>
    private SettingsCatalogue Catalogue() =>
        SettingsCatalogue.Create([.. SceneCatalogue.Standard.Select(scene => scene.Key).Concat(Shell.Install.UserScenes.Find(Shell.Install.UserScenes.Folder(context.Environment)).Select(s => s.Name)).Distinct(StringComparer.Ordinal)]);

    private string PathOf(ParseResult parse) => PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);

    /// <summary>
    /// Missing folders are created only for the default location, so a mistyped --prefs path does
    /// not leave new folders behind. The writer's notes go to standard error, apart from the
    /// command's output.
    /// </summary>
    private PreferenceWriter Writer(ParseResult parse)
    {
        string path = PathOf(parse);
        return new PreferenceWriter(path, createFolders: PreferenceLocation.IsDefault(path, context.Environment), note: line => context.Error.WriteLine($"tiltscape: {line}"));
    }

    /// <summary>
    /// The parser accepts "" as a given argument, so the empty key has to be caught here, before
    /// anything is written.
    /// </summary>
    private static string RequireKey(string? key) =>
        string.IsNullOrEmpty(key) ? throw new UsageException("KEY: a preference key cannot be empty") : key;

    /// <summary>
    /// Unlike the monitors command, which warns and goes on, an invalid file is an error here:
    /// listing it as empty would hide what the user stored.
    /// </summary>
    private static IReadOnlyDictionary<string, JsonElement> ReadOrFail(string path)
    {
        PreferenceFileRead read = PreferenceFile.Read(path);
        return read.State == PreferenceFileState.Invalid ? throw new PreferenceWriteException(read.Error!) : read.Values;
    }
}
