/*
 * Holds the option objects that commands add to themselves and later read back. System.CommandLine
 * looks a value up by its option, so a command must add and read the same SharedOptions instance.
 */
using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Cli;

/// <summary>The options that several commands take, one instance each, so they read the same everywhere.</summary>
public sealed class SharedOptions
{
    public Option<string?> Prefs { get; } = new("--prefs")
    {
        Description = "The preference file to use, in a folder that exists (else $TILTSCAPE_PREFS, else $XDG_CONFIG_HOME/tiltscape/preferences.json or ~/.config/tiltscape/preferences.json, whose folder is made when missing)",
        HelpName = "FILE",
    };

    /// <summary>
    /// Each use adds one key and typed JSON value to the list, which SessionSetup copies into the
    /// session's overrides.
    /// </summary>
    public Option<List<KeyValuePair<string, JsonElement>>> Pref { get; } = OptionParsers.Pref(
        "--pref", "Override one preference for this run, in memory only (repeatable); VALUE is typed as in 'prefs set'");

    /// <summary>
    /// Null when not given, which lets each command apply its own default.
    /// </summary>
    public Option<TiltSelection?> Tilt { get; } = OptionParsers.Tilt(
        "--tilt", "Where the tilt comes from: mouse (the default in a window), keys, gamepad, iio (a Linux accelerometer), const:X,Y,Z in g (the default without a window: the resting pose of a held device, const:0,-0.4,-0.917), or trace:FILE (CSV of time in seconds and x,y,z in g)");

    /// <summary>
    /// Kept as plain text here; SessionSetup checks it against the catalogue.
    /// </summary>
    public Option<string?> Scene { get; } = new("--scene")
    {
        Description = "The scene to show, such as \"Scene 3\" or 3 (shorthand for --pref scenes_selection=NAME; 'tiltscape scenes' lists them)",
        HelpName = "NAME",
    };

    /// <summary>
    /// Nullable so that an explicit seed of 0 differs from no seed at all.
    /// </summary>
    public Option<long?> Seed { get; } = OptionParsers.Seed("--seed", "Seed of the random numbers, for reproducible runs (else one from the clock)");

    public Option<string?> Log { get; } = new("--log")
    {
        Description = "Where the debug log goes: FILE, or - for standard output (default: standard output with --headless, else "
            + LogDestination.DefaultDescription + ")",
        HelpName = "FILE",
    };

    public Option<float?> Dt { get; } = OptionParsers.Step("--dt", "With --headless: the fixed frame time in seconds (default 1/60; at least 0.0001)");
}
