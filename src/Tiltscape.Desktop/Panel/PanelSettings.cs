using Tiltscape.Desktop.Settings;
using Tiltscape.Desktop.Shell;

namespace Tiltscape.Desktop.Panel;

/// <summary>Every control of the settings panel, in the order the panel shows them.</summary>
public static class PanelSettings
{
    public const string ThemeSwitcher = SettingsCatalogue.ThemeSwitcher;
    public const string QualitySettings = SettingsCatalogue.QualitySettings;
    public const string SceneKey = SettingsCatalogue.SceneKey;
    public const string DefaultScene = "Scene 3";

    public const string SceneSection = "Scene";
    public const string ColourSection = "Colours";
    public const string CameraSection = "Camera";
    public const string BlurSection = "Blur";
    public const string QualitySection = "Resolution and quality";
    public const string TintSection = "Tint";
    public const string PowerSection = "Power and motion";

    /// <summary>The colour each key stands for where the scene has no colour slot of that number.</summary>
    private static readonly uint[] ObjectColourDefaults =
    [
        0xFF4053FF, 0xFF0F0F0F, 0xFF0F0F0F, 0xFF0F0F0F, 0xFF1C1D1C,
        0xFF1C1D1C, 0xFFFF2D2D, 0xFFFFE100, 0xFF19C400, 0xFF19C400,
    ];

    public static string ColourKey(int number) => SettingsCatalogue.ColourKey(number);

    /// <summary>The panel's controls for a catalogue of scenes and the engine's quality levels.</summary>
    public static IReadOnlyList<PanelSetting> Create(IReadOnlyList<string> scenes, IReadOnlyList<string>? qualityNames = null) =>
        Create(SettingsCatalogue.Create(scenes, qualityNames), scenes);

