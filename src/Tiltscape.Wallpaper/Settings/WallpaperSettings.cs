/*
 * Describes the preferences as rows of key, default, value ranges and panel data, so that the
 * readers and the tools that explain values agree. The rows are static fields built once, some
 * through the helpers ColourRow, Limit and Trigger. Static fields initialise in textual order, so
 * the tables a row reads (QualityNames, ObjectColourDefaults) must stay above it, and All below
 * the rows it gathers. Find searches All; the per-monitor scene keys are an open family,
 * recognised by IsOutputSceneKey instead.
 */
using System.Globalization;

namespace Tiltscape.Wallpaper.Settings;

/// <summary>
/// Every preference key, once: the readers take their keys and defaults from here, and the
/// program's catalogue, panel, command line and diagnostics show and check values by these rows.
/// </summary>
public static class WallpaperSettings
{
    /// <summary>
    /// Preferences are looked up by these exact strings, so a changed spelling reads as a key that
    /// was never stored and the default applies.
    /// </summary>
    public const string SceneKey = "scenes_selection";
    public const string ThemeSwitcher = "theme_switcher";
    public const string QualitySettings = "quality_settings";
    public const string DefaultScene = "Scene 3";
    public const string ColourKeyPrefix = "colorKey";
    public const string BatteryFrameRateKey = "desktop.battery_fps";
    public const string SlowWhenCoveredKey = "desktop.slow_when_covered";
    public const string ReduceMotionKey = "desktop.reduce_motion";
    public const string PauseWhenKey = "desktop.pause_when";
    public const string RotateMinutesKey = "desktop.rotate_minutes";
    public const string PlaylistKey = "desktop.playlist";
    public const string PlaylistOrderKey = "desktop.playlist_order";
    /// <summary>
    /// The output's name follows directly, so the final dot belongs to the prefix, and
    /// IsOutputSceneKey asks for at least one character after it.
    /// </summary>
    public const string OutputScenePrefix = "desktop.scene.";
    public const string PauseWhenCovered = "covered";
    public const string PauseNever = "never";
    public const string PlaylistInOrder = "in order";
    public const string PlaylistShuffled = "shuffled";
    /// <summary>
    /// Upper end of the RotateMinutes control and of its middle range. The text for larger values
    /// spells out 1440, so the two have to change together.
    /// </summary>
    public const int MostRotateMinutes = 1440;

    public const string SceneGroup = "Scene";
    public const string ColourGroup = "Colours";
    public const string CameraGroup = "Camera";
    public const string BlurGroup = "Blur";
    public const string QualityGroup = "Resolution and quality";
    public const string TintGroup = "Tint";
    public const string PowerGroup = "Power and motion";

    /// <summary>
    /// 0xFF000000 is too large for a positive int; unchecked keeps the bits and gives -16777216.
    /// </summary>
    public const int OpaqueBlack = unchecked((int)0xFF000000);

    /// <summary>The engine's quality levels by index, as the anti-aliasing setting names them.</summary>
    public static readonly IReadOnlyList<string> QualityNames = ["Fast", "Good", "Beautiful", "Fantastic"];

    /// <summary>The renderer's most blur passes and halvings; more do what these do.</summary>
    public const int MostBlurPasses = 64;
    public const int MostBlurHalvings = 8;

    /// <summary>
    /// Words for the conversion that SettingConversions.Tenths does. Limit shows them to the user,
    /// so the two must agree: -4 gives -0.399 g.
    /// </summary>
    private const string Tenths = "(v + 0.01) / 10 g";
    private const string AtOnce = " (acts at once)";

    /// <summary>The colour each colour key stands for where the reader has no scene colour of its own.</summary>
    private static readonly uint[] ObjectColourDefaults =
    [
        0xFF4053FF, 0xFF0F0F0F, 0xFF0F0F0F, 0xFF0F0F0F, 0xFF1C1D1C,
        0xFF1C1D1C, 0xFFFF2D2D, 0xFFFFE100, 0xFF19C400, 0xFF19C400,
    ];

