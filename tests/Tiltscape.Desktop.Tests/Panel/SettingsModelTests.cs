/*
 * Drives SettingsModel against a real preference file and checks the raw JSON it leaves. A
 * PanelFixture holds the file, the settings and the model; a test edits through the model, then
 * reads the key back both as stored text and as the panel shows it. Settings whose effect needs a
 * reload name a trigger, a counter in the same file that must rise by one with each real change.
 * The remaining tests cover rounding and limits, colour text, defaults and the scene kept for each
 * monitor.
 */
using System.Text.Json;
using Tiltscape.Desktop.Panel;

namespace Tiltscape.Desktop.Tests.Panel;

public class SettingsModelTests
{
    private const string Theme = PanelSettings.ThemeSwitcher;
    private const string Quality = PanelSettings.QualitySettings;

    /// <summary>Each control: what a person sets (in g, seconds, names), what the file then holds, and the trigger touched.</summary>
    public static TheoryData<string, double, string, string?> Controls => new()
    {
        { "scenes_selection", 4, "\"Scene 5\"", null },
        { "colorKey1", unchecked((int)0xFF336699), "-13408615", Theme },
        { "colorKey2", unchecked((int)0xFF000000), "-16777216", Theme },
        { "colorKey3", unchecked((int)0xFFFFFFFF), "-1", Theme },
        { "colorKey4", 0x00FF0000, "16711680", Theme },
        { "colorKey5", unchecked((int)0xFF102030), "-15720400", Theme },
        { "colorKey6", unchecked((int)0xFF0000FF), "-16776961", Theme },
        { "colorKey7", unchecked((int)0x80FF0000), "-2130771968", Theme },
        { "colorKey8", unchecked((int)0xFFFFE100), "-7936", Theme },
        { "colorKey9", unchecked((int)0xFF19C400), "-15088640", Theme },
        { "colorKey10", unchecked((int)0xFF00FF00), "-16711936", Theme },
        { "colorFilter", 3, "3", Theme },
        { "cameraMode", 1, "1", Theme },
        { "2D", 0, "false", null },
        { "xmin", -0.5, "-5", null },
        { "xmax", 0.6, "6", null },
        { "ymin", -0.8, "-8", null },
        { "ymax", 0.3, "3", null },
        { "camera_delay", 1.5, "15", null },
        { "free3DAngle", 0.2, "2", Theme },
        { "blurPower", 3, "3", Theme },
        { "downRes", 2, "2", Theme },
        { "resolution", 2, "2", Quality },
        { "anti_aliasing", 0, "0", Quality },
        { "color_filter", unchecked((int)0xFF204060), "-14663584", Theme },
        { "color_filter_strength", 10, "10", Theme },
        { "desktop.battery_fps", 20, "20", null },
        { "desktop.slow_when_covered", 1, "true", null },
        { "desktop.reduce_motion", 1, "true", null },
        { "desktop.rotate_minutes", 15, "15", null },
    };

    /// <summary>
    /// Both counters start from values of their own, 41 and 7, so a wrong trigger, a double step or
    /// a reset to 1 shows up. A setting without a trigger must leave both alone, and the unrelated
    /// key must survive the rewrite.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_control_writes_its_key_in_the_stored_form_and_touches_its_trigger(string key, double shown, string stored, string? trigger)
    {
        using var f = new PanelFixture("""{ "other": "kept", "theme_switcher": 41, "quality_settings": 7 }""");
        PanelSetting s = f[key];

        Edit(f.Model, s, shown);

        Assert.Equal(stored, f.Raw(key));
        Assert.Equal("\"kept\"", f.Raw("other"));
        Assert.Equal(trigger == Theme ? "42" : "41", f.Raw(Theme));
        Assert.Equal(trigger == Quality ? "8" : "7", f.Raw(Quality));
        Assert.Equal(trigger, s.Trigger);
        // The panel shows what it wrote, in the unit it was given.
        Assert.Equal(stored, ShownAsStored(f.Model, s));
    }

    /// <summary>
    /// Guards the table above: a setting added to the panel without a row there fails here.
    /// </summary>
    [Fact]
    public void The_table_covers_every_control_of_the_panel()
    {
        using var f = new PanelFixture();
        var covered = Controls.Select(row => (string)row[0]).ToHashSet();
        Assert.All(f.Settings, s => Assert.Contains(s.Key, covered));
    }

