/*
 * Checks the colour arithmetic that the components build on, by calling it directly with literal
 * rows and no scene. Stored integers are packed and unpacked by ColorUtils, the engine's Color
 * converts to and from HSV, ColorFilters.TryApply maps a colour through a numbered mode, and
 * BlurFloor lifts very dark results. The filter and floor expectations are worked out in hue,
 * saturation and value, so a failing HSV case usually explains failing filter cases too. Integer
 * conversions are compared with plain equality, the HSV-based ones within the shared tolerance.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Colour;
using static Tiltscape.Tests.Colour.ColourFixtures;

namespace Tiltscape.Tests.Colour;

public class ColorConversionTests
{
    /// <summary>
    /// The bytes run alpha, red, green, blue from the top down: 0xFF4053FF splits into FF, 40, 53,
    /// FF, giving alpha 1, red 64/255, green 83/255 and blue 1. The row 0x00FF0000 shows that alpha
    /// 0 leaves red at 1, so the channels are not premultiplied.
    /// </summary>
    [Theory]
    [InlineData(0xFF000000u, 0f, 0f, 0f, 1f)]
    [InlineData(0x00FF0000u, 1f, 0f, 0f, 0f)]
    [InlineData(0xFF4053FFu, 64f / 255f, 83f / 255f, 1f, 1f)]
    [InlineData(0x80FFFFFFu, 1f, 1f, 1f, 128f / 255f)]
    [InlineData(0x7F000000u, 0f, 0f, 0f, 127f / 255f)]
    [InlineData(0xFFFFFFFFu, 1f, 1f, 1f, 1f)]
    [InlineData(0x00000000u, 0f, 0f, 0f, 0f)]
    public void A_colour_integer_becomes_its_channels_over_255_with_alpha_from_the_top_byte(uint bits, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), ColorUtils.Color32toColor(Argb(bits)));
    }

    /// <summary>
    /// Arguments are masked, not clamped. In the last row 0x1FF keeps its low byte FF, 0x100
    /// becomes 00 and -1 becomes FF, so the result is 0xFFFF00FF; clamping would have given green
    /// FF and blue 00.
    /// </summary>
    [Theory]
    [InlineData(255, 64, 83, 255, 0xFF4053FFu)]
    [InlineData(255, 0, 0, 0, 0xFF000000u)]
    [InlineData(0, 255, 0, 0, 0x00FF0000u)]
    [InlineData(128, 1, 2, 3, 0x80010203u)]
    [InlineData(0x1FF, 0x1FF, 0x100, -1, 0xFFFF00FFu)]
    public void Channels_become_a_colour_integer_and_bits_above_a_byte_fall_off(int a, int r, int g, int b, uint expected)
    {
        Assert.Equal(Argb(expected), ColorUtils.ConvertColorToAndroidColor(a, r, g, b));
    }

    /// <summary>
    /// The expected value comes from the engine's own Color32 conversion, so this also ties the
    /// packed format to the engine's division by 255. Rows list red, green, blue, alpha.
    /// </summary>
    [Theory]
    [InlineData(255, 64, 83, 255)]
    [InlineData(15, 15, 15, 255)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(200, 100, 50, 128)]
    public void Bytes_survive_the_round_trip(byte r, byte g, byte b, byte a)
    {
        // Alpha goes first here, unlike in the Color32 constructor below; swapping the order would
        // still compile, because the arguments are all bytes.
        Color back = ColorUtils.Color32toColor(ColorUtils.ConvertColorToAndroidColor(a, r, g, b));
        Assert.Equal((Color)new Color32(r, g, b, a), back);
    }

    /// <summary>
    /// Hue is a fraction of a full turn and saturation is (max - min) / max. Pale blue gives (1 -
    /// 0.8) / 1 = 0.2 at hue 2/3. Greys have no hue and black has no maximum to divide by, so both
    /// must report hue 0 and saturation 0.
    /// </summary>
    public static TheoryData<string, Color, float, float, float> HsvCases => new()
    {
        { "red", new Color(1f, 0f, 0f, 1f), 0f, 1f, 1f },
        { "yellow", new Color(1f, 1f, 0f, 1f), 1f / 6f, 1f, 1f },
        { "green", new Color(0f, 1f, 0f, 1f), 1f / 3f, 1f, 1f },
        { "cyan", new Color(0f, 1f, 1f, 1f), 0.5f, 1f, 1f },
        { "blue", new Color(0f, 0f, 1f, 1f), 2f / 3f, 1f, 1f },
        { "magenta", new Color(1f, 0f, 1f, 1f), 5f / 6f, 1f, 1f },
        { "grey, alpha ignored", new Color(0.4f, 0.4f, 0.4f, 0.2f), 0f, 0f, 0.4f },
        { "black", new Color(0f, 0f, 0f, 1f), 0f, 0f, 0f },
        { "pale blue", new Color(0.8f, 0.8f, 1f, 1f), 2f / 3f, 0.2f, 1f },
        { "dark red", new Color(0.5f, 0f, 0f, 1f), 0f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void The_engine_converts_to_hexcone_hsv(string name, Color color, float h, float s, float v)
    {
        Color.RGBToHSV(color, out float hh, out float ss, out float vv);
        // The hue difference does not wrap round: a red reported just below 1 instead of 0 would
        // fail, although it is the same colour.
        Assert.True(MathF.Abs(h - hh) < Tolerance && MathF.Abs(s - ss) < Tolerance && MathF.Abs(v - vv) < Tolerance, $"{name}: {hh}, {ss}, {vv}");
        // The upper bound is a float just under 1, which keeps hue in the half-open range from 0
        // to 1.
        Assert.InRange(hh, 0f, 0.9999999f);
    }

    /// <summary>
    /// Hue wraps in both directions. For -1/12, six times the hue is -0.5, whose floor is -1 with a
    /// fraction of 0.5; that is the sector from magenta to red, where blue has fallen to 1 - 0.5 =
    /// 0.5. Value is not limited to 1, so 1.5 comes back as 1.5 in each channel.
    /// </summary>
    public static TheoryData<string, float, float, float, Color> HsvBackCases => new()
    {
        { "hue 1 is hue 0", 1f, 1f, 1f, new Color(1f, 0f, 0f, 1f) },
        { "sector -1 is sector 5", -1f / 12f, 1f, 1f, new Color(1f, 0f, 0.5f, 1f) },
        { "no saturation is a grey", 0.7f, 0f, 0.3f, new Color(0.3f, 0.3f, 0.3f, 1f) },
        { "unclamped", 0f, 0f, 1.5f, new Color(1.5f, 1.5f, 1.5f, 1f) },
        { "cyan", 0.5f, 1f, 1f, new Color(0f, 1f, 1f, 1f) },
        { "yellow", 1f / 6f, 1f, 1f, new Color(1f, 1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(HsvBackCases))]
    public void The_engine_converts_back_unclamped_with_alpha_1(string name, float h, float s, float v, Color expected)
    {
        // The name labels the row in the test results; the discard marks the parameter as used.
        _ = name;
        Near(expected, Color.HSVToRGB(h, s, v));
    }

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private static readonly Color DarkRed = new(0.5f, 0f, 0f, 1f);
    private static readonly Color PaleBlue = new(0.8f, 0.8f, 1f, 1f);

    private static Color Grey(float level, float alpha = 1f) => new(level, level, level, alpha);

    /// <summary>
    /// In mode 2 a saturated colour at hue 0 gives 0.07 instead of 0, so red does not turn black.
    /// Mode 3 turns dark red into (1 + 0.5 - 1) / 2 = 0.25. Mode 4 moves blue from 2/3 to 7/6,
    /// which wraps to 1/6, yellow. Mode 5 takes pale blue from (2/3, 0.2, 1) to (1/6, 1, 0.2). A
    /// plain swap would turn grey 0.2 black, since its saturation is 0, hence the separate
    /// inversion. Modes 2 to 5 return alpha 1.
    /// </summary>
    public static TheoryData<int, string, Color, Color> FilterCases => new()
    {
        // mode 1 keeps the colour, alpha included
        { 1, "red", Red, Red },
        { 1, "alpha 0.5", new Color(0.2f, 0.4f, 0.6f, 0.5f), new Color(0.2f, 0.4f, 0.6f, 0.5f) },
        // SFilter: hue as a grey, pale colours at 1 - S, dark ones at their value
        { 2, "red", Red, Grey(0.07f) },
        { 2, "blue", Blue, Grey(2f / 3f) },
        { 2, "cyan", Cyan, Grey(0.5f) },
        { 2, "white", White, White },
        { 2, "black", Black, Black },
        { 2, "grey 0.8", Grey(0.8f), White },
        { 2, "grey 0.2", Grey(0.2f), Grey(0.2f) },
        { 2, "dark red", DarkRed, Grey(0.07f) },
        { 2, "pale blue", PaleBlue, Grey(0.8f) },
        { 2, "alpha 0.5", new Color(1f, 0f, 0f, 0.5f), Grey(0.07f) },
        // SFilter2: half of (1 + V - S)
        { 3, "red", Red, Grey(0.5f) },
        { 3, "blue", Blue, Grey(0.5f) },
        { 3, "black", Black, Grey(0.5f) },
        { 3, "white", White, White },
        { 3, "grey 0.2", Grey(0.2f), Grey(0.6f) },
        { 3, "dark red", DarkRed, Grey(0.25f) },
        { 3, "pale blue", PaleBlue, Grey(0.9f) },
        { 3, "alpha 0.5", Grey(1f, 0.5f), White },
        // IFilter: hue half a turn
        { 4, "red", Red, Cyan },
        { 4, "blue", Blue, new Color(1f, 1f, 0f, 1f) },
        { 4, "cyan", Cyan, Red },
        { 4, "grey 0.2", Grey(0.2f), Grey(0.2f) },
        { 4, "white", White, White },
        { 4, "dark red", DarkRed, new Color(0f, 0.5f, 0.5f, 1f) },
        { 4, "alpha 0.5", new Color(1f, 0f, 0f, 0.5f), Cyan },
        // IFFilter: hue half a turn, saturation and value swapped, greys inverted
        { 5, "red", Red, Cyan },
        { 5, "dark red", DarkRed, new Color(0.5f, 1f, 1f, 1f) },
        { 5, "pale blue", PaleBlue, new Color(0.2f, 0.2f, 0f, 1f) },
        { 5, "white", White, Black },
        { 5, "black", Black, White },
        { 5, "grey 0.2", Grey(0.2f), Grey(0.8f) },
        { 5, "alpha 0.5", Grey(0.2f, 0.5f), Grey(0.8f) },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Each_mode_filters_as_its_table_says(int mode, string name, Color input, Color expected)
    {
        _ = name;
        // The success flag is checked before the colour, because a refused mode reports failure
        // through the return value and not through an exception.
        Assert.True(ColorFilters.TryApply(mode, input, out Color result));
        Near(expected, result);
    }

    /// <summary>
    /// The rows sit right beside the valid range and at both ends of int. The out value is
    /// discarded, so what it holds after a refusal is not checked here; callers must go by the
    /// returned flag.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_mode_outside_1_to_5_gives_no_colour(int mode)
    {
        Assert.False(ColorFilters.TryApply(mode, Red, out _));
    }

    /// <summary>
    /// Both limits are inclusive and both must be met. With blurPower 0 or below, the answer is
    /// already no and downRes must not be read, even where it is large enough, as in the row with
    /// -5 and 9.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true, true)]
    [InlineData(2, 4, true, true)]
    [InlineData(1, 2, false, true)]
    [InlineData(0, 3, false, false)]
    [InlineData(-5, 9, false, false)]
    public void The_floor_applies_from_blurPower_1_and_downRes_3_and_downRes_is_read_only_after_blurPower(int blurPower, int downRes, bool applies, bool downResRead)
    {
        // The values are stored before the recorder is wrapped round the store, so the list holds
        // what BlurFloorApplies itself asks for.
        var prefs = new RecordingPreferences(new MemoryPreferences().With("blurPower", blurPower).With("downRes", downRes));
        Assert.Equal(applies, ColorFilters.BlurFloorApplies(prefs));
        // Comparing whole sequences checks order and count together: a swapped or repeated read
        // fails as well as a missing one.
        Assert.Equal(downResRead ? ["blurPower", "downRes"] : new[] { "blurPower" }, prefs.Reads);
    }

    /// <summary>
    /// The floor acts on the HSV value and not on each channel. Red at 0.01 has value 0.01, which
    /// rises to 0.05 at the same hue and saturation, giving (0.05, 0, 0); a floor per channel would
    /// have made it grey.
    /// </summary>
    public static TheoryData<string, Color, Color> FloorCases => new()
    {
        { "black is raised", new Color(0f, 0f, 0f, 1f), Grey(0.05f) },
        { "a dark red keeps its hue", new Color(0.01f, 0f, 0f, 1f), new Color(0.05f, 0f, 0f, 1f) },
        { "a value above the floor stays, alpha becomes 1", new Color(0.2f, 0.4f, 0.6f, 0.5f), new Color(0.2f, 0.4f, 0.6f, 1f) },
        { "transparent black", new Color(0f, 0f, 0f, 0f), Grey(0.05f) },
    };

    /// <summary>
    /// BlurFloor takes a colour and no preferences, so deciding whether it should run at all is
    /// left to BlurFloorApplies and the caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloorCases))]
    public void The_floor_raises_values_below_005_and_always_gives_alpha_1(string name, Color input, Color expected)
    {
        _ = name;
        Near(expected, ColorFilters.BlurFloor(input));
    }
}
