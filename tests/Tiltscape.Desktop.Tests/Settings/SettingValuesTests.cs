/*
 * Runs the command line's prefs set and prefs unset through a Cli helper and checks the exit code,
 * the text on each stream and the preferences file left behind. The first theory takes its cases
 * from the Values table and splits on whether the value is accepted. The second seeds two trigger
 * counters, then sets, sets with --no-reload, unsets and unsets again, comparing the counters
 * after each command. Its four commands build on one another's file, so their order matters.
 */
using System.Text.Json;

namespace Tiltscape.Desktop.Tests.Settings;

/// <summary>
/// Values the wallpaper gives a meaning are stored with a note of what it does; values that cannot
/// work or leave no usable picture are refused with what they would do. Then a key read only at a
/// scene load touches its trigger, so that a running wallpaper takes it at once.
/// </summary>
public sealed class SettingValuesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory case and disposes it afterwards, so
    /// no case runs with the Cli of another.
    /// </summary>
    private readonly Support.Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// The columns are key, value as typed, whether it is accepted, and a fragment of the expected
    /// message. The fragment is looked for in the output when the value is accepted and in the
    /// error text when it is refused.
    /// </summary>
    public static TheoryData<string, string, bool, string> Values => new()
    {
        { "cameraMode", "3", true, "a still camera" },
        { "cameraMode", "2", true, "2 centred" },
        { "resolution", "0", true, "no resize" },
        { "resolution", "4", true, "no resize" },
        { "color_filter_strength", "30", true, "a tint of 150 %, not clamped" },
        { "color_filter_strength", "-3", true, "no tint" },
        { "blurPower", "11", true, "11 blur passes" },
        { "blurPower", "1000", true, "64 blur passes (the most the renderer draws)" },
        { "downRes", "5", true, "halved 5 times, sprites are hidden" },
        { "camera_delay", "-1", true, "no delay" },
        { "camera_delay", "15", true, "1.5 seconds" },
        { "xmin", "-30", true, "beyond 1 g" },
        { "anti_aliasing", "7", true, "the highest quality level, Fantastic" },
        { "free3DAngle", "0", true, "a forward lean of 0 g" },
        { "desktop.battery_fps", "0", true, "never lowered" },
        { "correctionValue", "1.5", true, "a render height of 1.5 x the render width" },
        { "colorKey3", "#80112233", true, "#80112233" },
        { "scenes_selection", "8", true, "" },
        { "colorFilter", "0", false, "no filter, so the palette gives no colour and most of the scene draws black" },
        { "colorFilter", "6", false, "most of the scene draws black" },
        { "colorFilter", "x", false, "is not one of 1..5" },
        { "blurPower", "2.5", false, "is not a whole number" },
        { "correctionValue", "0", false, "a picture 1 pixel high" },
        { "correctionValue", "-2", false, "a picture 1 pixel high" },
        { "scenes_selection", "Scene 11", false, "no such scene, so the scene on show stays" },
        { "colorKey1", "teal", false, "is not a colour" },
        { "2D", "maybe", false, "is not true or false" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_stored_with_what_it_does_or_refused_with_what_it_would_do(string key, string value, bool accepted, string note)
    {
        var (code, output, error) = cli.Run("prefs", "set", key, value);
        if (accepted)
        {
            // Assert.True rather than Assert.Equal, so that a failure shows what the command wrote
            // to standard error.
            Assert.True(code == 0, error);
            // The note has to be on the first line of the output; later lines are not looked at.
            Assert.Contains(note, output.Split('\n')[0], StringComparison.Ordinal);
            Assert.True(Stored().ContainsKey(key));
        }
        else
        {
            Assert.Equal(2, code);
            Assert.Contains(note, error, StringComparison.Ordinal);
            Assert.Contains("nothing was written", error, StringComparison.Ordinal);
            // A refused set may leave no preferences file at all, and Stored() would throw on a
            // missing one, so existence is tested first.
            Assert.False(File.Exists(cli.PrefsPath) && Stored().ContainsKey(key));
        }
    }

    [Theory]
    [InlineData("colorFilter", "2", "theme_switcher")]
    [InlineData("colorKey4", "#FF102030", "theme_switcher")]
    [InlineData("blurPower", "2", "theme_switcher")]
    [InlineData("resolution", "2", "quality_settings")]
    [InlineData("anti_aliasing", "0", "quality_settings")]
    [InlineData("xmin", "-3", null)]
    [InlineData("camera_delay", "4", null)]
    [InlineData("scenes_selection", "Scene 2", null)]
    [InlineData("desktop.reduce_motion", "true", null)]
    public void Set_and_unset_touch_the_trigger_of_a_key_read_at_scene_load_unless_told_not_to(string key, string value, string? trigger)
    {
        // Both counters must be present, because Triggers() indexes them directly. They start at
        // different values, so a swapped pair would show.
        cli.Write("config/tiltscape/preferences.json", """{ "theme_switcher": 4, "quality_settings": 7 }""");

        Assert.Equal(0, cli.Run("prefs", "set", key, value).ExitCode);
        Assert.Equal(Touched(4, 7, trigger), Triggers());

        Assert.Equal(0, cli.Run("prefs", "set", "--no-reload", key, value).ExitCode);
        // With --no-reload the expected pair is the same as after the first set, so the counter
        // has moved once, not twice.
        Assert.Equal(Touched(4, 7, trigger), Triggers());

        Assert.Equal(0, cli.Run("prefs", "unset", key).ExitCode);
        Assert.Equal(Touched(4, 7, trigger, twice: true), Triggers());

        // Unsetting what is not there changes nothing, so it asks for no reload.
        Assert.Equal(0, cli.Run("prefs", "unset", key).ExitCode);
        Assert.Equal(Touched(4, 7, trigger, twice: true), Triggers());
    }

    /// <summary>
    /// Works out the expected pair from the starting one. Touched(4, 7, "theme_switcher") is (5,
    /// 7), and (6, 7) with twice; a null trigger falls to the last arm and leaves (4, 7).
    /// </summary>
    private static (int, int) Touched(int theme, int quality, string? trigger, bool twice = false)
    {
        int by = twice ? 2 : 1;
        return trigger switch
        {
            "theme_switcher" => (theme + by, quality),
            "quality_settings" => (theme, quality + by),
            _ => (theme, quality),
        };
    }

    private (int, int) Triggers()
    {
        Dictionary<string, JsonElement> values = Stored();
        return (values["theme_switcher"].GetInt32(), values["quality_settings"].GetInt32());
    }

    /// <summary>
    /// Reads the file afresh on each call, so it sees what the latest command wrote. It throws when
    /// the file does not exist.
    /// </summary>
    private Dictionary<string, JsonElement> Stored() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(cli.PrefsPath))!;
}
