using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Conversions between colour integers (alpha, red, green, blue from the high byte down) and colours.</summary>
public static class ColorUtils
{
    /// <summary>A colour integer to its four bytes; alpha by an unsigned shift, so never negative.</summary>
    private static Color32 ConvertAndroidColorToColor(int androidIntColor)
    {
        uint bits = unchecked((uint)androidIntColor);
        byte a = checked((byte)(bits >> 24));
        byte r = checked((byte)((bits >> 16) & 0xFF));
        byte g = checked((byte)((bits >> 8) & 0xFF));
        byte b = checked((byte)(bits & 0xFF));
        return new Color32(r, g, b, a);
    }

    /// <summary>A colour integer to a colour, each channel divided by 255.</summary>
    public static Color Color32toColor(int androidIntColor) => ConvertAndroidColorToColor(androidIntColor);

    /// <summary>Channels (each meant as 0..255) to a colour integer; bits of A above the lowest eight fall off.</summary>
    public static int ConvertColorToAndroidColor(int A, int R, int G, int B) =>
        unchecked((A << 24) | ((R & 0xFF) << 16) | ((G & 0xFF) << 8) | (B & 0xFF));
}
