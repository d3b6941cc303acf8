/*
 * Checks the conversions between RGB and HSV in both directions against values worked out by hand,
 * then as a round trip over a grid of colours, and last the text form and the conversion from
 * bytes. Hue is a fraction of a full turn, so one sector of the colour wheel is 1/6. Alpha takes
 * no part: it is ignored on the way to HSV and comes back as 1.
 */
using Tiltscape.Engine;

namespace Tiltscape.Tests.Engine;

public class ColorHsvTests
{
    /// <summary>
    /// For (1, 0, 0.5) red is the largest and the spread is 1, so the hue is (0 - 0.5) / 1 = -0.5
    /// sectors, which wraps to 5.5 / 6 = 11/12. Greys have no spread, and black has no maximum to
    /// divide by, so both need the fixed hue and saturation of 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 0.5f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 11f / 12f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0.8f, 0.8f, 1f, 2f / 3f, 0.2f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Colour_to_HSV_is_the_hexcone_with_greys_at_hue_0(float r, float g, float b, float h, float s, float v)
    {
        foreach (float alpha in new[] { 1f, 0f, 0.5f })
        {
            Color.RGBToHSV(new Color(r, g, b, alpha), out float hue, out float saturation, out float value);
            Assert.Equal(h, hue, 5);
            Assert.Equal(s, saturation, 5);
            Assert.Equal(v, value, 5);
        }
    }

    /// <summary>
    /// Hue 0.75 is 4.5 sectors: sector 4, half way through, so red has risen to 0.5 while blue is
    /// full. Saturation 2 at value 1 gives 1 * (1 - 2) = -1 for the low channels, which must come
    /// through unclamped.
    /// </summary>
    [Theory]
    // The sectors.
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.75f, 1f, 1f, 0.5f, 0f, 1f)]
    // Sector 6 is sector 0: hue 1 is red, a little past it is a little past red.
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1.05f, 1f, 1f, 1f, 0.3f, 0f)]
    // Sector -1 is sector 5.
    [InlineData(-1f / 12f, 1f, 1f, 1f, 0f, 0.5f)]
    // Greys and black.
    [InlineData(0.3f, 0f, 0.25f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0.7f, 0f, 1f, 1f, 1f, 1f)]
    [InlineData(0.3f, 1f, 0f, 0f, 0f, 0f)]
    // Unclamped.
    [InlineData(0f, 1f, 2f, 2f, 0f, 0f)]
    [InlineData(0f, 2f, 1f, 1f, -1f, -1f)]
    [InlineData(1f / 6f, 1f, 1.5f, 1.5f, 1.5f, 0f)]
    [InlineData(0.5f, 0.5f, -1f, -0.5f, -1f, -1f)]
    public void HSV_to_colour_uses_the_sector_formula_unclamped_with_alpha_1(float h, float s, float v, float r, float g, float b)
    {
        Color c = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Colours_come_back_from_HSV_and_far_or_broken_hues_do_not_fail()
    {
        for (int i = 0; i <= 10; i++)
        {
            for (int j = 0; j <= 10; j++)
            {
                // Blue is derived from the other two indices, so it varies without a third loop: i
                // = 3 and j = 5 give 15 % 11 = 4, or 0.4.
                var c = new Color(i / 10f, j / 10f, (i * j % 11) / 10f, 0.5f);
                Color.RGBToHSV(c, out float h, out float s, out float v);
                // The upper bound is the largest float below 1, so a hue of exactly 1 fails: red
                // has to come out as 0.
                Assert.InRange(h, 0f, 0.99999994f);
                Color back = Color.HSVToRGB(h, s, v);
                // The way back sets alpha to 1, so the source's 0.5 is replaced before the two are
                // compared.
                Assert.True(Color.SqrDistance(c.WithAlpha(1f), back) < 1e-9f, $"{c} came back as {back}");
            }
        }
        foreach (float hue in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -7.95f })
        {
            Color c = Color.HSVToRGB(hue, 1f, 1f);
            Assert.Equal(1f, c.a);
            Assert.True(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b), $"hue {hue} gave {c}");
        }
        // -7.95 is 0.05 less eight whole turns, so both hues must give the same colour.
        Assert.True(Color.SqrDistance(Color.HSVToRGB(0.05f, 1f, 1f), Color.HSVToRGB(-7.95f, 1f, 1f)) < 1e-9f);
    }

    [Fact]
    public void Colours_print_as_the_engine_writes_them_and_bytes_divide_by_255()
    {
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 0.250)", new Color(1f, 0.5f, 0f, 0.25f).ToString());
        Color fromBytes = new Color32(255, 51, 0, 128);
        // 51 / 255 is 0.2, but 128 / 255 is slightly more than 0.5, so dividing by 256 would fail
        // here.
        Assert.Equal(new Color(1f, 0.2f, 0f, 128f / 255f), fromBytes);
    }
}
