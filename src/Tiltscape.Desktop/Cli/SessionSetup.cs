/*
 * Turns parsed command-line options into the SessionOptions that a run starts from. The tilt is
 * passed in by the caller rather than read here, so each command can choose its own default.
 */
using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Cli;

/// <summary>The session options that every command which runs the world shares.</summary>
internal static class SessionSetup
{
    public static SessionOptions Options(CliContext context, SharedOptions shared, ParseResult parse, TiltSelection tilt)
    {
        // A fresh list, so that adding the scene below leaves the parsed value alone; without
        // --pref it starts empty.
        var overrides = new List<KeyValuePair<string, JsonElement>>(parse.GetValue(shared.Pref) ?? []);
        if (parse.GetValue(shared.Scene) is string scene)
        {
            SceneCatalogue catalogue = SceneCatalogue.FromDirectory(context.ScenesDirectory);
            if (!catalogue.Contains(scene))
            {
                throw new UsageException($"--scene \"{scene}\": no such scene; 'tiltscape scenes' lists them (\"{catalogue.Names[0]}\" .. \"{catalogue.Names[^1]}\")");
            }
            // --scene becomes an ordinary preference override, placed after those from --pref. The
            // name was checked first, so a misspelt one throws before a session is set up.
            overrides.Add(new KeyValuePair<string, JsonElement>(SessionOptions.SelectedSceneKey, JsonSerializer.SerializeToElement(scene)));
        }
        return new SessionOptions
        {
            PreferencesPath = PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment),
            Overrides = overrides,
            Tilt = tilt,
            Seed = parse.GetValue(shared.Seed),
            LogFile = parse.GetValue(shared.Log),
            ScenesDirectory = context.ScenesDirectory,
            Output = context.Output,
            Error = context.Error,
        };
    }
}
