namespace Tiltscape.Desktop.Rendering;

/// <summary>A rectangle in pixels, origin at the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Fits an image into an area with its aspect kept, centred, with bars where it does not fill.</summary>
public static class Letterbox
{
    public static PixelRect Fit(int imageWidth, int imageHeight, int areaWidth, int areaHeight)
    {
        if (imageWidth <= 0 || imageHeight <= 0 || areaWidth <= 0 || areaHeight <= 0)
        {
            return new PixelRect(0, 0, Math.Max(0, areaWidth), Math.Max(0, areaHeight));
        }
        // Compare in 64 bits: sizes up to a few thousand squared fit easily, exactly.
        long wide = (long)areaWidth * imageHeight;
        long tall = (long)areaHeight * imageWidth;
        int w;
        int h;
        if (wide >= tall)
        {
            // The area is wider than the image: full height, bars left and right.
            h = areaHeight;
            w = (int)Math.Max(1, Math.Round((double)areaHeight * imageWidth / imageHeight));
        }
        else
        {
            w = areaWidth;
            h = (int)Math.Max(1, Math.Round((double)areaWidth * imageHeight / imageWidth));
        }
        return new PixelRect((areaWidth - w) / 2, (areaHeight - h) / 2, w, h);
    }
}
