/*
 * Tests the components that show a stored colour darkened by a brightness setting. The stored
 * colour, or the scene's androidColor, is filtered first and darkened afterwards, and the result
 * is drawn with alpha 1. With a valid mode the material follows brightness from frame to frame;
 * with an unknown one it keeps what the first frame gave it.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using static Tiltscape.Tests.Colour.ColourFixtures;

namespace Tiltscape.Tests.Colour;

public class Scene8ColorsTests
{
    /// <summary>
    /// The invariant culture keeps a decimal point in the number; a comma would break the JSON.
    /// </summary>
    private static string Scene(string component, float brightness) =>
        Thing($$"""{ "type": "{{component}}", "brightness": {{brightness.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "androidColor": [0, 0, 255, 255] }""");

    /// <summary>
    /// Brightness 0 keeps the full value, 0.5 leaves 0.4 of it and 1 leaves none. The black rows
    /// for modes 3 and 5 fix the order: darkening first would hand black to the filter, which would
    /// return grey 0.5 or white. In mode 2 blue becomes grey 2/3, then 0.4 * 2/3, about 0.267.
    /// </summary>
    public static TheoryData<string, float, int, int?, Color> Cases => new()
    {
        { "alpha becomes 1", 0f, 1, Argb(0x80FF0000), new Color(1f, 0f, 0f, 1f) },
        { "half brightness leaves 0.4 of the value", 0.5f, 1, Argb(0xFFFF0000), new Color(0.4f, 0f, 0f, 1f) },
        { "brightness 1 is black in mode 1", 1f, 1, Argb(0xFFFF0000), new Color(0f, 0f, 0f, 1f) },
        { "brightness 1 is black in mode 3", 1f, 3, Argb(0xFFFF0000), new Color(0f, 0f, 0f, 1f) },
        { "brightness 1 is black in mode 5", 1f, 5, Argb(0xFFFFFFFF), new Color(0f, 0f, 0f, 1f) },
        { "mode 4 turns red to cyan", 0f, 4, Argb(0xFFFF0000), new Color(0f, 1f, 1f, 1f) },
        { "mode 2 then darkened", 0.5f, 2, Argb(0xFF0000FF), new Color(0.4f * 2f / 3f, 0.4f * 2f / 3f, 0.4f * 2f / 3f, 1f) },
        { "nothing stored: the scene-data default", 0f, 1, null, new Color(0f, 0f, 1f, 1f) },
        { "an unknown mode shows the unfiltered colour darkened", 0.5f, 7, Argb(0xFFFF0000), new Color(0.4f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_material_shows_the_filtered_colour_darkened(string name, float brightness, int mode, int? stored, Color expected)
    {
        _ = name;
        var prefs = new MemoryPreferences().With("colorFilter", mode);
        if (stored is int colour)
        {
            prefs.With("colorKey1", colour);
        }
        Harness h = Harness.ForJson(Scene("Scene8Colors1", brightness), prefs).Run(3);
        Near(expected, MaterialOf(h, "Thing").Color);
    }

    [Theory]
    [InlineData("Scene8Colors1", 1)]
    [InlineData("Scene8Colors2", 2)]
    [InlineData("Scene8Colors3", 3)]
    public void A_change_of_brightness_shows_in_the_next_frame(string component, int key)
    {
        var prefs = new MemoryPreferences().With($"colorKey{key}", Argb(0xFF336699));
        Harness h = Harness.ForJson(Scene(component, 0f), prefs).Run(2);
        Near(ColorUtils.Color32toColor(Argb(0xFF336699)), MaterialOf(h, "Thing").Color);
        // The setting is changed through the shared base type after two frames, so the new value
        // can only show if later frames redraw.
        h.Get<Scene8Colors>("Thing").brightness = 0.5f;
        h.Run(1);
        Color.RGBToHSV(MaterialOf(h, "Thing").Color, out _, out _, out float v);
        // The value of 0x336699 is its largest channel, 0x99 / 255 = 0.6, so 0.4 * 0.6 = 0.24 is
        // expected.
        Assert.Equal(0.4f * (0x99 / 255f), v, 1e-5f);
    }

    [Fact]
    public void With_an_unknown_mode_a_later_brightness_does_not_show()
    {
        var prefs = new MemoryPreferences().With("colorKey1", Argb(0xFFFF0000)).With("colorFilter", 0);
        Harness h = Harness.ForJson(Scene("Scene8Colors1", 0.5f), prefs).Run(1);
        // Brightness 0 would bring back full red if the frames still redrew; the expected 0.4 is
        // the result of the first frame at brightness 0.5.
        h.Get<Scene8Colors>("Thing").brightness = 0f;
        h.Run(2);
        Near(new Color(0.4f, 0f, 0f, 1f), MaterialOf(h, "Thing").Color);
    }

    [Fact]
    public void Without_a_renderer_the_frames_go_on_with_one_warning()
    {
        Harness h = Harness.ForJson("""{ "objects": [ { "name": "Bare", "components": [ { "type": "Scene8Colors2", "brightness": 0.2 } ] } ] }""").Run(3);
        // Three frames share one message, so the missing renderer is not reported again each
        // frame.
        Assert.Single(h.Diagnostics.Messages);
    }
}
