using System.Globalization;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Settings;

/// <summary>
/// Every preference key the wallpaper and the program read, with its type and the values it takes:
/// <c>prefs set</c> refuses what falls outside, <c>prefs list</c> marks keys it does not know, the
/// panel's controls keep to the same ranges, and a running wallpaper reports what it finds outside.
/// </summary>
public sealed class SettingsCatalogue
{
    public const string ThemeSwitcher = "theme_switcher";
    public const string QualitySettings = "quality_settings";
    public const string SceneKey = "scenes_selection";

    private const string ColourAccepts = "a colour (#RRGGBB, #AARRGGBB or the colour integer)";
    private const int LongestShownValue = 40;

    private static readonly string[] DefaultQualityNames = ["Fast", "Good", "Beautiful", "Fantastic"];

    private readonly Dictionary<string, SettingEntry> entries = new(StringComparer.Ordinal);

    private SettingsCatalogue(IEnumerable<SettingEntry> all)
    {
        foreach (SettingEntry e in all)
        {
            entries.Add(e.Key, e);
        }
    }

    public IEnumerable<SettingEntry> Entries => entries.Values;

    /// <summary>The catalogue for these scenes and quality levels (the engine's four when not given).</summary>
    public static SettingsCatalogue Create(IReadOnlyList<string> scenes, IReadOnlyList<string>? qualityNames = null)
    {
        qualityNames ??= DefaultQualityNames;
        var list = new List<SettingEntry>
        {
            new()
            {
                Key = SceneKey, Type = SettingType.Text, Texts = scenes,
                OutOfRange = "the scene on show stays (\"Scene 3\" at start)", WrongKind = "\"Scene 3\" is shown",
            },
        };
        for (int n = 1; n <= 10; n++)
        {
            list.Add(Colour(ColourKey(n), "the scene's own colour shows"));
        }
        list.Add(Colour("colorCorrection", "opaque black is used"));
        list.Add(Colour("color_filter", "opaque black is used"));
        list.AddRange(
        [
            Choice("colorFilter", 1, ["none", "greys by hue", "soft greys", "opposite hue", "opposite hue with swapped tones"],
                "the palette passes no filter, so most of the scene shows black"),
            Choice("cameraMode", 0, ["free 3D", "parallax zones", "still"], "the camera does not follow the tilt"),
            Choice("resolution", 1, ["1080 wide", "720 wide", "540 wide"], "the render resolution is left as it is"),
            Choice("anti_aliasing", 0, qualityNames, "the nearest quality level is used"),
            Boolean("2D"),
            Whole("xmin", -10, 10, "tenths of g"),
            Whole("xmax", -10, 10, "tenths of g"),
            Whole("ymin", -10, 10, "tenths of g"),
            Whole("ymax", -10, 10, "tenths of g"),
            Whole("camera_delay", 0, 100, "tenths of a second"),
            Whole("free3DAngle", -10, 10, "tenths of g"),
            Whole("blurPower", 0, 10, "0 off; more passes blur more"),
            Whole("downRes", 0, 4, "how often the image is halved for the blur"),
            Whole("color_filter_strength", 0, 20, "steps of 5 %"),
            new() { Key = "correctionValue", Type = SettingType.PositiveNumber, Max = 10, Hint = "render height over width" },
            new() { Key = ThemeSwitcher, Type = SettingType.Trigger },
            new() { Key = QualitySettings, Type = SettingType.Trigger },
            Whole(PowerSettings.BatteryFrameRateKey, 0, 120, "frames per second; 0 never lowers it"),
            Boolean(PowerSettings.SlowWhenCoveredKey),
            Boolean(PowerSettings.ReduceMotionKey),
            new() { Key = RestSettings.PauseWhenKey, Type = SettingType.Text, Texts = RestSettings.Choices, OutOfRange = "a covered background rests", WrongKind = "a covered background rests" },
            Whole(SceneRotation.MinutesKey, 0, SceneRotation.MostMinutes, "minutes between scenes; 0 never changes it"),
            new() { Key = SceneRotation.PlaylistKey, Type = SettingType.Text, Hint = "scene names, separated by commas", WrongKind = "every scene takes its turn" },
            new() { Key = SceneRotation.OrderKey, Type = SettingType.Text, Texts = SceneRotation.Orders, OutOfRange = "the scenes come in order", WrongKind = "the scenes come in order" },
        ]);
        return new SettingsCatalogue(list);
    }

    public static string ColourKey(int number) => "colorKey" + number.ToString(CultureInfo.InvariantCulture);

    public SettingEntry? Find(string key) => entries.GetValueOrDefault(key);

    public bool IsColour(string key) => Find(key) is { Type: SettingType.Colour };

