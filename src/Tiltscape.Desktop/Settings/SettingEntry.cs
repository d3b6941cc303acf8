namespace Tiltscape.Desktop.Settings;

/// <summary>What a preference holds, as its reader takes it.</summary>
public enum SettingType
{
    /// <summary>A whole number in <see cref="SettingEntry.Min"/>..<see cref="SettingEntry.Max"/>.</summary>
    Whole,

    /// <summary>A colour integer (alpha, red, green, blue from the high byte down), or colour text.</summary>
    Colour,

    /// <summary>true or false.</summary>
    Boolean,

    /// <summary>A number above 0.</summary>
    PositiveNumber,

    /// <summary>One of <see cref="SettingEntry.Texts"/>.</summary>
    Text,

    /// <summary>Its change alone matters (a reload trigger); any value.</summary>
    Trigger,
}

/// <summary>One key of the settings catalogue: its type, what it accepts and what the wallpaper makes of a value outside that.</summary>
public sealed record SettingEntry
{
    public required string Key { get; init; }

    public required SettingType Type { get; init; }

    public int Min { get; init; }

    public int Max { get; init; }

    /// <summary>Names of the values <see cref="Min"/>.. in order, where each value has one (a choice).</summary>
    public IReadOnlyList<string> Names { get; init; } = [];

    /// <summary>The texts a <see cref="SettingType.Text"/> key takes.</summary>
    public IReadOnlyList<string> Texts { get; init; } = [];

    /// <summary>A few words on the values beside the range (units, what 0 means).</summary>
    public string Hint { get; init; } = string.Empty;

    /// <summary>What the running wallpaper does with a value it takes but that is outside the range.</summary>
    public string OutOfRange { get; init; } = "the wallpaper uses it as it stands";

    /// <summary>What the running wallpaper does with a value of the wrong kind.</summary>
    public string WrongKind { get; init; } = "the wallpaper uses its default";

    /// <summary>The name of a value of a choice, or null.</summary>
    public string? NameOf(int value) =>
        value >= Min && value - Min < Names.Count ? Names[value - Min] : null;
}