    /// <summary>
    /// Reload stays null because the change handler compares the stored name with the active scene
    /// and loads it itself. OtherwiseBroken marks unknown names as values to refuse, and
    /// KeptOnReset keeps the choice when the panel resets.
    /// </summary>
    public static readonly SettingRow Scene = new()
    {
        Key = SceneKey,
        Type = SettingType.Text,
        DefaultText = DefaultScene,
        Otherwise = "no such scene, so the scene on show stays",
        OtherwiseBroken = true,
        WrongKind = "\"" + DefaultScene + "\" is shown",
        Label = "Scene",
        Group = SceneGroup,
        Control = SettingControl.Scene,
        KeptOnReset = true,
        Help = "The scene on show (keys 1..0 pick it too).",
    };

    /// <summary>
    /// Numbers 1 to 10 land at indexes 0 to 9, which is why Colour subtracts 1. ColourRow reads
    /// ObjectColourDefaults; moved above that table, this line would find it null and the type
    /// initialiser would fail.
    /// </summary>
    public static readonly IReadOnlyList<SettingRow> Colours = [.. Enumerable.Range(1, 10).Select(ColourRow)];

    /// <summary>
    /// Five single values make five panel choices. Anything else, 0 included, falls to Otherwise
    /// and, through OtherwiseBroken, counts as leaving no usable picture. The similar key
    /// color_filter belongs to TintColour.
    /// </summary>
    public static readonly SettingRow ColorFilter = new()
    {
        Key = "colorFilter",
        Type = SettingType.Integer,
        Default = 1,
        Reload = ThemeSwitcher,
        Ranges =
        [
            new(1, 1, "none"),
            new(2, 2, "greys by hue"),
            new(3, 3, "soft greys"),
            new(4, 4, "opposite hue"),
            new(5, 5, "opposite hue with swapped tones"),
        ],
        Otherwise = "no filter, so the palette gives no colour and most of the scene draws black",
        OtherwiseBroken = true,
        Label = "Colour filter",
        Group = ColourGroup,
        Control = SettingControl.Choice,
        ControlMin = 1,
        ControlMax = 5,
        Help = "How the palette is filtered before the scene uses it.",
    };

    /// <summary>
    /// Values outside 0..2 have a usable effect, a still camera, so OtherwiseBroken stays false:
    /// MeaningOf(5) returns the Otherwise text and the value is not refused.
    /// </summary>
    public static readonly SettingRow CameraMode = new()
    {
        Key = "cameraMode",
        Type = SettingType.Integer,
        Default = 0,
        Reload = ThemeSwitcher,
        Ranges = [new(0, 0, "free 3D"), new(1, 1, "parallax zones"), new(2, 2, "centred")],
        Otherwise = "a still camera: it keeps its pose whatever the tilt",
        Label = "Camera mode",
        Group = CameraGroup,
        Control = SettingControl.Choice,
        ControlMin = 0,
        ControlMax = 2,
        Help = "Free 3D follows the tilt; parallax swings between nine poses; centred keeps the camera in the middle.",
    };

    /// <summary>
    /// A boolean carries its default as 0 or 1, and DefaultBool turns this 1 into true for
    /// SceneLoader. Reload stays null because the change handler sets the camera's Test directly.
    /// </summary>
    public static readonly SettingRow TwoD = new()
    {
        Key = "2D",
        Type = SettingType.Boolean,
        Default = 1,
        Label = "2D",
        Group = CameraGroup,
        Control = SettingControl.Toggle,
        ControlMin = 0,
        ControlMax = 1,
        Help = "The 2D flag handed to the camera" + AtOnce + ".",
    };

    /// <summary>
    /// Limits are stored in tenths of g. The default -4 reaches the camera as -0.399 and the 4 of
    /// Xmax as 0.401, since 0.01 is added before the division.
    /// </summary>
    public static readonly SettingRow Xmin = Limit("xmin", -4, "Tilt limit left");
    public static readonly SettingRow Xmax = Limit("xmax", 4, "Tilt limit right");
    public static readonly SettingRow Ymin = Limit("ymin", -7, "Tilt limit down");
    public static readonly SettingRow Ymax = Limit("ymax", 2, "Tilt limit up");

