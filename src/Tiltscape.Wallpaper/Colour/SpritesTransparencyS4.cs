using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Wallpaper.Colour;

/// <summary>Gives the sprite the colour of the slot <see cref="Color1"/> on its own object at a fixed opacity.</summary>
public sealed class SpritesTransparencyS4 : Component
{
    internal SpriteRenderer? m_SpriteRenderer;

    /// <summary>Linked in the scene data; this class does not use it.</summary>
    [SceneData]
    internal BaseScript? baseScript;

    internal Color color;

    /// <summary>Not used.</summary>
    internal float transparency;

    /// <summary>The sprite's opacity.</summary>
    [SceneData]
    internal float transparencyAnimation;

    /// <summary>The tint as last written.</summary>
    public Color Color => color;

    public override void OnStart() => Tint();

    public override void OnFrame() => Tint();

    private void Tint()
    {
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        if (m_SpriteRenderer is null)
        {
            Warn("no sprite renderer on the object: nothing to tint");
            return;
        }
        Color1? slot = GetComponent<Color1>();
        if (slot is null)
        {
            Warn("no Color1 on the object: the sprite keeps its tint");
            return;
        }
        color = slot.Color.WithAlpha(transparencyAnimation);
        m_SpriteRenderer.Color = color;
    }
}
