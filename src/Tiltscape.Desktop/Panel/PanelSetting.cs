namespace Tiltscape.Desktop.Panel;

/// <summary>How a setting is stored and which control edits it.</summary>
public enum SettingKind
{
    /// <summary>A scene name, as text.</summary>
    Scene,

    /// <summary>A colour integer (alpha, red, green, blue from the high byte down).</summary>
    Colour,

    /// <summary>An integer picked from a list of named values.</summary>
    Choice,

    /// <summary>A boolean.</summary>
    Toggle,

    /// <summary>An integer in its own unit.</summary>
    Whole,

    /// <summary>An integer in tenths, shown divided by ten (g, seconds).</summary>
    Tenths,
}

/// <summary>One named value of a choice; a scene's choice stores <see cref="Text"/> and shows <see cref="Label"/>.</summary>
public readonly record struct SettingChoice(int Value, string Label, string Text = "");

/// <summary>
/// One control of the settings panel: the key it writes, how the value is stored, the range the
/// control keeps it in, and the reload trigger touched after a write (null where the running
/// wallpaper takes the value at once).
/// </summary>
public sealed record PanelSetting
{
    public required string Key { get; init; }

    public required string Label { get; init; }

    public required SettingKind Kind { get; init; }

    public required string Section { get; init; }

    /// <summary>What the setting does, in a sentence (tooltip and user guide).</summary>
    public string Help { get; init; } = string.Empty;

    /// <summary>The trigger key touched after each write, or null.</summary>
    public string? Trigger { get; init; }

    /// <summary>The stored value the wallpaper uses while the key is absent (integer kinds, colours, toggles as 0/1).</summary>
    public int DefaultValue { get; init; }

    /// <summary>The default of a <see cref="SettingKind.Scene"/> setting.</summary>
    public string DefaultText { get; init; } = string.Empty;

    /// <summary>Lowest and highest stored value the control writes (integer kinds).</summary>
    public int Min { get; init; }

    public int Max { get; init; }

    /// <summary>Unit shown after a <see cref="SettingKind.Tenths"/> or <see cref="SettingKind.Whole"/> value.</summary>
    public string Unit { get; init; } = string.Empty;

    public IReadOnlyList<SettingChoice> Choices { get; init; } = [];

    /// <summary>Whether a colour control edits the alpha byte as well.</summary>
    public bool WithAlpha { get; init; }

    /// <summary>Whether the panel's reset leaves this setting alone.</summary>
    public bool KeptOnReset { get; init; }

    /// <summary>The stored integer for a value in the unit a person reads (tenths: 0.4 g is 4), kept in range.</summary>
    public int FromDisplay(double shown)
    {
        double stored = Kind == SettingKind.Tenths ? shown * 10.0 : shown;
        if (double.IsNaN(stored))
        {
            return Clamp(DefaultValue);
        }
        // Clamp before converting, so that a huge typed value cannot overflow the integer.
        stored = Math.Clamp(Math.Round(stored, MidpointRounding.AwayFromZero), Min, Max);
        return (int)stored;
    }

    /// <summary>A stored integer in the unit a person reads.</summary>
    public float ToDisplay(int stored) => Kind == SettingKind.Tenths ? stored / 10f : stored;

    /// <summary>A stored integer kept in the control's range.</summary>
    public int Clamp(int stored) => Math.Clamp(stored, Min, Max);
}