    /// <summary>
    /// Two readers, two defaults: OnStart uses Default and Tenths, so 0 gives 0.001; the change
    /// handler uses DefaultOnChange and RoundedTenths, so a removed key gives 0.9 and a stored 0
    /// exactly 0. That is why zero has a range of its own.
    /// </summary>
    public static readonly SettingRow CameraDelay = new()
    {
        Key = "camera_delay",
        Type = SettingType.Integer,
        Default = 0,
        DefaultOnChange = 9,
        DefaultNote = "0 at start, 9 when the key is removed while running",
        Ranges =
        [
            new(int.MinValue, -1, "no delay: the camera turns to each new pose at once"),
            new(0, 0, "at start 0.001 s; set while running, the camera's light motion"),
            new(1, int.MaxValue, "v / 10 seconds heading for a new pose"),
        ],
        Label = "Camera delay",
        Group = CameraGroup,
        Control = SettingControl.Tenths,
        ControlMin = 0,
        ControlMax = 100,
        Unit = "s",
        Help = "Parallax: how long the camera keeps heading for a new pose (0 moves it lightly; acts at once).",
    };

    /// <summary>
    /// Range and control both span -10..10, so the panel cannot write an Otherwise value. The
    /// default 4 is a lean of 0.4 g.
    /// </summary>
    public static readonly SettingRow Free3DAngle = new()
    {
        Key = "free3DAngle",
        Type = SettingType.Integer,
        Default = 4,
        Reload = ThemeSwitcher,
        Ranges = [new(-10, 10, "a forward lean of v / 10 g")],
        Otherwise = "a lean of v / 10 g, more than the tilt reaches: the camera rests off the middle",
        Label = "Free 3D angle",
        Group = CameraGroup,
        Control = SettingControl.Tenths,
        ControlMin = -10,
        ControlMax = 10,
        Unit = "g",
        Help = "Free 3D: the forward lean at which the camera rests in the middle.",
    };

    /// <summary>
    /// The ranges cover every int, so Otherwise is not reached. The border at 1 must match the test
    /// in ApplyResolutionAndQuality, which then renders 540 wide at quality level 0 whatever those
    /// settings say. The control stops at 10, though values up to 64 differ.
    /// </summary>
    public static readonly SettingRow BlurPower = new()
    {
        Key = "blurPower",
        Type = SettingType.Integer,
        Default = 0,
        Reload = ThemeSwitcher,
        Ranges =
        [
            new(int.MinValue, 0, "no blur"),
            new(1, MostBlurPasses, "v blur passes; the camera rests at the centre, the cubes stand still, rendered 540 wide"),
            new(MostBlurPasses + 1, int.MaxValue, MostBlurPasses.ToString(CultureInfo.InvariantCulture) + " blur passes (the most the renderer draws); the camera rests at the centre"),
        ],
        Label = "Blur power",
        Group = BlurGroup,
        Control = SettingControl.Whole,
        ControlMin = 0,
        ControlMax = 10,
        Unit = "passes",
        Help = "0 is off; more passes blur more. With the blur on the camera rests at the centre.",
    };

    /// <summary>
    /// The ranges split at 3, where sprites start to be hidden, and after 8, where more halvings
    /// change nothing: 2 halves twice with sprites shown, 9 halves 8 times without them.
    /// </summary>
    public static readonly SettingRow DownRes = new()
    {
        Key = "downRes",
        Type = SettingType.Integer,
        Default = 0,
        Reload = ThemeSwitcher,
        Ranges =
        [
            new(int.MinValue, 0, "with the blur on, it works at full size"),
            new(1, 2, "with the blur on, the image is halved v times"),
            new(3, MostBlurHalvings, "with the blur on, the image is halved v times, sprites are hidden and colours kept off black"),
            new(MostBlurHalvings + 1, int.MaxValue, "with the blur on, the image is halved " + MostBlurHalvings.ToString(CultureInfo.InvariantCulture) + " times (the most), sprites hidden"),
        ],
        Label = "Blur coarseness",
        Group = BlurGroup,
        Control = SettingControl.Whole,
        ControlMin = 0,
        ControlMax = 4,
        Help = "The blur works on the image halved this many times; 3 or more also hides sprites.",
    };

    /// <summary>
    /// The numbers are those of the switch in SceneLoader.ApplyRenderWidth: a new choice needs a
    /// case there, a range here and a higher ControlMax. Other values reach the switch's default
    /// branch, which requests no size.
    /// </summary>
    public static readonly SettingRow Resolution = new()
    {
        Key = "resolution",
        Type = SettingType.Integer,
        Default = 1,
        Reload = QualitySettings,
        Ranges = [new(1, 1, "1080 wide"), new(2, 2, "720 wide"), new(3, 3, "540 wide")],
        Otherwise = "no resize: the render resolution is left as it is",
        Label = "Resolution",
        Group = QualityGroup,
        Control = SettingControl.Choice,
        ControlMin = 1,
        ControlMax = 3,
        Help = "The width the scene is rendered at; the height keeps the window's proportions.",
    };

