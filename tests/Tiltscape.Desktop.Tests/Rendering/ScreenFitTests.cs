/*
 * Checks the limits on drawing size: how many extra samples per side a quality level gets, fewer
 * when the picture is shown smaller or would grow too large, and how a resolution beyond the
 * limits is reduced.
 */
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class ScreenFitTests
{
    /// <summary>
    /// Drawn at twice the shown size, a picture already has two samples per shown pixel each way,
    /// so level 1 drops from 2 to 1 and level 2 from 3 to 2. A shown size of 0 by 0 reduces
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1080, 1920, 540, 960, 1)]
    [InlineData(1, 1080, 1920, 540, 960, 1)]
    [InlineData(2, 1080, 1920, 540, 960, 2)]
    [InlineData(3, 1080, 1920, 540, 960, 2)]
    [InlineData(1, 1080, 1920, 1080, 1920, 2)]
    [InlineData(3, 1080, 1920, 1920, 1080, 3)]
    [InlineData(1, 540, 960, 0, 0, 2)]
    public void A_picture_shown_smaller_than_drawn_needs_fewer_extra_samples(int level, int width, int height, int shownWidth, int shownHeight, int factor) =>
        Assert.Equal(factor, QualityLevels.SupersamplingFactor(level, width, height, shownWidth, shownHeight));

    [Theory]
    [InlineData(0, 1080, 1920, 1)]
    [InlineData(1, 1080, 1920, 2)]
    [InlineData(2, 1080, 1920, 3)]
    [InlineData(3, 1080, 1920, 3)]
    [InlineData(2, 540, 960, 3)]
    [InlineData(3, 540, 960, 4)]
    [InlineData(9, 100, 100, 4)]
    [InlineData(-1, 100, 100, 1)]
    [InlineData(1, 5000, 100, 1)]
    public void Quality_levels_supersample_within_what_a_gpu_holds(int level, int width, int height, int factor) =>
        Assert.Equal(factor, QualityLevels.SupersamplingFactor(level, width, height));

    /// <summary>
    /// 108000 is cut to 8192, and 1080 shrinks alike to 81.92, rounded down to 81. Zero and
    /// negative sides become 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1080, 108000, 81, 8192)]
    [InlineData(0, -5, 1, 1)]
    public void Outlandish_resolutions_are_drawn_smaller_with_their_shape(int width, int height, int w, int h) =>
        Assert.Equal((w, h), QualityLevels.Drawable(width, height));
}
