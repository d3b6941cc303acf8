using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// Puts the user's colour filter ("colorFilter") on the pixels of the picture on its object, as
/// the colour slots put it on their colours; each pixel keeps its own alpha, so a layer's
/// transparent parts stay transparent.
/// </summary>
public sealed class PictureColor : Component
{
    internal readonly string Key8 = WallpaperSettings.ColorFilter.Key;
    internal int colorFilter;

    public override void OnCreate()
    {
        colorFilter = World.Preferences.GetInt(Key8, WallpaperSettings.ColorFilter.Default);
        PictureRenderer? picture = GetComponent<PictureRenderer>();
        if (picture is null)
        {
            Warn("no picture on the object: the colour filter is not applied");
            return;
        }
        picture.PixelFilter = FilterOf(colorFilter);
    }

    /// <summary>
    /// The same delegate for a mode every time (lambdas that capture nothing are made once), so the
    /// renderer keeps one filtered copy per picture and mode. Mode 1 and modes outside 1..5 leave the pixels as they are.
    /// </summary>
    internal static Func<Color, Color>? FilterOf(int mode) => mode switch
    {
        2 => static c => ColorFilters.SFilter(c).WithAlpha(c.a),
        3 => static c => ColorFilters.SFilter2(c).WithAlpha(c.a),
        4 => static c => ColorFilters.IFilter(c).WithAlpha(c.a),
        5 => static c => ColorFilters.IFFilter(c).WithAlpha(c.a),
        _ => null,
    };
}
