using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// Colours an object of "Scene 8" with the user's colour N, filtered and darkened by
/// <see cref="brightness"/>. The colour is rewritten every frame, so that an animated brightness
/// shows at once; the preferences are read only when the scene starts.
/// </summary>
public abstract class Scene8Colors : Component
{
    internal Renderer? m_Renderer;

    /// <summary>0 keeps the colour; 5/6 or more gives black.</summary>
    [SceneData]
    internal float brightness;

    internal readonly string Key;
    internal readonly string Key8 = WallpaperSettings.ColorFilter.Key;
    internal int androidIntColor;

    /// <summary>The colour as read, before the filter.</summary>
    internal Color m_color;

    internal int color;

    /// <summary>The colour used when nothing is stored.</summary>
    [SceneData]
    internal Color32 androidColor;

    internal int colorFilter;

    private protected Scene8Colors(string key)
    {
        Key = key;
    }

    public override void OnStart()
    {
        color = ColorUtils.ConvertColorToAndroidColor(androidColor.a, androidColor.r, androidColor.g, androidColor.b);
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("no renderer on the object: its colour stays as the scene data set it");
        }
        IPreferences preferences = World.Preferences;
        androidIntColor = preferences.GetInt(Key, color);
        m_color = ColorUtils.Color32toColor(androidIntColor);
        m_Renderer?.Material.Color = colorSetup(m_color);
        colorFilter = preferences.GetInt(Key8, WallpaperSettings.ColorFilter.Default);
        Rewrite();
    }

    public override void OnFrame()
    {
        // A renderer missing at start may come later; look again until it is there.
        m_Renderer ??= GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("no renderer on the object: its colour stays as the scene data set it");
            return;
        }
        Rewrite();
    }

    private void Rewrite()
    {
        if (m_Renderer is not null && ColorFilters.TryApply(colorFilter, m_color, out Color filtered))
        {
            m_Renderer.Material.Color = colorSetup(filtered);
        }
    }

    /// <summary>Darkens the value by brightness x 1.2 of itself, never below 0; alpha becomes 1.</summary>
    private Color colorSetup(Color source)
    {
        Color.RGBToHSV(source, out float h, out float s, out float v);
        float darkened = v + ((v + 0f) / -100f * (brightness * 120f));
        if (darkened < 0f)
        {
            darkened = 0f;
        }
        return Color.HSVToRGB(h, s, darkened);
    }
}

public sealed class Scene8Colors1() : Scene8Colors(WallpaperSettings.Colour(1).Key);

public sealed class Scene8Colors2() : Scene8Colors(WallpaperSettings.Colour(2).Key);

public sealed class Scene8Colors3() : Scene8Colors(WallpaperSettings.Colour(3).Key);