    public bool IsTrigger(string key) => Find(key) is { Type: SettingType.Trigger };

    /// <summary>The trigger keys, for messages.</summary>
    public IEnumerable<string> Triggers => entries.Values.Where(e => e.Type == SettingType.Trigger).Select(e => e.Key);

    /// <summary>What is wrong with a value under a key, or null when the key takes it (or is not in the catalogue).</summary>
    public SettingProblem? Check(string key, JsonElement value)
    {
        if (Find(key) is not { } e || value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
        {
            return null;
        }
        bool rightKind;
        bool inRange;
        switch (e.Type)
        {
            case SettingType.Whole:
                rightKind = PreferenceValues.TryGetInt(value, out int whole);
                inRange = rightKind && whole >= e.Min && whole <= e.Max;
                break;
            case SettingType.Colour:
                rightKind = inRange = PreferenceValues.TryGetInt(value, out _);
                break;
            case SettingType.Boolean:
                rightKind = inRange = PreferenceValues.TryGetBool(value, out _);
                break;
            case SettingType.PositiveNumber:
                rightKind = PreferenceValues.TryGetFloat(value, out float number);
                inRange = rightKind && number > 0f && number <= e.Max;
                break;
            case SettingType.Text:
                rightKind = PreferenceValues.TryGetString(value, out string text);
                // A text key without a list of texts takes any text (a list of scene names).
                inRange = rightKind && (e.Texts.Count == 0 || e.Texts.Contains(text, StringComparer.Ordinal));
                break;
            default:
                return null;
        }
        if (inRange)
        {
            return null;
        }
        return new SettingProblem(e, Shown(value), Accepts(e), rightKind);
    }

    /// <summary>What a key takes, in words: "one of 1..5 (1 none, 2 greys by hue, ...)".</summary>
    public static string Accepts(SettingEntry e)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        switch (e.Type)
        {
            case SettingType.Whole when e.Names.Count > 0:
                var named = new List<string>();
                for (int i = 0; i < e.Names.Count; i++)
                {
                    named.Add((e.Min + i).ToString(c) + " " + e.Names[i]);
                }
                return string.Format(c, "one of {0}..{1} ({2})", e.Min, e.Max, string.Join(", ", named));
            case SettingType.Whole:
                return string.Format(c, "a whole number in {0}..{1}", e.Min, e.Max) + (e.Hint.Length > 0 ? $" ({e.Hint})" : string.Empty);
            case SettingType.Colour:
                return ColourAccepts;
            case SettingType.Boolean:
                return "true or false";
            case SettingType.PositiveNumber:
                return string.Format(c, "a number above 0 and at most {0}", e.Max) + (e.Hint.Length > 0 ? $" ({e.Hint})" : string.Empty);
            case SettingType.Text:
                return e.Texts.Count switch
                {
                    0 => e.Hint.Length > 0 ? $"a text ({e.Hint})" : "a text",
                    <= 4 => "one of " + string.Join(", ", e.Texts.Select(t => $"\"{t}\"")),
                    _ => $"one of \"{e.Texts[0]}\" .. \"{e.Texts[^1]}\"",
                };
            default:
                return "any value";
        }
    }

    // The value as the file holds it, kept to one short line (it may come from any program).
    private static string Shown(JsonElement value)
    {
        string json = PreferenceFile.ToJson(value);
        return json.Length > LongestShownValue ? json[..LongestShownValue] + "..." : json;
    }

    private static SettingEntry Colour(string key, string wrongKind) => new()
    {
        Key = key,
        Type = SettingType.Colour,
        WrongKind = wrongKind,
    };

    private static SettingEntry Choice(string key, int first, IReadOnlyList<string> names, string outOfRange) => new()
    {
        Key = key,
        Type = SettingType.Whole,
        Min = first,
        Max = first + names.Count - 1,
        Names = names,
        OutOfRange = outOfRange,
    };

    private static SettingEntry Whole(string key, int min, int max, string hint) => new()
    {
        Key = key,
        Type = SettingType.Whole,
        Min = min,
        Max = max,
        Hint = hint,
    };

    private static SettingEntry Boolean(string key) => new() { Key = key, Type = SettingType.Boolean };
}

/// <summary>A value a key does not take: of the wrong kind, or outside its range.</summary>
public sealed record SettingProblem(SettingEntry Entry, string Value, string Accepts, bool RightKind)
{
    /// <summary>"colorFilter: 0 is not one of 1..5 (1 none, ...)".</summary>
    public string Message => $"{Entry.Key}: {Value} is not {Accepts}";

    /// <summary>The message with what the running wallpaper does with the value.</summary>
    public string RunningMessage => $"{Message}; {(RightKind ? Entry.OutOfRange : Entry.WrongKind)}";
}
