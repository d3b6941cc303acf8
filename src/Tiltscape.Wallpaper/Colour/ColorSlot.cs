using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// A colour slot: offers the user's colour N, filtered, through <see cref="Color"/>. The numbered
/// classes <see cref="Color1"/> .. <see cref="Color10"/> differ only in their key.
/// </summary>
public abstract class ColorSlot : Component
{
    private protected int androidColor;

    /// <summary>The slot's default colour; the scene data sets it per scene.</summary>
    [SceneData]
    private protected Color32 color32;

    private protected readonly string Key;
    private protected int androidIntColor;
    private protected Color m_color;
    private protected Color color1;
    private protected readonly string Key8 = WallpaperSettings.ColorFilter.Key;
    private protected int colorFilter;

    protected ColorSlot(string key)
    {
        Key = key;
    }

    /// <summary>The filtered colour; (0, 0, 0, 0) before the creation step.</summary>
    public Color Color => m_color;

    /// <summary>The slot's own colour from the scene data, used while the store holds none.</summary>
    public Color32 SceneColor => color32;

    public override void OnCreate() => ReadAndFilter();

    public override void OnStart()
    {
        ReadAndFilter();
        if (ColorFilters.BlurFloorApplies(World.Preferences))
        {
            m_color = ColorFilters.BlurFloor(m_color);
        }
    }

    private void ReadAndFilter()
    {
        androidColor = ColorUtils.ConvertColorToAndroidColor(color32.a, color32.r, color32.g, color32.b);
        androidIntColor = World.Preferences.GetInt(Key, androidColor);
        color1 = ColorUtils.Color32toColor(androidIntColor);
        colorFilter = World.Preferences.GetInt(Key8, WallpaperSettings.ColorFilter.Default);
        if (ColorFilters.TryApply(colorFilter, color1, out Color filtered))
        {
            m_color = filtered;
        }
    }
}

public sealed class Color1() : ColorSlot(WallpaperSettings.Colour(1).Key);

public sealed class Color2() : ColorSlot(WallpaperSettings.Colour(2).Key);

public sealed class Color3() : ColorSlot(WallpaperSettings.Colour(3).Key);

public sealed class Color4() : ColorSlot(WallpaperSettings.Colour(4).Key);

public sealed class Color5() : ColorSlot(WallpaperSettings.Colour(5).Key);

public sealed class Color6() : ColorSlot(WallpaperSettings.Colour(6).Key);

public sealed class Color7() : ColorSlot(WallpaperSettings.Colour(7).Key);

public sealed class Color8() : ColorSlot(WallpaperSettings.Colour(8).Key);

public sealed class Color9() : ColorSlot(WallpaperSettings.Colour(9).Key);

public sealed class Color10() : ColorSlot(WallpaperSettings.Colour(10).Key);
