namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// The tray icon, drawn here so that no icon theme is needed: a landscape card tilted to one side
/// (sky, sun and two ridges of hills) at the sizes trays ask for, as the ARGB32 pixels in network
/// byte order that StatusNotifierItem's IconPixmap carries.
/// </summary>
public static class TrayIconPixels
{
    public static IReadOnlyList<int> Sizes { get; } = [22, 32, 48];

    private const int Samples = 4;
    private const float Tilt = -0.26f;

    /// <summary>The icon at <paramref name="size"/> pixels square, 4 bytes a pixel (A, R, G, B), row by row.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        float cos = MathF.Cos(Tilt);
        float sin = MathF.Sin(Tilt);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float a = 0, r = 0, g = 0, b = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The sample in the card's own frame: centred, unit half-width, turned back by the tilt.
                        float px = ((x + ((sx + 0.5f) / Samples)) / size * 2f) - 1f;
                        float py = ((y + ((sy + 0.5f) / Samples)) / size * 2f) - 1f;
                        float u = (px * cos) + (py * sin);
                        float v = (-px * sin) + (py * cos);
                        if (Sample(u, v) is (float cr, float cg, float cb))
                        {
                            a += 1;
                            r += cr;
                            g += cg;
                            b += cb;
                        }
                    }
                }
                int i = ((y * size) + x) * 4;
                const float all = Samples * Samples;
                pixels[i] = (byte)MathF.Round(a / all * 255f);
                if (a > 0)
                {
                    pixels[i + 1] = (byte)MathF.Round(r / a * 255f);
                    pixels[i + 2] = (byte)MathF.Round(g / a * 255f);
                    pixels[i + 3] = (byte)MathF.Round(b / a * 255f);
                }
            }
        }
        return pixels;
    }

    /// <summary>The colour at (u, v) of the card (u right, v down, both -1..1), or null outside it.</summary>
    private static (float R, float G, float B)? Sample(float u, float v)
    {
        const float halfWidth = 0.78f;
        const float halfHeight = 0.56f;
        const float corner = 0.16f;
        const float rim = 0.07f;
        float dx = MathF.Max(MathF.Abs(u) - (halfWidth - corner), 0f);
        float dy = MathF.Max(MathF.Abs(v) - (halfHeight - corner), 0f);
        float outside = MathF.Sqrt((dx * dx) + (dy * dy)) - corner;
        if (outside > 0f)
        {
            return null;
        }
        if (outside > -rim)
        {
            return (0.94f, 0.95f, 0.97f);
        }
        float height = (v + halfHeight) / (2f * halfHeight);
        float farRidge = -0.02f + (0.16f * MathF.Sin((u * 3.1f) + 0.6f));
        float nearRidge = 0.24f + (0.12f * MathF.Sin((u * 2.3f) - 1.9f));
        if (v > nearRidge)
        {
            return (0.10f, 0.33f, 0.36f);
        }
        if (v > farRidge)
        {
            return (0.22f, 0.52f, 0.55f);
        }
        float sunX = u - 0.34f;
        float sunY = v + 0.20f;
        if ((sunX * sunX) + (sunY * sunY) < 0.17f * 0.17f)
        {
            return (1.00f, 0.78f, 0.32f);
        }
        // Sky: deep blue at the top to a warm haze at the hills.
        return (0.20f + (0.62f * height), 0.32f + (0.40f * height), 0.62f + (0.18f * height));
    }
}