    /// <summary>The panel's controls, each number control kept to the range the settings catalogue gives its key.</summary>
    public static IReadOnlyList<PanelSetting> Create(SettingsCatalogue catalogue, IReadOnlyList<string> scenes)
    {
        var list = new List<PanelSetting>
        {
            new()
            {
                Key = SceneKey, Label = "Scene", Kind = SettingKind.Scene, Section = SceneSection,
                DefaultText = DefaultScene, KeptOnReset = true,
                Choices = Numbered(scenes),
                Help = "The scene on show (keys 1..0 pick it too).",
            },
        };
        list.Add(new PanelSetting
        {
            Key = SceneRotation.MinutesKey,
            Label = "Change scene every",
            Kind = SettingKind.Whole,
            Section = SceneSection,
            DefaultValue = 0,
            Unit = "min",
            Help = "0 keeps the scene; else the next scene of desktop.playlist (all ten unless set) comes after this many minutes.",
        });
        for (int n = 1; n <= 10; n++)
        {
            list.Add(new PanelSetting
            {
                Key = ColourKey(n),
                Label = "Colour " + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Kind = SettingKind.Colour,
                Section = ColourSection,
                Trigger = ThemeSwitcher,
                WithAlpha = true,
                DefaultValue = unchecked((int)ObjectColourDefaults[n - 1]),
                Min = int.MinValue,
                Max = int.MaxValue,
                Help = "A colour of the palette; each scene uses the numbers it has.",
            });
        }
        list.Add(new PanelSetting
        {
            Key = "colorFilter",
            Label = "Colour filter",
            Kind = SettingKind.Choice,
            Section = ColourSection,
            Trigger = ThemeSwitcher,
            DefaultValue = 1,
            Help = "How the palette is filtered before the scene uses it.",
        });
        list.Add(new PanelSetting
        {
            Key = "cameraMode",
            Label = "Camera mode",
            Kind = SettingKind.Choice,
            Section = CameraSection,
            Trigger = ThemeSwitcher,
            DefaultValue = 0,
            Help = "Free 3D follows the tilt; parallax swings between nine poses; still keeps the camera centred.",
        });
        list.Add(new PanelSetting
        {
            Key = "2D",
            Label = "2D",
            Kind = SettingKind.Toggle,
            Section = CameraSection,
            DefaultValue = 1,
            Min = 0,
            Max = 1,
            Help = "The 2D flag handed to the camera (acts at once).",
        });
        list.Add(Limit("xmin", "Tilt limit left", -4));
        list.Add(Limit("xmax", "Tilt limit right", 4));
        list.Add(Limit("ymin", "Tilt limit down", -7));
        list.Add(Limit("ymax", "Tilt limit up", 2));
        list.Add(new PanelSetting
        {
            Key = "camera_delay",
            Label = "Camera delay",
            Kind = SettingKind.Tenths,
            Section = CameraSection,
            DefaultValue = 0,
            Unit = "s",
            Help = "Parallax: how long the camera keeps heading for a new pose (0 moves it lightly; acts at once).",
        });
        list.Add(new PanelSetting
        {
            Key = "free3DAngle",
            Label = "Free 3D angle",
            Kind = SettingKind.Tenths,
            Section = CameraSection,
            Trigger = ThemeSwitcher,
            DefaultValue = 4,
            Unit = "g",
            Help = "Free 3D: the forward lean at which the camera rests in the middle.",
        });
        list.Add(new PanelSetting
        {
            Key = "blurPower",
            Label = "Blur power",
            Kind = SettingKind.Whole,
            Section = BlurSection,
            Trigger = ThemeSwitcher,
            DefaultValue = 0,
            Unit = "passes",
            Help = "0 is off; more passes blur more. With the blur on the camera rests at the centre.",
        });
        list.Add(new PanelSetting
        {
            Key = "downRes",
            Label = "Blur coarseness",
            Kind = SettingKind.Whole,
            Section = BlurSection,
            Trigger = ThemeSwitcher,
            DefaultValue = 0,
            Help = "The blur works on the image halved this many times; 3 or more also hides sprites.",
        });
        list.Add(new PanelSetting
        {
            Key = "resolution",
            Label = "Resolution",
            Kind = SettingKind.Choice,
            Section = QualitySection,
            Trigger = QualitySettings,
            DefaultValue = 1,
            Help = "The width the scene is rendered at; the height keeps the window's proportions.",
        });
        list.Add(new PanelSetting
        {
            Key = "anti_aliasing",
            Label = "Quality",
            Kind = SettingKind.Choice,
            Section = QualitySection,
            Trigger = QualitySettings,
            DefaultValue = 1,
            Help = "The quality level (anti-aliasing).",
        });
        list.Add(new PanelSetting
        {
            Key = "color_filter",
            Label = "Tint colour",
            Kind = SettingKind.Colour,
            Section = TintSection,
            Trigger = ThemeSwitcher,
            DefaultValue = unchecked((int)0xFF000000),
            Min = int.MinValue,
            Max = int.MaxValue,
            Help = "The colour of the tint layer over the scene.",
        });
        list.Add(new PanelSetting
        {
            Key = "color_filter_strength",
            Label = "Tint strength",
            Kind = SettingKind.Whole,
            Section = TintSection,
            Trigger = ThemeSwitcher,
            DefaultValue = 0,
            Unit = "x 5 %",
            Help = "The tint layer's opacity in steps of 5 %.",
        });
        list.Add(new PanelSetting
        {
            Key = PowerSettings.BatteryFrameRateKey,
            Label = "Frame rate on battery",
            Kind = SettingKind.Whole,
            Section = PowerSection,
            DefaultValue = PowerSettings.DefaultBatteryFrameRate,
            Unit = "fps",
            Help = "On battery the frame rate is held at this (0: no lowering). Also the rate while covered, below.",
        });
        list.Add(new PanelSetting
        {
            Key = PowerSettings.SlowWhenCoveredKey,
            Label = "Slow down while unseen",
            Kind = SettingKind.Toggle,
            Section = PowerSection,
            DefaultValue = 0,
            Min = 0,
            Max = 1,
            Help = "Use the battery frame rate while the window is covered or, in a window, not focused.",
        });
        list.Add(new PanelSetting
        {
            Key = PowerSettings.ReduceMotionKey,
            Label = "Reduce motion",
            Kind = SettingKind.Toggle,
            Section = PowerSection,
            DefaultValue = 0,
            Min = 0,
            Max = 1,
            Help = "Hold the tilt at the resting pose: the camera stays still, the scene still animates.",
        });
        for (int i = 0; i < list.Count; i++)
        {
            list[i] = Ranged(catalogue, list[i]);
        }
        return list;
    }

    /// <summary>A number control's range and named values from the catalogue.</summary>
    private static PanelSetting Ranged(SettingsCatalogue catalogue, PanelSetting s)
    {
        if (s.Kind is not (SettingKind.Choice or SettingKind.Whole or SettingKind.Tenths) || catalogue.Find(s.Key) is not { Type: SettingType.Whole } e)
        {
            return s;
        }
        var choices = new SettingChoice[s.Kind == SettingKind.Choice ? e.Names.Count : 0];
        for (int i = 0; i < choices.Length; i++)
        {
            choices[i] = new SettingChoice(e.Min + i, Capitalised(e.Names[i]));
        }
        return s with { Min = e.Min, Max = e.Max, Choices = choices };
    }

    private static string Capitalised(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    private static PanelSetting Limit(string key, string label, int defaultValue) => new()
    {
        Key = key,
        Label = label,
        Kind = SettingKind.Tenths,
        Section = CameraSection,
        DefaultValue = defaultValue,
        Unit = "g",
        Help = "Parallax: the tilt beyond which the camera swings to an edge pose (acts at once).",
    };

    private static SettingChoice[] Numbered(IReadOnlyList<string> names)
    {
        var choices = new SettingChoice[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            choices[i] = new SettingChoice(i, names[i]);
        }
        return choices;
    }
}
