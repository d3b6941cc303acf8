/*
 * Collects the default of each setting from three places and holds them against the rows of
 * WallpaperSettings.All. The prefs list output is parsed into a line per key, the panel is asked
 * through a SettingsModel over an empty store, and WorldReads runs a real World whose preferences
 * are wrapped in RecordingPreferences. That wrapper notes the default a reader passes whenever the
 * key has no stored value. Values are compared as text, so each source is first brought to the
 * form DefaultShown gives.
 */
using System.Text.Json;
using Tiltscape.Desktop.Cli;
using Tiltscape.Desktop.Panel;
using Tiltscape.Desktop.Settings;
using Tiltscape.Desktop.Shell;
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Tests.Settings;

/// <summary>One table of settings: with nothing stored, the panel, <c>prefs list</c> and a running world agree on every key.</summary>
public sealed class SettingsTableTests
{
    private static readonly SettingsCatalogue Catalogue = SettingsCatalogue.Create(SceneCatalogue.Standard.Select(e => e.Key).ToArray());

    [Fact]
    public void An_empty_store_gives_every_key_the_same_value_in_the_panel_in_prefs_list_and_in_a_running_world()
    {
        using var cli = new Support.Cli();
        // Keyed by the first word of each line. The trailing newline is trimmed first, as it would
        // otherwise add an entry with an empty key, and ToDictionary throws if a key is listed
        // twice.
        Dictionary<string, string> listed = cli.Run("prefs", "list", "--all").Output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')
            .ToDictionary(l => l.Split(' ')[0], l => l);
        IReadOnlyList<PanelSetting> panel = PanelSettings.Create(Catalogue, Catalogue.Scenes);
        var store = new PanelStore(cli.PrefsPath, new MemoryPreferences());
        var model = new SettingsModel(store, panel);
        Dictionary<string, HashSet<string>> read = WorldReads();

        foreach (SettingRow row in WallpaperSettings.All)
        {
            Assert.True(listed.ContainsKey(row.Key), $"prefs list --all leaves out {row.Key}");
            string shown = SettingsCatalogue.DefaultShown(row);
            // A row with no default to show must still be listed, but the value on its line is not
            // compared.
            if (shown.Length > 0)
            {
                Assert.StartsWith($"{row.Key} = {shown}  (", listed[row.Key], StringComparison.Ordinal);
            }
            // A row without a control in the panel skips this comparison and goes on to the next
            // ones.
            if (panel.FirstOrDefault(p => p.Key == row.Key) is { } control)
            {
                // Each kind is written as prefs list writes it: scene names as quoted JSON
                // strings, toggles in lower case, numbers in the invariant culture.
                string inPanel = control.Kind switch
                {
                    SettingKind.Scene => JsonSerializer.Serialize(model.GetText(control)),
                    SettingKind.Toggle => model.GetBool(control) ? "true" : "false",
                    _ => model.DefaultOf(control).ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
                Assert.True(shown == inPanel, $"{row.Key}: the panel shows {inPanel}, prefs list {shown}");
            }
            // These two types stop here: their defaults are compared between list and panel only,
            // not with what the world read.
            if (row.Type is SettingType.Trigger or SettingType.Number)
            {
                continue;
            }
            Assert.True(read.TryGetValue(row.Key, out HashSet<string>? defaults), $"no reader of {row.Key} ran");
            // A colour key's slots read their scene's own colour; every other reader uses the table's.
            if (row.Type == SettingType.Colour && row.Key.StartsWith(WallpaperSettings.ColourKeyPrefix, StringComparison.Ordinal))
            {
                Assert.Contains(shown, defaults);
                continue;
            }
            // A key may have a second default, passed when it is read after a change rather than
            // at a load. The recorded set must then hold exactly both; a missing or an extra one
            // fails.
            string[] expected = row.DefaultOnChange is int onChange ? [shown, onChange.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [shown];
            Assert.True(defaults.SetEquals(expected), $"{row.Key}: the world read it with {string.Join(", ", defaults)}; the table says {string.Join(", ", expected)}");
        }
    }

    // Every scene started with nothing stored (and once with the blur on), each key then changed once, and the power settings read: the defaults every reader passed.
    private static Dictionary<string, HashSet<string>> WorldReads()
    {
        var prefs = new RecordingPreferences();
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        var world = new World(new WorldSetup
        {
            Preferences = prefs,
            Registry = new ComponentRegistry(WallpaperComponents.Assembly),
            Catalogue = SceneCatalogue.FromDirectory(scenes),
        });
        foreach (string scene in world.Catalogue.Names)
        {
            // While the scene key is stored its default is not recorded, which is why it is
            // removed again before the notifications below.
            prefs.Inner.Set(WallpaperSettings.SceneKey, scene);
            Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Diagnostics.Messages));
            world.Step(1f / 60f);
            world.Step(1f / 60f);
        }
        // The blur's coarseness is read only with the blur on.
        prefs.Inner.Set(WallpaperSettings.BlurPower.Key, 1);
        Assert.True(world.LoadSceneNow(WallpaperSettings.DefaultScene));
        world.Step(1f / 60f);
        // Both keys go back to being absent, since the recorder skips stored keys and the reads
        // that follow have to be noted.
        prefs.Inner.Remove(WallpaperSettings.BlurPower.Key);
        prefs.Inner.Remove(WallpaperSettings.SceneKey);
        foreach (SettingRow row in WallpaperSettings.All)
        {
            // Announces a change without storing anything, so that change handlers read the key
            // while it is absent and pass their own default.
            prefs.Inner.Notify(row.Key);
        }
        world.Step(1f / 60f);
        PowerSettings.Read(prefs);
        RestSettings.RestsWhenCovered(prefs);
        // The rotation reads its playlist only once it runs.
        var rotation = new SceneRotation(world.Catalogue.Names, _ => { }, TextWriter.Null, new Random(1));
        // The first update runs with no minutes stored, so the default for that key can be noted.
        // Storing 1 then sets the rotation going for the second update.
        rotation.Update(0, prefs, WallpaperSettings.DefaultScene);
        prefs.Inner.Set(WallpaperSettings.RotateMinutesKey, 1);
        prefs.Inner.DispatchPendingChanges();
        rotation.Update(1, prefs, WallpaperSettings.DefaultScene);
        prefs.Inner.Remove(WallpaperSettings.RotateMinutesKey);
        return prefs.Defaults;
    }

