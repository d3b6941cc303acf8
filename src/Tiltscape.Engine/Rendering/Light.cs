namespace Tiltscape.Engine;

/// <summary>A directional light along its object's forward axis, and the scene's ambient light.</summary>
public sealed class Light : Component
{
    [SceneData("color")]
    public Color Color { get; set; } = Color.White;

    [SceneData("intensity")]
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, added to the directional part.</summary>
    [SceneData("ambient")]
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);
}
