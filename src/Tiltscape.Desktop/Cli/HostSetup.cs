/*
 * Turns the options shared by the commands that run the world into one HostOptions. Paths and
 * folders are resolved through the context's environment, --scene becomes a preference override,
 * and the log destination depends on whether the run is windowed. An unknown scene ends in a
 * UsageException, which the command line reports as status 2.
 */
using System.CommandLine;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Settings;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Cli;

/// <summary>The session options that every command which runs the world shares.</summary>
internal static class HostSetup
{
    /// <param name="log">The --log option of the command.</param>
    /// <param name="windowed">A window or a render, whose debug log goes to the log file unless --log says otherwise.</param>
    public static HostOptions Options(CliContext context, SharedOptions shared, ParseResult parse, TiltSelection tilt, Option<string?> log, bool windowed)
    {
        // Copied into a new list because --scene may add one more pair after those from --pref;
        // without --pref it starts empty.
        var overrides = new List<KeyValuePair<string, JsonElement>>(parse.GetValue(shared.Pref) ?? []);
        if (parse.GetValue(shared.Scene) is string scene)
        {
            // The catalogue is built here just when --scene is given, and the override carries the
            // resolved name, not the number or text typed.
            SceneCatalogue catalogue = Shell.Install.SceneFiles.Catalogue(context.ScenesDirectory, Shell.Install.UserScenes.Folder(context.Environment));
            string name = SceneNames.Resolve(catalogue.Names, scene)
                ?? throw new UsageException($"--scene \"{scene}\": no such scene; 'tiltscape scenes' lists them (\"{catalogue.Names[0]}\" .. \"{catalogue.Names[^1]}\", or their numbers)");
            overrides.Add(new KeyValuePair<string, JsonElement>(HostOptions.SelectedSceneKey, JsonSerializer.SerializeToElement(name)));
        }
        // Kept apart from LogFile because null there is ambiguous: "--log -" gives a null file
        // with LogFileIsDefault false, a headless run without --log a null file with it true.
        string? logGiven = parse.GetValue(log);
        return new HostOptions
        {
            PreferencesPath = PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment),
            Overrides = overrides,
            Tilt = tilt,
            Seed = parse.GetValue(shared.Seed),
            LogFile = LogDestination.Choose(logGiven, windowed, context.Environment),
            LogFileIsDefault = logGiven is null,
            ScenesDirectory = context.ScenesDirectory,
            UserScenesDirectory = Shell.Install.UserScenes.Folder(context.Environment),
            Output = context.Output,
            Error = context.Error,
        };
    }
}