    /// <summary>
    /// Passes each call on to a MemoryPreferences and notes the defaults given by readers of absent
    /// keys. Tests change values through Inner, which leaves the record alone.
    /// </summary>
    private sealed class RecordingPreferences : IPreferences
    {
        public MemoryPreferences Inner { get; } = new();

        /// <summary>
        /// For each key, the distinct defaults passed so far as text. Repeated reads with the same
        /// default collapse into one entry, so two entries mean that readers differ.
        /// </summary>
        public Dictionary<string, HashSet<string>> Defaults { get; } = new(StringComparer.Ordinal);

        public bool GetBool(string key, bool defaultValue) => Inner.GetBool(key, Note(key, defaultValue ? "true" : "false", defaultValue));

        public int GetInt(string key, int defaultValue) => Inner.GetInt(key, Note(key, defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture), defaultValue));

        /// <summary>
        /// Not recorded, so a key read only as a float has no entry in Defaults.
        /// </summary>
        public float GetFloat(string key, float defaultValue) => Inner.GetFloat(key, defaultValue);

        /// <summary>
        /// Serialised to JSON so that the text carries its quotes, as the scene names compared from
        /// the panel do.
        /// </summary>
        public string GetString(string key, string defaultValue) => Inner.GetString(key, Note(key, JsonSerializer.Serialize(defaultValue), defaultValue));

        public void Subscribe(Action<string> handler) => Inner.Subscribe(handler);

        public void Unsubscribe(Action<string> handler) => Inner.Unsubscribe(handler);

        public void DispatchPendingChanges() => Inner.DispatchPendingChanges();

        /// <summary>
        /// Returns value untouched so that it can sit inside the argument of the inner read. As
        /// arguments are evaluated first, the check for a stored key comes before that read.
        /// </summary>
        private T Note<T>(string key, string shown, T value)
        {
            if (!Inner.Values.ContainsKey(key))
            {
                if (!Defaults.TryGetValue(key, out HashSet<string>? set))
                {
                    Defaults[key] = set = [];
                }
                set.Add(shown);
            }
            return value;
        }
    }
}