    /// <summary>
    /// A name's index is its stored value, so QualityNames sets both the middle ranges and
    /// ControlMax. Below 0 means Fast, 0 to 3 their own level, 4 and up Fantastic. Choices yields
    /// the four single values, as the outer ranges span many.
    /// </summary>
    public static readonly SettingRow AntiAliasing = new()
    {
        Key = "anti_aliasing",
        Type = SettingType.Integer,
        Default = 1,
        Reload = QualitySettings,
        Ranges =
        [
            new(int.MinValue, -1, "the lowest quality level, " + QualityNames[0]),
            .. QualityNames.Select((name, i) => new ValueRange(i, i, name)),
            new(QualityNames.Count, int.MaxValue, "the highest quality level, " + QualityNames[^1]),
        ],
        Label = "Quality",
        Group = QualityGroup,
        Control = SettingControl.Choice,
        ControlMin = 0,
        ControlMax = QualityNames.Count - 1,
        Help = "The quality level (anti-aliasing).",
    };

    /// <summary>
    /// Control stays None, so the panel does not show it. SceneLoader.SetResolution reads it, with
    /// the screen's own ratio as the default: 1.5 at a width of 720 asks for a height of 1080.
    /// </summary>
    public static readonly SettingRow CorrectionValue = new()
    {
        Key = "correctionValue",
        Type = SettingType.Number,
        DefaultNote = "the screen's height over its width",
        Otherwise = "a render height of round(v x width) pixels; 0 or less leaves a picture 1 pixel high",
    };

    public static readonly SettingRow ColorCorrection = new()
    {
        Key = "colorCorrection",
        Type = SettingType.Colour,
        Default = OpaqueBlack,
        Reload = ThemeSwitcher,
        WrongKind = "opaque black is used",
    };

    /// <summary>
    /// The reader replaces the alpha byte stored here, so AlphaReplaced has the panel edit the
    /// colour opaque; the tint's opacity comes from TintStrength.
    /// </summary>
    public static readonly SettingRow TintColour = new()
    {
        Key = "color_filter",
        Type = SettingType.Colour,
        Default = OpaqueBlack,
        Reload = ThemeSwitcher,
        AlphaReplaced = true,
        WrongKind = "opaque black is used",
        Label = "Tint colour",
        Group = TintGroup,
        Control = SettingControl.Colour,
        ControlMin = int.MinValue,
        ControlMax = int.MaxValue,
        Help = "The colour of the tint layer over the scene.",
    };

    /// <summary>
    /// A stored 7 gives 35 % and 20 gives 100 %. The control ends there, since 21 gives 105 % and
    /// looks the same.
    /// </summary>
    public static readonly SettingRow TintStrength = new()
    {
        Key = "color_filter_strength",
        Type = SettingType.Integer,
        Default = 0,
        Reload = ThemeSwitcher,
        Ranges =
        [
            new(int.MinValue, 0, "no tint"),
            new(1, 19, "a tint of v x 5 %"),
            new(20, 20, "the tint covers the scene"),
            new(21, int.MaxValue, "a tint of v x 5 %, not clamped: the tint covers the scene"),
        ],
        Label = "Tint strength",
        Group = TintGroup,
        Control = SettingControl.Whole,
        ControlMin = 0,
        ControlMax = 20,
        Unit = "x 5 %",
        Help = "The tint layer's opacity in steps of 5 %.",
    };

    /// <summary>
    /// SceneLoader compares the key only and loads the selected scene again. Touch it after writing
    /// the setting that names it as Reload, or the reload may read the old value.
    /// </summary>
    public static readonly SettingRow ThemeSwitcherRow = Trigger(ThemeSwitcher, "reloads the scene");
    public static readonly SettingRow QualitySettingsRow = Trigger(QualitySettings, "applies resolution and quality, then reloads the scene");

