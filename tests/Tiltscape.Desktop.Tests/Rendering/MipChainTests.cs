/*
 * Checks the chain of ever smaller copies of a square RGBA image, stored one after another in a
 * single array with the full image first. Each side is half the one before, rounded down, until it
 * is 1.
 */
using Tiltscape.Desktop.Rendering;

namespace Tiltscape.Desktop.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(2, 2, 20)]
    [InlineData(3, 2, 40)]
    [InlineData(128, 8, 87380)]
    [InlineData(100, 7, 53260)]
    public void Every_level_down_to_one_pixel_follows_the_image(int size, int levels, int bytes)
    {
        byte[] chain = MipChain.Build(new byte[size * size * 4], size);

        Assert.Equal(levels, MipChain.Levels(size));
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void A_level_averages_each_two_by_two_block_and_drops_an_odd_last_column()
    {
        // A 3x3 alpha ramp: the one pixel of the next level is the top left block's mean.
        byte[] image = new byte[3 * 3 * 4];
        byte[] alpha = [0, 100, 255, 50, 150, 255, 255, 255, 255];
        for (int i = 0; i < 9; i++)
        {
            image[(i * 4) + 0] = 255;
            image[(i * 4) + 1] = 255;
            image[(i * 4) + 2] = 255;
            image[(i * 4) + 3] = alpha[i];
        }

        byte[] chain = MipChain.Build(image, 3);

        Assert.Equal(image, chain[..36]);
        // (0 + 100 + 50 + 150) / 4 = 75; a 255 from the last row or column would raise it.
        Assert.Equal([255, 255, 255, 75], chain[36..40]);
    }
}
