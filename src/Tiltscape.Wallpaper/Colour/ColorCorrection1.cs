using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Colours the object with the separate correction colour, opaque black when nothing is stored.</summary>
public sealed class ColorCorrection1 : ObjectColoring
{

    public ColorCorrection1()
        : base(WallpaperSettings.ColorCorrection.Key)
    {
    }

    private protected override bool WritesUnfilteredFirst => true;

    private protected override int ReadColor(IPreferences preferences) => preferences.GetInt(Key, WallpaperSettings.ColorCorrection.Default);
}