    /// <summary>
    /// Read by the program around the components, so no trigger is named. 0 and below switch the
    /// lowering off, and SlowWhenCovered takes its rate from here too.
    /// </summary>
    public static readonly SettingRow BatteryFrameRate = new()
    {
        Key = BatteryFrameRateKey,
        Type = SettingType.Integer,
        Default = 30,
        ReadByProgram = true,
        Ranges = [new(int.MinValue, 0, "the frame rate is never lowered"), new(1, int.MaxValue, "v frames a second on battery")],
        Label = "Frame rate on battery",
        Group = PowerGroup,
        Control = SettingControl.Whole,
        ControlMin = 0,
        ControlMax = 120,
        Unit = "fps",
        Help = "On battery the frame rate is held at this (0: no lowering). Also the rate while covered, below.",
    };

    public static readonly SettingRow SlowWhenCovered = new()
    {
        Key = SlowWhenCoveredKey,
        Type = SettingType.Boolean,
        Default = 0,
        ReadByProgram = true,
        Label = "Slow down while unseen",
        Group = PowerGroup,
        Control = SettingControl.Toggle,
        ControlMin = 0,
        ControlMax = 1,
        Help = "Use the battery frame rate while the window is covered or, in a window, not focused.",
    };

    public static readonly SettingRow ReduceMotion = new()
    {
        Key = ReduceMotionKey,
        Type = SettingType.Boolean,
        Default = 0,
        ReadByProgram = true,
        Label = "Reduce motion",
        Group = PowerGroup,
        Control = SettingControl.Toggle,
        ControlMin = 0,
        ControlMax = 1,
        Help = "Hold the tilt at the resting pose: the camera stays still, the scene still animates.",
    };

    /// <summary>
    /// Has no control, so the panel leaves it out. A text other than the two in Texts acts like
    /// "covered", the default.
    /// </summary>
    public static readonly SettingRow PauseWhen = new()
    {
        Key = PauseWhenKey,
        Type = SettingType.Text,
        DefaultText = PauseWhenCovered,
        Texts = [PauseWhenCovered, PauseNever],
        ReadByProgram = true,
        Otherwise = "a covered background rests",
        WrongKind = "a covered background rests",
        Group = PowerGroup,
        Help = "\"covered\": a desktop background that nobody sees rests; \"never\": it always draws.",
    };

    /// <summary>
    /// The ranges cover every int: negative values act like 0, and 2000 acts like 1440. The next
    /// scene comes from Playlist, in the order PlaylistOrder gives.
    /// </summary>
    public static readonly SettingRow RotateMinutes = new()
    {
        Key = RotateMinutesKey,
        Type = SettingType.Integer,
        Default = 0,
        ReadByProgram = true,
        Ranges =
        [
            new(int.MinValue, 0, "the scene never changes by itself"),
            new(1, MostRotateMinutes, "the next scene of the playlist every v minutes"),
            new(MostRotateMinutes + 1, int.MaxValue, "the next scene of the playlist every 1440 minutes"),
        ],
        Label = "Change scene every",
        Group = SceneGroup,
        Control = SettingControl.Whole,
        ControlMin = 0,
        ControlMax = MostRotateMinutes,
        Unit = "min",
        Help = "0 keeps the scene; else the next scene of desktop.playlist (all ten unless set) comes after this many minutes.",
    };

    public static readonly SettingRow Playlist = new()
    {
        Key = PlaylistKey,
        Type = SettingType.Text,
        ReadByProgram = true,
        TextHint = "scene names, separated by commas",
        Otherwise = "the scenes it names take their turns; unknown names are skipped",
        WrongKind = "every scene takes its turn",
        DefaultNote = "every scene",
        Group = SceneGroup,
    };

    public static readonly SettingRow PlaylistOrder = new()
    {
        Key = PlaylistOrderKey,
        Type = SettingType.Text,
        DefaultText = PlaylistInOrder,
        Texts = [PlaylistInOrder, PlaylistShuffled],
        ReadByProgram = true,
        Otherwise = "the scenes come in order",
        WrongKind = "the scenes come in order",
        Group = SceneGroup,
    };

    /// <summary>The family of keys "desktop.scene.NAME": the scene of one monitor or output, by its name.</summary>
    public static readonly SettingRow OutputScene = new()
    {
        Key = OutputScenePrefix + "<output>",
        Type = SettingType.Text,
        ReadByProgram = true,
        DefaultNote = "not set: the monitor shows " + SceneKey,
        Otherwise = "no such scene, so the scene on show stays",
        OtherwiseBroken = true,
        WrongKind = "the monitor shows " + SceneKey,
        Label = "Scene of one monitor",
        Group = SceneGroup,
        Help = "The scene of the monitor or output of that name ('tiltscape monitors' lists them); not set, it shows " + SceneKey + ".",
    };

