using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// Colours the object with the user's colour N. The numbered classes differ only in their key and
/// in the fixed colour used when nothing is stored; the scene data names them.
/// </summary>
public abstract class ObjectColor : ObjectColoring
{
    /// <summary>A colour of the scene data, kept for the scene files that set it; the colouring does not use it.</summary>
    [SceneData]
    internal Color32 color32;

    /// <summary>Not used for the colouring.</summary>
    internal int androidColor;

    internal int androidIntColor;

    private readonly int fixedDefault;

    private protected ObjectColor(string key, uint fixedDefault)
        : base(key)
    {
        this.fixedDefault = unchecked((int)fixedDefault);
    }

    private protected override int ReadColor(IPreferences preferences)
    {
        androidIntColor = preferences.GetInt(Key, fixedDefault);
        return androidIntColor;
    }
}

public sealed class ObjectColor1() : ObjectColor(WallpaperSettings.Colour(1).Key, unchecked((uint)WallpaperSettings.Colour(1).Default));

public sealed class ObjectColor2() : ObjectColor(WallpaperSettings.Colour(2).Key, unchecked((uint)WallpaperSettings.Colour(2).Default));

public sealed class ObjectColor3() : ObjectColor(WallpaperSettings.Colour(3).Key, unchecked((uint)WallpaperSettings.Colour(3).Default));

public sealed class ObjectColor4() : ObjectColor(WallpaperSettings.Colour(4).Key, unchecked((uint)WallpaperSettings.Colour(4).Default));

public sealed class ObjectColor5() : ObjectColor(WallpaperSettings.Colour(5).Key, unchecked((uint)WallpaperSettings.Colour(5).Default));

public sealed class ObjectColor6() : ObjectColor(WallpaperSettings.Colour(6).Key, unchecked((uint)WallpaperSettings.Colour(6).Default));

public sealed class ObjectColor7() : ObjectColor(WallpaperSettings.Colour(7).Key, unchecked((uint)WallpaperSettings.Colour(7).Default));

public sealed class ObjectColor8() : ObjectColor(WallpaperSettings.Colour(8).Key, unchecked((uint)WallpaperSettings.Colour(8).Default));

public sealed class ObjectColor9() : ObjectColor(WallpaperSettings.Colour(9).Key, unchecked((uint)WallpaperSettings.Colour(9).Default));

public sealed class ObjectColor10() : ObjectColor(WallpaperSettings.Colour(10).Key, unchecked((uint)WallpaperSettings.Colour(10).Default));