    [Fact]
    public void A_trigger_is_written_once_with_the_value_and_starts_at_one()
    {
        using var f = new PanelFixture();
        f.Model.SetInt(f["blurPower"], 2);
        Assert.Equal("1", f.Raw(Theme));
        Assert.Null(f.Raw(Quality));
        // The value and its trigger go out in one write, so a reader of the file does not meet the
        // new value with the old counter.
        Assert.Equal(1, f.Model.Writes);

        // The same value again changes nothing, so no reload is asked for.
        f.Model.SetInt(f["blurPower"], 2);
        Assert.Equal("1", f.Raw(Theme));
        Assert.Equal(1, f.Model.Writes);
    }

    /// <summary>
    /// Halves round away from zero: 0.05 is 0.5 tenths and becomes 1, and -0.45 is -4.5 tenths and
    /// becomes -5, where rounding to even would give 0 and -4. Values outside the range end at its
    /// nearest limit, even 1e12, whose tenths do not fit an int.
    /// </summary>
    [Theory]
    [InlineData("xmax", 1e12, "10")]
    [InlineData("xmin", -1e12, "-10")]
    [InlineData("camera_delay", -3, "0")]
    [InlineData("camera_delay", 0.04, "0")]
    [InlineData("camera_delay", 0.05, "1")]
    [InlineData("ymax", -0.45, "-5")]
    [InlineData("blurPower", 99, "10")]
    [InlineData("color_filter_strength", 21, "20")]
    [InlineData("colorFilter", 9, "5")]
    [InlineData("resolution", 0, "1")]
    public void Values_are_rounded_to_tenths_and_kept_in_the_range_the_control_offers(string key, double shown, string stored)
    {
        using var f = new PanelFixture();
        f.Model.SetDisplay(f[key], shown);
        Assert.Equal(stored, f.Raw(key));
    }

    /// <summary>
    /// NaN compares false with every limit, so clamping does not catch it and it has to be turned
    /// away by itself.
    /// </summary>
    [Fact]
    public void Not_a_number_writes_nothing()
    {
        using var f = new PanelFixture("""{ "xmax": 3 }""");
        f.Model.SetDisplay(f["xmax"], double.NaN);
        Assert.Equal("3", f.Raw("xmax"));
        Assert.Equal(0, f.Model.Writes);
    }

    /// <summary>
    /// Six digits get full opacity, and eight begin with the alpha; the hash sign and outer spaces
    /// are optional. The last row shows that color_filter drops the alpha given: 80 becomes FF, so
    /// the stored number equals that of the opaque colour.
    /// </summary>
    [Theory]
    [InlineData("colorKey1", "#336699", "-13408615")]
    [InlineData("colorKey1", " 80336699 ", "-2144115047")]
    [InlineData("colorKey1", "#ff336699", "-13408615")]
    [InlineData("color_filter", "#80336699", "-13408615")]
    public void Colour_text_is_stored_as_the_colour_integer(string key, string text, string stored)
    {
        using var f = new PanelFixture();
        Assert.True(f.Model.TrySetColourText(f[key], text));
        Assert.Equal(stored, f.Raw(key));
    }

    /// <summary>
    /// Five and seven digits, inner spaces and the stored decimal form are all refused. The file is
    /// compared as a whole, so a refusal may not even rewrite it unchanged in meaning.
    /// </summary>
    [Theory]
    [InlineData("red")]
    [InlineData("#12345")]
    [InlineData("#GG3366")]
    [InlineData("")]
    [InlineData("#3366991")]
    [InlineData("-13408615")]
    [InlineData("#33 66 99")]
    public void Text_that_is_not_a_colour_is_refused_and_the_old_value_stays(string text)
    {
        using var f = new PanelFixture("""{ "colorKey1": -13408615 }""");
        string before = File.ReadAllText(f.Path);

        Assert.False(f.Model.TrySetColourText(f["colorKey1"], text));

        Assert.Equal(before, File.ReadAllText(f.Path));
        Assert.Equal(-13408615, f.Model.GetInt(f["colorKey1"]));
    }

