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
        picture.PixelFilter = ColorFilters.PixelFilterOf(colorFilter);
    }
}
