/*
 * Covers three choices that set drawing cost: the size of the scene's target, the anti-aliasing
 * for a quality level, and the outline that trims a sprite's empty corners. The outline tests
 * paint a disc into a texture's alpha with Disc, ask SpriteShapes for a polygon, then judge it
 * with Inside and Area. Those two helpers rely on corners in counter-clockwise order, in a unit
 * square whose y runs upwards.
 */
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class RenderSizeTests
{
    /// <summary>
    /// The share is the asked width over 1080: 720 gives two thirds, so 1920 x 1080 becomes 1280 x
    /// 720. Beyond the limit both sides shrink together, 20000 x 10000 to 8192 x 4096.
    /// </summary>
    [Theory]
    // The render widths the wallpaper asks for are shares of the window's own width.
    [InlineData(1080, true, 1920, 1080, 1920, 1080)]
    [InlineData(720, true, 1920, 1080, 1280, 720)]
    [InlineData(540, true, 1920, 1080, 960, 540)]
    [InlineData(1080, true, 540, 960, 540, 960)]
    [InlineData(540, true, 540, 960, 270, 480)]
    [InlineData(1080, true, 1080, 1920, 1080, 1920)]
    // Without a request, the output's pixels; never more than a target holds.
    [InlineData(300, false, 640, 480, 640, 480)]
    [InlineData(1080, true, 20000, 10000, 8192, 4096)]
    public void The_scene_is_drawn_at_a_share_of_the_output_in_its_shape(int screenWidth, bool requested, int ow, int oh, int w, int h)
    {
        Assert.Equal((w, h), RenderQuality.DrawnSize(screenWidth, requested, ow, oh, out bool clipped));
        // Comparing the width is enough here, since the one row over the limit is wider than it is
        // tall.
        Assert.Equal(ow > QualityLevels.MaxTargetSide, clipped);
    }

    /// <summary>
    /// Levels outside 0 to 3 take the nearest end: 9 acts as 3 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0, AntiAliasing.None)]
    [InlineData(1, AntiAliasing.Coverage)]
    [InlineData(2, AntiAliasing.Multisample)]
    [InlineData(3, AntiAliasing.MultisampleAndFilter)]
    [InlineData(9, AntiAliasing.MultisampleAndFilter)]
    [InlineData(-1, AntiAliasing.None)]
    public void Each_quality_level_has_its_anti_aliasing(int level, AntiAliasing aa) => Assert.Equal(aa, RenderQuality.For(level));

    [Theory]
    [InlineData(0.45f)]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    public void A_sprite_outline_holds_every_texel_that_shows_and_less_than_the_square(float radius)
    {
        const int Size = 64;
        byte[] rgba = Disc(Size, radius);
        System.Numerics.Vector2[] outline = SpriteShapes.Outline(rgba, Size)!;
        Assert.NotNull(outline);
        for (int row = 0; row < Size; row++)
        {
            for (int col = 0; col < Size; col++)
            {
                if (rgba[((row * Size) + col) * 4 + 3] > 0)
                {
                    // Row 0 is the top of the texture while the outline's y runs up, so row 0 maps
                    // to y of about 0.992. The texel's centre is what gets tested.
                    var p = new System.Numerics.Vector2((col + 0.5f) / Size, 1f - ((row + 0.5f) / Size));
                    Assert.True(Inside(outline, p), $"texel {col},{row} shows but lies outside the outline");
                }
            }
        }
        // A disc well inside the square saves its corners; one past the square's edge keeps it whole.
        Assert.True(radius < 0.5f ? Area(outline) < 0.95f : Area(outline) <= 1.0001f, $"area {Area(outline)}");
    }

    /// <summary>
    /// A new array is all zeros, so every alpha is 0 and there is nothing to enclose.
    /// </summary>
    [Fact]
    public void A_texture_that_shows_nothing_has_no_outline() => Assert.Null(SpriteShapes.Outline(new byte[16 * 16 * 4], 16));

    private static byte[] Disc(int size, float radius)
    {
        byte[] rgba = new byte[size * size * 4];
        for (int row = 0; row < size; row++)
        {
            for (int col = 0; col < size; col++)
            {
                float dx = ((col + 0.5f) / size) - 0.5f;
                float dy = ((row + 0.5f) / size) - 0.5f;
                // Only alpha is written, since the outline depends on what shows. 200 rather than
                // 255 makes the disc partly transparent, which must still count as showing.
                rgba[((row * size) + col) * 4 + 3] = MathF.Sqrt((dx * dx) + (dy * dy)) < radius ? (byte)200 : (byte)0;
            }
        }
        return rgba;
    }

    private static bool Inside(System.Numerics.Vector2[] polygon, System.Numerics.Vector2 p)
    {
        // Convex and counter-clockwise: on the left of every edge.
        for (int i = 0; i < polygon.Length; i++)
        {
            System.Numerics.Vector2 a = polygon[i];
            System.Numerics.Vector2 b = polygon[(i + 1) % polygon.Length];
            // The cross product is positive to the left of the edge: from (0,0) to (1,0), the
            // point (0.5,0.5) gives 0.5. The small negative bound keeps points on an edge inside
            // despite rounding.
            if (((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) < -1e-6f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Sums cross products round the polygon, wrapping from the last corner to the first, and
    /// halves them. The unit square gives 2 / 2 = 1; the result is positive only for
    /// counter-clockwise corners.
    /// </summary>
    private static float Area(System.Numerics.Vector2[] polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            System.Numerics.Vector2 a = polygon[i];
            System.Numerics.Vector2 b = polygon[(i + 1) % polygon.Length];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }
        return sum / 2f;
    }
}
