using Tiltscape.Engine;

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
    private protected readonly string Key8 = "colorFilter";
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
        colorFilter = World.Preferences.GetInt(Key8, 1);
        if (ColorFilters.TryApply(colorFilter, color1, out Color filtered))
        {
            m_color = filtered;
        }
    }
}

public sealed class Color1() : ColorSlot("colorKey1");

public sealed class Color2() : ColorSlot("colorKey2");

public sealed class Color3() : ColorSlot("colorKey3");

public sealed class Color4() : ColorSlot("colorKey4");

public sealed class Color5() : ColorSlot("colorKey5");

public sealed class Color6() : ColorSlot("colorKey6");

public sealed class Color7() : ColorSlot("colorKey7");

public sealed class Color8() : ColorSlot("colorKey8");

public sealed class Color9() : ColorSlot("colorKey9");

public sealed class Color10() : ColorSlot("colorKey10");
