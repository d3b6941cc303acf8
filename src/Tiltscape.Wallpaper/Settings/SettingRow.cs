namespace Tiltscape.Wallpaper.Settings;

/// <summary>What a preference holds, as its readers take it.</summary>
public enum SettingType
{
    /// <summary>A 32-bit integer.</summary>
    Integer,

    /// <summary>A colour integer (alpha, red, green, blue from the high byte down), or colour text.</summary>
    Colour,

    /// <summary>true or false.</summary>
    Boolean,

    /// <summary>A 32-bit float.</summary>
    Number,

    /// <summary>A text; for the scene, one of the catalogue's names.</summary>
    Text,

    /// <summary>Its change alone matters (a reload trigger); any value.</summary>
    Trigger,
}

/// <summary>The control the settings panel edits a setting with.</summary>
public enum SettingControl
{
    /// <summary>Not in the panel.</summary>
    None,

    Scene,

    Colour,

    /// <summary>An integer picked from the named single values of its ranges.</summary>
    Choice,

    Toggle,

    /// <summary>An integer in its own unit.</summary>
    Whole,

    /// <summary>An integer in tenths, shown divided by ten (g, seconds).</summary>
    Tenths,
}

/// <summary>
/// A run of integer values and what the wallpaper makes of them. <see cref="Broken"/> marks values
/// that do something defined but leave no usable picture (the store refuses them without --force).
/// </summary>
public sealed record ValueRange(int Min, int Max, string Meaning, bool Broken = false)
{
    public bool Contains(long value) => value >= Min && value <= Max;

    /// <summary>A single value with a name of its own: a choice of the panel.</summary>
    public bool IsSingle => Min == Max;
}

/// <summary>
/// One preference key: how it is stored, the default its readers pass, what every value does, which
/// trigger reloads it, and how the panel shows it. Every part of the program reads keys from here.
/// </summary>
public sealed record SettingRow
{
    public required string Key { get; init; }

    public required SettingType Type { get; init; }

    /// <summary>The default of integer, colour and boolean (0 or 1) readers.</summary>
    public int Default { get; init; }

    public bool DefaultBool => Default != 0;

    /// <summary>The default of the reader that runs on a change notification, where it differs from <see cref="Default"/>.</summary>
    public int? DefaultOnChange { get; init; }

    public string DefaultText { get; init; } = string.Empty;

    /// <summary>The texts a text key takes; empty where any text is taken.</summary>
    public IReadOnlyList<string> Texts { get; init; } = [];

    /// <summary>How a text key's value is written, where any text is taken ("scene names, separated by commas").</summary>
    public string TextHint { get; init; } = string.Empty;

    /// <summary>Where the readers' default is not one value (a scene's own colour, the screen's shape), in words.</summary>
    public string DefaultNote { get; init; } = string.Empty;

    /// <summary>
    /// The trigger key whose touch makes a running wallpaper take a new value: set where the
    /// wallpaper reads the key only when a scene loads, null where a change acts at once.
    /// </summary>
    public string? Reload { get; init; }

    /// <summary>What each run of values does, low to high; values in none of them do <see cref="Otherwise"/>.</summary>
    public IReadOnlyList<ValueRange> Ranges { get; init; } = [];

    /// <summary>What a value outside every range does (integers), or what any value does (other types).</summary>
    public string Otherwise { get; init; } = "the wallpaper uses it as it stands";

    /// <summary>Whether <see cref="Otherwise"/> leaves no usable picture, so that such values are refused.</summary>
    public bool OtherwiseBroken { get; init; }

    /// <summary>What the running wallpaper does with a value of the wrong kind.</summary>
    public string WrongKind { get; init; } = "the wallpaper uses its default";

    /// <summary>Who reads the key: the wallpaper's components or the program around them.</summary>
    public bool ReadByProgram { get; init; }

    public string Label { get; init; } = string.Empty;

    public string Group { get; init; } = string.Empty;

    /// <summary>What the setting does, in a sentence (tooltip and user guide).</summary>
    public string Help { get; init; } = string.Empty;

    public SettingControl Control { get; init; }

    /// <summary>Lowest and highest stored value the panel's control writes (integer kinds).</summary>
    public int ControlMin { get; init; }

    public int ControlMax { get; init; }

    /// <summary>Unit shown after the value (panel and command line).</summary>
    public string Unit { get; init; } = string.Empty;

    /// <summary>Whether the reader replaces a colour's alpha byte, so that the panel edits it opaque.</summary>
    public bool AlphaReplaced { get; init; }

    /// <summary>Whether the panel's reset leaves this setting alone.</summary>
    public bool KeptOnReset { get; init; }

    /// <summary>The range a value falls in, or null.</summary>
    public ValueRange? RangeOf(long value)
    {
        foreach (ValueRange r in Ranges)
        {
            if (r.Contains(value))
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>What the wallpaper does with an integer value, in words.</summary>
    public string MeaningOf(long value) => RangeOf(value)?.Meaning ?? Otherwise;

    /// <summary>The named single values (the panel's choices), in order.</summary>
    public IEnumerable<ValueRange> Choices => Ranges.Where(r => r.IsSingle && !r.Broken);
}
