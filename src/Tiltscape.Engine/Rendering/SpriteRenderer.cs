namespace Tiltscape.Engine;

/// <summary>Draws a texture on a unit quad facing -z, multiplied by a tint, alpha blended.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SceneData("texture")]
    public Texture? Texture { get; set; }

    /// <summary>The tint multiplied into the texture.</summary>
    [SceneData("color")]
    public Color Color { get; set; } = Color.White;
}
