namespace Tiltscape.Engine;

/// <summary>Draws a mesh (a built-in shape or one of the scene data) with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    [SceneData("mesh")]
    public Mesh? Mesh { get; set; }
}
