/*
 * Turns the table of wallpaper settings into the list of controls that the panel draws and
 * SettingsModel edits. The shorter Create overloads build a SettingsCatalogue and scene labels,
 * then hand both to the last one, which makes one PanelSetting for each row that has a control.
 * Scene names and labels travel as two lists matched by position, so their order must agree. Keys
 * and section names are forwarded from WallpaperSettings, so panel and wallpaper share one
 * spelling.
 */
using Tiltscape.Desktop.Settings;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Panel;

/// <summary>Every control of the settings panel, in the order the panel shows them, made from the settings table.</summary>
public static class PanelSettings
{
    public const string ThemeSwitcher = WallpaperSettings.ThemeSwitcher;
    public const string QualitySettings = WallpaperSettings.QualitySettings;
    /// <summary>
    /// SettingsModel.SetScene looks its setting up by this key, so the list given to the model must
    /// hold a row under it.
    /// </summary>
    public const string SceneKey = WallpaperSettings.SceneKey;
    public const string DefaultScene = WallpaperSettings.DefaultScene;

    public const string SceneSection = WallpaperSettings.SceneGroup;
    public const string ColourSection = WallpaperSettings.ColourGroup;
    public const string CameraSection = WallpaperSettings.CameraGroup;
    public const string BlurSection = WallpaperSettings.BlurGroup;
    public const string QualitySection = WallpaperSettings.QualityGroup;
    public const string TintSection = WallpaperSettings.TintGroup;
    public const string PowerSection = WallpaperSettings.PowerGroup;

    public static string ColourKey(int number) => WallpaperSettings.ColourKey(number);

    /// <summary>The panel's controls for a catalogue of scenes and the engine's quality levels.</summary>
    public static IReadOnlyList<PanelSetting> Create(IReadOnlyList<string> scenes, IReadOnlyList<string>? qualityNames = null) =>
        Create(SettingsCatalogue.Create(scenes, qualityNames), scenes);

    /// <summary>The panel's controls with each scene shown by its title ("Scene 8, Hills").</summary>
    public static IReadOnlyList<PanelSetting> Create(SceneCatalogue scenes, IReadOnlyList<string>? qualityNames = null)
    {
        // Read once, so that the rows and the titles come from the same list in the same order.
        IReadOnlyList<string> names = scenes.Names;
        return Create(SettingsCatalogue.Create(names, qualityNames), Titles(scenes, names));
    }

    /// <summary>The scene control's choices for the catalogue's <paramref name="names"/>, each by its title.</summary>
    public static IReadOnlyList<SettingChoice> SceneChoices(SceneCatalogue scenes, IReadOnlyList<string> names) => Scenes(names, Titles(scenes, names));

    private static string[] Titles(SceneCatalogue scenes, IReadOnlyList<string> names) => [.. names.Select(n => SceneTitles.Title(scenes, n))];

    /// <summary>The panel's controls; <paramref name="sceneLabels"/> name the catalogue's scenes in its order.</summary>
    public static IReadOnlyList<PanelSetting> Create(SettingsCatalogue catalogue, IReadOnlyList<string> sceneLabels)
    {
        var list = new List<PanelSetting>();
        foreach (SettingRow row in catalogue.Entries)
        {
            // Skipped here because KindOf would otherwise turn None into a whole number control.
            if (row.Control == SettingControl.None)
            {
                continue;
            }
            // Alpha is editable only for a colour whose row does not replace it; for the others
            // SettingsModel forces typed colours opaque, so 0x80112233 is stored as 0xFF112233. A
            // choice stores the Min of its row entry and shows the meaning as its label.
            list.Add(new PanelSetting
            {
                Key = row.Key,
                Label = row.Label,
                Kind = KindOf(row.Control),
                Section = row.Group,
                Help = row.Help,
                Trigger = row.Reload,
                DefaultValue = row.Default,
                DefaultText = row.DefaultText,
                Min = row.ControlMin,
                Max = row.ControlMax,
                Unit = row.Unit,
                WithAlpha = row.Control == SettingControl.Colour && !row.AlphaReplaced,
                KeptOnReset = row.KeptOnReset,
                Choices = row.Control switch
                {
                    SettingControl.Scene => Scenes(catalogue.Scenes, sceneLabels),
                    SettingControl.Choice => [.. row.Choices.Select(r => new SettingChoice(r.Min, Capitalised(r.Meaning)))],
                    _ => [],
                },
            });
        }
        return list;
    }

    /// <summary>
    /// Any control not named here falls through to Whole, so a new kind of control needs its own
    /// arm.
    /// </summary>
    private static SettingKind KindOf(SettingControl control) => control switch
    {
        SettingControl.Scene => SettingKind.Scene,
        SettingControl.Colour => SettingKind.Colour,
        SettingControl.Choice => SettingKind.Choice,
        SettingControl.Toggle => SettingKind.Toggle,
        SettingControl.Tenths => SettingKind.Tenths,
        _ => SettingKind.Whole,
    };

    /// <summary>
    /// The empty check keeps name[0] from throwing; the invariant culture gives the same label
    /// under every locale, "low" becoming "Low".
    /// </summary>
    private static string Capitalised(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>
    /// Text carries the scene name that SetScene compares and stores, while Value is only the
    /// position. With three names and two labels, the third scene shows its plain name.
    /// </summary>
    private static SettingChoice[] Scenes(IReadOnlyList<string> names, IReadOnlyList<string> labels)
    {
        var choices = new SettingChoice[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            choices[i] = new SettingChoice(i, i < labels.Count ? labels[i] : names[i], names[i]);
        }
        return choices;
    }
}
