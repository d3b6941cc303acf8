using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Gives the sprite another object's material colour at a fixed opacity of the scene data.</summary>
public sealed class SpriteColor_2 : Component
{
    internal SpriteRenderer? m_spriteRenderer;
    internal Color m_color;

    [SceneData]
    internal GameObject? m_sourceObject;

    [SceneData]
    internal float transparency;

    public override void OnStart()
    {
        m_spriteRenderer = GetComponent<SpriteRenderer>();
        Copy();
    }

    public override void OnFrame() => Copy();

    private void Copy()
    {
        m_spriteRenderer ??= GetComponent<SpriteRenderer>();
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
        // Reading must not give the source a material of its own: it would stop following its shared
        // material, which colour cycling writes for every object drawn with it.
        m_color = source.DrawnMaterial?.Color.WithAlpha(transparency) ?? source.Material.Color.WithAlpha(transparency);
        m_spriteRenderer.Color = m_color;
    }
}
