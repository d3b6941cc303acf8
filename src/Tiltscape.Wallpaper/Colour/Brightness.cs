using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// A tint layer: the object's own material gets the user's tint colour at the user's strength,
/// in steps of 0.05 and unclamped. The tint's own alpha plays no part.
/// </summary>
public sealed class Brightness : Component
{

    internal Renderer? m_Renderer;
    internal Color color;

    public override void OnCreate() => WriteTint();

    public override void OnStart()
    {
        if (WriteTint())
        {
            World.Log.Line("Color filter value: ", color.a);
            World.Log.Line("Color Filter: ", color.ToString());
        }
    }

    private bool WriteTint()
    {
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer is null)
        {
            Warn("no renderer on the object: the tint is not shown");
            return false;
        }
        IPreferences preferences = World.Preferences;
        color = ColorUtils.Color32toColor(preferences.GetInt(WallpaperSettings.TintColour.Key, WallpaperSettings.TintColour.Default));
        int strength = preferences.GetInt(WallpaperSettings.TintStrength.Key, WallpaperSettings.TintStrength.Default);
        float steps = (float)Math.Round(strength + 0.001f, MidpointRounding.ToEven);
        color = color.WithAlpha(steps * 0.05f);
        m_Renderer.Material.Color = color;
        return true;
    }
}