    [Fact]
    public void Nothing_stored_shows_what_the_wallpaper_uses()
    {
        using var f = new PanelFixture();
        Assert.Equal("Scene 3", f.Model.GetText(f["scenes_selection"]));
        Assert.True(f.Model.GetBool(f["2D"]));
        Assert.Equal(-0.4f, f.Model.GetDisplay(f["xmin"]));
        Assert.Equal(0.2f, f.Model.GetDisplay(f["ymax"]));
        Assert.Equal(0.4f, f.Model.GetDisplay(f["free3DAngle"]));
        Assert.Equal(1, f.Model.GetInt(f["colorFilter"]));
        Assert.Equal(unchecked((int)0xFF4053FF), f.Model.GetInt(f["colorKey1"]));
        Assert.Equal(unchecked((int)0xFF000000), f.Model.GetInt(f["color_filter"]));
        // Showing a default must not store it, so this is asked after the reads above.
        Assert.False(f.Model.IsStored(f["xmin"]));
    }

    [Fact]
    public void The_scene_list_sets_the_monitor_chosen_and_all_monitors_sets_the_shared_scene()
    {
        using var f = new PanelFixture("""{ "scenes_selection": "Scene 5" }""");
        f.Model.Monitors = ["DP-1", "HDMI-A-1"];
        f.Model.Monitor = "HDMI-A-1";
        // A monitor without a scene of its own shows the shared one.
        Assert.Equal("Scene 5", f.Model.GetText(f["scenes_selection"]));
        Assert.True(f.Model.SetScene("Scene 8"));
        Assert.Equal("Scene 8", f.Model.GetText(f["scenes_selection"]));

        // A null monitor means all monitors: the shared scene is shown and set, and the scene
        // HDMI-A-1 was given under its own key stays.
        f.Model.Monitor = null;
        Assert.Equal("Scene 5", f.Model.GetText(f["scenes_selection"]));
        Assert.True(f.Model.SetScene("Scene 2"));
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(f.Path));
        Assert.Equal("Scene 2", file.RootElement.GetProperty("scenes_selection").GetString());
        Assert.Equal("Scene 8", file.RootElement.GetProperty("desktop.scene.HDMI-A-1").GetString());
        // DP-1 was listed but not given a scene, so no key may appear for it.
        Assert.False(file.RootElement.TryGetProperty("desktop.scene.DP-1", out _));
    }

    /// <summary>
    /// A file may hold numbers and colours as strings. They are read like the stored integers, so
    /// "6" is six tenths and shows as 0.6.
    /// </summary>
    [Fact]
    public void Colour_text_in_the_file_is_read_as_the_colour()
    {
        using var f = new PanelFixture("""{ "colorKey2": "#FF102030", "xmax": "6" }""");
        Assert.Equal(unchecked((int)0xFF102030), f.Model.GetInt(f["colorKey2"]));
        Assert.Equal(0.6f, f.Model.GetDisplay(f["xmax"]));
    }

    /// <summary>
    /// Picks the model call by the kind of setting. A scene is set by its title, found by index in
    /// the choices, and a double holds every 32-bit colour exactly, so the cast loses nothing.
    /// </summary>
    private static void Edit(SettingsModel model, PanelSetting s, double shown)
    {
        switch (s.Kind)
        {
            case SettingKind.Scene:
                Assert.True(model.SetScene(s.Choices[(int)shown].Text));
                break;
            case SettingKind.Toggle:
                model.SetBool(s, shown != 0);
                break;
            case SettingKind.Colour:
                model.SetInt(s, (int)shown);
                break;
            default:
                model.SetDisplay(s, shown);
                break;
        }
    }

    /// <summary>
    /// Turns what the panel shows back into the file's form, so that a wrong unit in either
    /// direction is noticed: -0.5 must give -5 again. Scene titles get quotes because the raw JSON
    /// has them.
    /// </summary>
    private static string ShownAsStored(SettingsModel model, PanelSetting s) => s.Kind switch
    {
        SettingKind.Scene => "\"" + model.GetText(s) + "\"",
        SettingKind.Toggle => model.GetBool(s) ? "true" : "false",
        _ => s.FromDisplay(model.GetDisplay(s)).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
