using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// The five colour filter modes: 1 none, 2 <see cref="SFilter"/>, 3 <see cref="SFilter2"/>,
/// 4 <see cref="IFilter"/>, 5 <see cref="IFFilter"/>. Every filtering component uses these; none
/// reads its component's state.
/// </summary>
public static class ColorFilters
{
    /// <summary>The filter dispatch: a colour for modes 1..5, nothing for any other mode.</summary>
    public static bool TryApply(int mode, Color color, out Color result)
    {
        switch (mode)
        {
            case 1:
                result = color;
                return true;
            case 2:
                result = SFilter(color);
                return true;
            case 3:
                result = SFilter2(color);
                return true;
            case 4:
                result = IFilter(color);
                return true;
            case 5:
                result = IFFilter(color);
                return true;
            default:
                result = default;
                return false;
        }
    }

    /// <summary>
    /// The filter of a mode for a picture's pixels, each keeping its alpha; null where it leaves them
    /// as they are (mode 1, or outside 1..5). The same delegate for a mode every time (lambdas that
    /// capture nothing are made once), so the renderer keeps one filtered copy per picture and mode.
    /// </summary>
    public static Func<Color, Color>? PixelFilterOf(int mode) => mode switch
    {
        2 => static c => SFilter(c).WithAlpha(c.a),
        3 => static c => SFilter2(c).WithAlpha(c.a),
        4 => static c => IFilter(c).WithAlpha(c.a),
        5 => static c => IFFilter(c).WithAlpha(c.a),
        _ => null,
    };

    /// <summary>A grey whose level follows the hue, with pale colours at 1 - S and dark ones at their value.</summary>
    public static Color SFilter(Color color)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        float x = h;
        if (h < 0.07f)
        {
            x = 0.07f;
        }
        if (s < 0.3f)
        {
            x = 1f - s;
        }
        if (v < 0.3f)
        {
            x = v;
        }
        return Color.HSVToRGB(h, 0f, x);
    }

    /// <summary>A grey of half of (1 + value - saturation).</summary>
    public static Color SFilter2(Color color)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        float x = MathF.Abs(1f - ((s * 0.5f) + MathF.Abs((1f - v) * 0.5f)));
        return Color.HSVToRGB(h, 0f, x);
    }

    /// <summary>The hue turned half a turn.</summary>
    public static Color IFilter(Color color)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        return Color.HSVToRGB(TurnHue(h), s, v);
    }

    /// <summary>The hue turned half a turn with saturation and value swapped; greys inverted.</summary>
    public static Color IFFilter(Color color)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        float turned = TurnHue(h);
        return s != 0f ? Color.HSVToRGB(turned, v, s) : Color.HSVToRGB(turned, 0f, 1f - v);
    }

    /// <summary>Whether the blur value floor applies: "blurPower" at least 1, then "downRes" at least 3.</summary>
    public static bool BlurFloorApplies(IPreferences preferences) =>
        preferences.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) >= 1 && preferences.GetInt(WallpaperSettings.DownRes.Key, WallpaperSettings.DownRes.Default) >= 3;

    /// <summary>Raises a value below 0.05 to 0.05; always passes through HSV, so alpha becomes 1.</summary>
    public static Color BlurFloor(Color color)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        if (v < 0.05f)
        {
            v = 0.05f;
        }
        return Color.HSVToRGB(h, s, v);
    }

    private static float TurnHue(float h)
    {
        float turned = h + 0.5f;
        if (turned > 1f)
        {
            turned -= 1f;
        }
        if (turned < 0f)
        {
            turned += 1f;
        }
        return turned;
    }
}
