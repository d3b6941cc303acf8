using System.Globalization;

namespace Tiltscape.Engine;

/// <summary>A colour of four 32-bit floats, nominally 0..1; alpha 1 is opaque.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Per-channel linear interpolation, alpha included, with the factor clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));
    }

    /// <summary>Sum of the squares of the four channel differences.</summary>
    public static float SqrDistance(Color a, Color b)
    {
        float dr = a.r - b.r;
        float dg = a.g - b.g;
        float db = a.b - b.b;
        float da = a.a - b.a;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da);
    }

    /// <summary>
    /// Hexcone colour to HSV. Alpha is ignored; value is the largest channel; a grey has hue and
    /// saturation 0; hue is in [0, 1).
    /// </summary>
    public static void RGBToHSV(Color color, out float h, out float s, out float v)
    {
        float max = MathF.Max(color.r, MathF.Max(color.g, color.b));
        float min = MathF.Min(color.r, MathF.Min(color.g, color.b));
        v = max;
        if (max == 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }
        float delta = max - min;
        s = delta / max;
        if (delta == 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        if (color.r == max)
        {
            hue = (color.g - color.b) / delta;
        }
        else if (color.g == max)
        {
            hue = 2f + ((color.b - color.r) / delta);
        }
        else
        {
            hue = 4f + ((color.r - color.g) / delta);
        }
        hue /= 6f;
        if (hue < 0f)
        {
            hue += 1f;
        }
        if (hue >= 1f)
        {
            hue -= 1f;
        }
        h = hue;
    }

    /// <summary>
    /// HSV to colour by the standard sector formula on hue x 6; sector 6 counts as 0 and -1 as 5.
    /// Unclamped; alpha is always 1.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s == 0f)
        {
            return new Color(v, v, v, 1f);
        }
        float h6 = h * 6f;
        float sectorF = MathF.Floor(h6);
        float f = h6 - sectorF;
        if (!float.IsFinite(f))
        {
            // A hue of NaN or infinity has no sector; show the value as red rather than fail.
            sectorF = 0f;
            f = 0f;
        }
        // Sector 6 is 0 and -1 is 5; hues further out wrap the same way.
        int sector = (int)(sectorF - (6f * MathF.Floor(sectorF / 6f)));
        float p = v * (1f - s);
        float q = v * (1f - (s * f));
        float t = v * (1f - (s * (1f - f)));
        return sector switch
        {
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            5 => new Color(v, p, q, 1f),
            _ => new Color(v, t, p, 1f),
        };
    }

    /// <summary>The engine's colour text, "RGBA(r, g, b, a)" with three decimals.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
