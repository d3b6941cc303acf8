using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>
/// A tint layer: the object's own material gets the user's tint colour at the user's strength,
/// in steps of 0.05 and unclamped. The tint's own alpha plays no part.
/// </summary>
public sealed class Brightness : Component
{
    private const int OpaqueBlack = unchecked((int)0xFF000000);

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
        color = ColorUtils.Color32toColor(preferences.GetInt("color_filter", OpaqueBlack));
        int strength = preferences.GetInt("color_filter_strength", 0);
        float steps = (float)Math.Round(strength + 0.001f, MidpointRounding.ToEven);
        color = color.WithAlpha(steps * 0.05f);
        m_Renderer.Material.Color = color;
        return true;
    }
}
