using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Settings;

/// <summary>
/// The settings table seen against this program's scenes and quality levels: what a value under a
/// key does, whether it is refused (it cannot work or leaves no usable picture), and in words what
/// a key takes. <c>prefs set</c>, <c>prefs list</c>, the panel and a running wallpaper all judge values here.
/// </summary>
public sealed class SettingsCatalogue
{
    public const string ThemeSwitcher = WallpaperSettings.ThemeSwitcher;
    public const string QualitySettings = WallpaperSettings.QualitySettings;
    public const string SceneKey = WallpaperSettings.SceneKey;

    private const string ColourAccepts = "a colour (#RRGGBB, #AARRGGBB or the colour integer)";
    private const int LongestShownValue = 40;

    private readonly Dictionary<string, SettingRow> rows = new(StringComparer.Ordinal);

    // Where a scene made after the list was taken is looked for (null: only the list).
    private readonly Func<string, bool>? isScene;

    private SettingsCatalogue(IReadOnlyList<string> scenes, IReadOnlyList<string> qualityNames, Func<string, bool>? isScene)
    {
        Scenes = scenes;
        this.isScene = isScene;
        QualityNames = qualityNames;
        foreach (SettingRow row in WallpaperSettings.All)
        {
            rows.Add(row.Key, row.Key == WallpaperSettings.AntiAliasing.Key ? Renamed(row, qualityNames) : row);
        }
        rows.Add(WallpaperSettings.OutputScene.Key, WallpaperSettings.OutputScene);
    }

    public IEnumerable<SettingRow> Entries => rows.Values;

    public IReadOnlyList<string> Scenes { get; }

    public IReadOnlyList<string> QualityNames { get; }

    /// <summary>
    /// The catalogue for these scenes and quality levels (the engine's four when not given);
    /// <paramref name="isScene"/>, where given, also takes a scene of the user's made since.
    /// </summary>
    public static SettingsCatalogue Create(IReadOnlyList<string> scenes, IReadOnlyList<string>? qualityNames = null, Func<string, bool>? isScene = null) =>
        new(scenes, qualityNames ?? WallpaperSettings.QualityNames, isScene);

    public static string ColourKey(int number) => WallpaperSettings.ColourKey(number);

    public SettingRow? Find(string key) =>
        rows.GetValueOrDefault(key) ?? (WallpaperSettings.IsOutputSceneKey(key) ? WallpaperSettings.OutputScene with { Key = key } : null);

    /// <summary>
    /// The pattern does not match null, so an unknown key gives false here and in IsTrigger.
    /// </summary>
    public bool IsColour(string key) => Find(key) is { Type: SettingType.Colour };

    public bool IsTrigger(string key) => Find(key) is { Type: SettingType.Trigger };

    /// <summary>The trigger keys, for messages.</summary>
    public IEnumerable<string> Triggers => rows.Values.Where(e => e.Type == SettingType.Trigger).Select(e => e.Key);

    /// <summary>What the wallpaper makes of a value under a known key; null for keys it does not read and for null values.</summary>
    public SettingVerdict? Judge(string key, JsonElement value)
    {
        if (Find(key) is not { } row || value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
        {
            return null;
        }
        string shown = Shown(value);
        switch (row.Type)
        {
            case SettingType.Integer:
                if (!PreferenceValues.TryGetInt(value, out int whole))
                {
                    return SettingVerdict.WrongKind(row, shown, Accepts(row));
                }
                ValueRange? range = row.RangeOf(whole);
                bool broken = range?.Broken ?? row.OtherwiseBroken;
                string meaning = Described(row, whole, range);
                return broken ? SettingVerdict.Refuse(row, shown, Accepts(row), meaning) : SettingVerdict.Accept(row, shown, meaning);
            case SettingType.Colour:
                return PreferenceValues.TryGetInt(value, out int argb)
                    ? SettingVerdict.Accept(row, shown, PreferenceValues.FormatColor(argb))
                    : SettingVerdict.WrongKind(row, shown, Accepts(row));
            case SettingType.Boolean:
                return PreferenceValues.TryGetBool(value, out _) ? SettingVerdict.Accept(row, shown, string.Empty) : SettingVerdict.WrongKind(row, shown, Accepts(row));
            case SettingType.Number:
                if (!PreferenceValues.TryGetFloat(value, out float number))
                {
                    return SettingVerdict.WrongKind(row, shown, Accepts(row));
                }
                if (!float.IsFinite(number) || number <= 0f)
                {
                    return SettingVerdict.Refuse(row, shown, Accepts(row), "a picture 1 pixel high");
                }
                return SettingVerdict.Accept(row, shown, string.Format(CultureInfo.InvariantCulture, "a render height of {0:0.###} x the render width", number));
            case SettingType.Text:
                if (!PreferenceValues.TryGetString(value, out string text))
                {
                    return SettingVerdict.WrongKind(row, shown, Accepts(row));
                }
                bool unknown = row.Key == SceneKey || WallpaperSettings.IsOutputSceneKey(row.Key)
                    ? !Scenes.Contains(text, StringComparer.Ordinal) && isScene?.Invoke(text) != true
                    : row.Texts.Count > 0 && !row.Texts.Contains(text.Trim(), StringComparer.OrdinalIgnoreCase);
                return unknown
                    ? SettingVerdict.Refuse(row, shown, Accepts(row), row.Otherwise)
                    : SettingVerdict.Accept(row, shown, string.Empty);
            default:
                return SettingVerdict.Accept(row, shown, row.Otherwise);
        }
    }

    /// <summary>What is wrong with a value under a key, or null when the key takes it (or is not in the catalogue).</summary>
    public SettingVerdict? Check(string key, JsonElement value) => Judge(key, value) is { Refused: true } v ? v : null;

    /// <summary>What a key takes, in words: "one of 1..5 (1 none, 2 greys by hue, ...)".</summary>
    public string Accepts(SettingRow e)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        switch (e.Type)
        {
            case SettingType.Integer when e.OtherwiseBroken:
                var choices = e.Choices.ToList();
                return string.Format(c, "one of {0}..{1} ({2})", choices[0].Min, choices[^1].Min, string.Join(", ", choices.Select(r => r.Min.ToString(c) + " " + r.Meaning)));
            case SettingType.Integer:
                return "a whole number" + (e.Unit.Length > 0 ? $" ({e.Unit})" : string.Empty);
            case SettingType.Colour:
                return ColourAccepts;
            case SettingType.Boolean:
                return "true or false";
            case SettingType.Number:
                return "a number above 0";
            case SettingType.Text when e.Key == SceneKey || WallpaperSettings.IsOutputSceneKey(e.Key):
                return Scenes.Count switch
                {
                    0 => "a scene name",
                    <= 4 => "one of " + string.Join(", ", Scenes.Select(t => $"\"{t}\"")),
                    _ => $"one of \"{Scenes[0]}\" .. \"{Scenes[^1]}\"",
                };
            case SettingType.Text when e.Texts.Count > 0:
                return "one of " + string.Join(", ", e.Texts.Select(t => $"\"{t}\""));
            case SettingType.Text:
                return e.TextHint.Length > 0 ? $"a text ({e.TextHint})" : "a text";
            default:
                return "any value";
        }
    }