    /// <summary>Every row, in the order the panel shows them (rows without a control last).</summary>
    public static readonly IReadOnlyList<SettingRow> All =
    [
        Scene, RotateMinutes, .. Colours, ColorFilter, CameraMode, TwoD, Xmin, Xmax, Ymin, Ymax, CameraDelay, Free3DAngle,
        BlurPower, DownRes, Resolution, AntiAliasing, TintColour, TintStrength,
        BatteryFrameRate, SlowWhenCovered, ReduceMotion,
        PauseWhen, Playlist, PlaylistOrder, CorrectionValue, ColorCorrection, ThemeSwitcherRow, QualitySettingsRow,
    ];

    /// <summary>The key of the scene shown on the output named <paramref name="output"/>.</summary>
    public static string OutputSceneKey(string output) => OutputScenePrefix + output;

    /// <summary>Whether a key is one output's scene ("desktop.scene." and a name).</summary>
    public static bool IsOutputSceneKey(string key) =>
        key.Length > OutputScenePrefix.Length && key.StartsWith(OutputScenePrefix, StringComparison.Ordinal);

    /// <summary>
    /// Invariant formatting keeps the key the same under every culture. The number is not checked
    /// here, whereas Colour and ColourDefault throw outside 1..10.
    /// </summary>
    public static string ColourKey(int number) => ColourKeyPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The row of colour key <paramref name="number"/> (1..10).</summary>
    public static SettingRow Colour(int number) => Colours[number - 1];

    /// <summary>The colour a colour key stands for where its reader has no scene colour of its own.</summary>
    public static int ColourDefault(int number) => unchecked((int)ObjectColourDefaults[number - 1]);

    /// <summary>
    /// Compares case-sensitively and returns null for an unknown key. OutputScene is not in All, so
    /// a key such as desktop.scene.DP-1 also gives null and has to be tested with IsOutputSceneKey.
    /// </summary>
    public static SettingRow? Find(string key)
    {
        foreach (SettingRow row in All)
        {
            if (string.Equals(row.Key, key, StringComparison.Ordinal))
            {
                return row;
            }
        }
        return null;
    }

    /// <summary>
    /// Default serves readers without a scene colour, and DefaultNote says that a scene's own
    /// colour goes first. The control spans all of int because opaque colours are negative there:
    /// 0xFF4053FF is -12561409.
    /// </summary>
    private static SettingRow ColourRow(int number) => new()
    {
        Key = ColourKey(number),
        Type = SettingType.Colour,
        Default = ColourDefault(number),
        Reload = ThemeSwitcher,
        DefaultNote = "the scene's own colour " + number.ToString(CultureInfo.InvariantCulture) + " where it has one",
        WrongKind = "the scene's own colour shows",
        Label = "Colour " + number.ToString(CultureInfo.InvariantCulture),
        Group = ColourGroup,
        Control = SettingControl.Colour,
        ControlMin = int.MinValue,
        ControlMax = int.MaxValue,
        Help = "A colour of the palette; each scene uses the numbers it has.",
    };

    /// <summary>
    /// Reload stays null because PushLimit hands a change to the camera at once. Values outside
    /// -10..10 are accepted but stop that side from swinging: an xmax of 15 gives 1.501 g, more
    /// than the tilt reaches.
    /// </summary>
    private static SettingRow Limit(string key, int defaultValue, string label) => new()
    {
        Key = key,
        Type = SettingType.Integer,
        Default = defaultValue,
        Ranges = [new(-10, 10, "a tilt limit of " + Tenths)],
        Otherwise = "a tilt limit beyond 1 g, which the tilt never reaches: that side never swings",
        Label = label,
        Group = CameraGroup,
        Control = SettingControl.Tenths,
        ControlMin = -10,
        ControlMax = 10,
        Unit = "g",
        Help = "Parallax: the tilt beyond which the camera swings to an edge pose" + AtOnce + ".",
    };

    /// <summary>
    /// A trigger has no ranges, so MeaningOf returns the Otherwise sentence for each value. Without
    /// a control it also stays out of the panel.
    /// </summary>
    private static SettingRow Trigger(string key, string does) => new()
    {
        Key = key,
        Type = SettingType.Trigger,
        Otherwise = "any new value " + does,
    };
}
