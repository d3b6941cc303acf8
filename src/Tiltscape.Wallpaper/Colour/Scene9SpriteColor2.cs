/*
 * Tints the sprite at creation and again at start, reading the preference each time, so a colour
 * stored between the two steps still shows.
 */
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Gives the sprite the user's colour 2 as stored, unfiltered, at opacity 0.7.</summary>
public sealed class Scene9SpriteColor2 : Component
{
    internal int androidColor;

    /// <summary>The colour used when nothing is stored.</summary>
    [SceneData]
    internal Color32 color32;

    internal readonly string Key = WallpaperSettings.Colour(2).Key;
    internal SpriteRenderer? m_SpriteRenderer;
    internal int androidIntColor;

    public override void OnCreate() => Tint();

    public override void OnStart() => Tint();

    private void Tint()
    {
        // Packed with alpha in the high byte, as the store holds colours: opaque red becomes
        // 0xFFFF0000.
        androidColor = ColorUtils.ConvertColorToAndroidColor(color32.a, color32.r, color32.g, color32.b);
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        if (m_SpriteRenderer is null)
        {
            Warn("no sprite renderer on the object: nothing to tint");
            return;
        }
        androidIntColor = World.Preferences.GetInt(Key, androidColor);
        // WithAlpha replaces the stored alpha rather than scaling it, so 0x80FF0000 gives red at
        // 0.7, not 0.35.
        m_SpriteRenderer.Color = ColorUtils.Color32toColor(androidIntColor).WithAlpha(0.7f);
    }
}
