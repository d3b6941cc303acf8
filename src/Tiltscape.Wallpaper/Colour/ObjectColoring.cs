using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// Writes a user's colour, filtered, as the main colour of the object's own material when the
/// scene starts. Under the background blur the material turns unlit, and at a coarse blur
/// resolution very dark colours are raised to the floor, so that they survive the blur.
/// </summary>
public abstract class ObjectColoring : Component
{
    internal Renderer? m_Renderer;
    internal readonly string Key;
    internal readonly string Key8 = WallpaperSettings.ColorFilter.Key;

    /// <summary>The colour as read, before the filter.</summary>
    internal Color m_color;

    internal int colorFilter;

    private protected ObjectColoring(string key)
    {
        Key = key;
    }

    /// <summary>Whether the unfiltered colour is written before the filter, so that an unknown mode leaves it rather than the scene's colour.</summary>
    private protected virtual bool WritesUnfilteredFirst => false;

    /// <summary>The colour integer from the preferences, with this class's default.</summary>
    private protected abstract int ReadColor(IPreferences preferences);

    public override void OnStart()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("no renderer on the object: its colour stays as the scene data set it");
            return;
        }
        IPreferences preferences = World.Preferences;
        m_color = ColorUtils.Color32toColor(ReadColor(preferences));
        if (WritesUnfilteredFirst)
        {
            m_Renderer.Material.Color = m_color;
        }
        colorFilter = preferences.GetInt(Key8, WallpaperSettings.ColorFilter.Default);
        if (ColorFilters.TryApply(colorFilter, m_color, out Color filtered))
        {
            m_Renderer.Material.Color = filtered;
        }
        ApplyBlurAdjustments(m_Renderer, preferences);
    }

    private void ApplyBlurAdjustments(Renderer renderer, IPreferences preferences)
    {
        if (preferences.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) < 1)
        {
            return;
        }
        Material material = renderer.Material;
        Shader? unlit = World.Shaders.Find("Unlit/Color");
        if (unlit is null)
        {
            Warn("no \"Unlit/Color\" shader: the material keeps its shader under the blur");
        }
        else
        {
            material.Shader = unlit;
        }
        if (preferences.GetInt(WallpaperSettings.DownRes.Key, WallpaperSettings.DownRes.Default) < 3)
        {
            return;
        }
        material.Color = ColorFilters.BlurFloor(material.Color);
    }
}
