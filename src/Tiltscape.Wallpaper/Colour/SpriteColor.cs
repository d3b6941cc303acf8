using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Gives the sprite another object's material colour at the opacity of its own <see cref="SpritesTransparency"/>.</summary>
public sealed class SpriteColor : Component
{
    internal SpriteRenderer? m_spriteRenderer;
    internal Color m_color;

    [SceneData]
    internal GameObject? m_sourceObject;

    /// <summary>Only its alpha is used.</summary>
    internal Color alpha;

    public override void OnStart() => Copy();

    public override void OnFrame() => Copy();

    private void Copy()
    {
        SpritesTransparency? transparency = GetComponent<SpritesTransparency>();
        if (transparency is null)
        {
            Warn("no SpritesTransparency on the object: the sprite keeps its tint");
            return;
        }
        alpha = transparency.Color;
        m_spriteRenderer = GetComponent<SpriteRenderer>();
        if (m_spriteRenderer is null)
        {
            Warn("no sprite renderer on the object: nothing to tint");
            return;
        }
        Renderer? source = m_sourceObject?.GetComponent<Renderer>();
        if (source is null)
        {
            Warn("m_sourceObject is missing or has no renderer: the sprite keeps its tint");
            return;
        }
        // Read without giving the source a copy of its own, so it keeps following its shared material.
        Color copied = source.DrawnMaterial?.Color ?? source.Material.Color;
        m_color = copied.WithAlpha(alpha.a);
        m_spriteRenderer.Color = m_color;
    }
}
