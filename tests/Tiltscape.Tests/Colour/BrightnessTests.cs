/*
 * Checks the Brightness component, which writes a stored colour and strength to its object's
 * material as a tint. The material is set as soon as the scene is loaded, then set again and
 * logged at start, so the tests look at it both before and after running frames. ColourFixtures
 * supplies the one-object scene, the material lookup and the colour comparison.
 */
using Tiltscape.Engine;
using static Tiltscape.Tests.Colour.ColourFixtures;

namespace Tiltscape.Tests.Colour;

public class BrightnessTests
{
    /// <summary>
    /// Opacity is strength divided by 20, so 10 gives 0.5 and 30 gives 1.5, as nothing is clamped.
    /// Red, green and blue are the stored bytes over 255: 0x33 is 51 / 255 = 0.2. The alpha byte is
    /// ignored, so 0x00336699 at strength 20 is fully opaque. With nothing stored the tint is black
    /// with opacity 0.
    /// </summary>
    public static TheoryData<string, int?, int?, Color, string, string> Cases => new()
    {
        { "nothing stored", null, null, new Color(0f, 0f, 0f, 0f), "0", "RGBA(0.000, 0.000, 0.000, 0.000)" },
        { "opaque red at 10", Argb(0xFFFF0000), 10, new Color(1f, 0f, 0f, 0.5f), "0.5", "RGBA(1.000, 0.000, 0.000, 0.500)" },
        { "the stored alpha plays no part", Argb(0x00336699), 20, new Color(0.2f, 0.4f, 0.6f, 1f), "1", "RGBA(0.200, 0.400, 0.600, 1.000)" },
        { "one step", Argb(0xFF000000), 1, new Color(0f, 0f, 0f, 0.05f), "0.05", "RGBA(0.000, 0.000, 0.000, 0.050)" },
        { "above 20 is not clamped", Argb(0xFF000000), 30, new Color(0f, 0f, 0f, 1.5f), "1.5", "RGBA(0.000, 0.000, 0.000, 1.500)" },
        { "below 0 is not clamped", Argb(0xFF000000), -2, new Color(0f, 0f, 0f, -0.1f), "-0.1", "RGBA(0.000, 0.000, 0.000, -0.100)" },
        { "far outside", Argb(0xFFFFFFFF), 100000, new Color(1f, 1f, 1f, 5000f), "5000", "RGBA(1.000, 1.000, 1.000, 5000.000)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tint_takes_its_opacity_from_the_strength_and_is_logged_at_start(
        string name, int? tint, int? strength, Color expected, string valueText, string colourText)
    {
        // The name just labels the row in the test results; the discard marks it as used.
        _ = name;
        var prefs = new MemoryPreferences();
        if (tint is int t)
        {
            prefs.With("color_filter", t);
        }
        if (strength is int s)
        {
            prefs.With("color_filter_strength", s);
        }
        Harness h = Harness.ForJson(Thing("""{ "type": "Brightness" }"""), prefs);
        Near(expected, MaterialOf(h, "Thing").Color, 1e-6f);
        // Before the first frame the tint is in place but not yet logged. Two frames are then run,
        // so a log line written per frame would show up as an extra one.
        Assert.Empty(h.Log.Lines);
        h.Run(2);
        Near(expected, MaterialOf(h, "Thing").Color, 1e-6f);
        Assert.Equal(["Color filter value: " + valueText, "Color Filter: " + colourText], h.Log.Lines);
    }

    [Fact]
    public void The_start_reads_the_preferences_anew()
    {
        var prefs = new MemoryPreferences().With("color_filter_strength", 4);
        Harness h = Harness.ForJson(Thing("""{ "type": "Brightness" }"""), prefs);
        // The value read at loading is 4 / 20 = 0.2. The preference then changes before the first
        // frame, and 0.4 appears only if start reads the store again instead of reusing the
        // earlier value.
        Near(new Color(0f, 0f, 0f, 0.2f), MaterialOf(h, "Thing").Color);
        prefs.With("color_filter_strength", 8);
        h.Run(1);
        Near(new Color(0f, 0f, 0f, 0.4f), MaterialOf(h, "Thing").Color);
    }

    [Fact]
    public void Without_a_renderer_nothing_is_written_or_logged_and_one_warning_is_given()
    {
        Harness h = Harness.ForJson("""{ "objects": [ { "name": "Bare", "components": [ { "type": "Brightness" } ] } ] }""").Run(2);
        Assert.Empty(h.Log.Lines);
        // Loading and start both have a tint to write, yet the missing renderer is reported once,
        // not once per attempt.
        Assert.Single(h.Diagnostics.Messages);
    }
}