    /// <summary>The value the wallpaper uses while the key is absent, as <c>prefs list</c> shows it.</summary>
    public static string DefaultShown(SettingRow row) => WallpaperSettings.IsOutputSceneKey(row.Key) ? string.Empty : row.Type switch
    {
        SettingType.Text => JsonSerializer.Serialize(row.DefaultText),
        SettingType.Boolean => row.DefaultBool ? "true" : "false",
        SettingType.Integer or SettingType.Colour => row.Default.ToString(CultureInfo.InvariantCulture),
        _ => string.Empty,
    };

    private static string Described(SettingRow row, int value, ValueRange? range)
    {
        string meaning = WithValue(range?.Meaning ?? row.Otherwise, value);
        // A named choice reads "2: greys by hue"; a run of values keeps its own words.
        return range is { IsSingle: true } ? value.ToString(CultureInfo.InvariantCulture) + " " + meaning : meaning;
    }

    /// <summary>The table's words with the value worked in: "v blur passes" for 11 reads "11 blur passes".</summary>
    private static string WithValue(string meaning, int value)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return Regex.Replace(
            meaning
                .Replace("(v + 0.01) / 10", ((value + 0.01d) / 10d).ToString("0.###", c), StringComparison.Ordinal)
                .Replace("v / 10", (value / 10d).ToString("0.#", c), StringComparison.Ordinal)
                .Replace("v x 5 %", (value * 5L).ToString(c) + " %", StringComparison.Ordinal),
            @"\bv\b",
            value.ToString(c));
    }

    private static SettingRow Renamed(SettingRow row, IReadOnlyList<string> names)
    {
        if (ReferenceEquals(names, WallpaperSettings.QualityNames) || names.Count == 0)
        {
            return row;
        }
        var ranges = new List<ValueRange> { new(int.MinValue, -1, "the lowest quality level, " + names[0]) };
        ranges.AddRange(names.Select((n, i) => new ValueRange(i, i, n)));
        ranges.Add(new ValueRange(names.Count, int.MaxValue, "the highest quality level, " + names[^1]));
        return row with { Ranges = ranges, ControlMax = names.Count - 1 };
    }

    // The value as the file holds it, kept to one short line (it may come from any program).
    private static string Shown(JsonElement value)
    {
        string json = PreferenceFile.ToJson(value);
        // A longer value is cut to its first 40 characters plus three dots, so at most 43 are
        // shown. The cut is made on the JSON text, so a string's opening quote counts too.
        return json.Length > LongestShownValue ? json[..LongestShownValue] + "..." : json;
    }
}

/// <summary>What the wallpaper makes of one value: taken (with a note of what it does) or refused, and why.</summary>
public sealed record SettingVerdict(SettingRow Entry, string Value, bool Refused, bool RightKind, string Accepts, string Note)
{
    public static SettingVerdict Accept(SettingRow row, string value, string note) => new(row, value, false, true, string.Empty, note);

    public static SettingVerdict Refuse(SettingRow row, string value, string accepts, string does) => new(row, value, true, true, accepts, does);

    public static SettingVerdict WrongKind(SettingRow row, string value, string accepts) => new(row, value, true, false, accepts, row.WrongKind);

    /// <summary>"colorFilter: 0 is not one of 1..5 (1 none, ...)".</summary>
    public string Message => $"{Entry.Key}: {Value} is not {Accepts}";

    /// <summary>The message with what the running wallpaper does with the value.</summary>
    public string RunningMessage => $"{Message}; {Note}";

    /// <summary>The message with what the wallpaper would do with the value, for a refused write.</summary>
    public string WouldMessage => $"{Message}; with it, {Note}";
}
