namespace Tiltscape.Engine;

/// <summary>The render assets a scene's data made. They belong to the scene and go with it.</summary>
public sealed class SceneAssets
{
    public List<Material> Materials { get; } = [];

    public List<Texture> Textures { get; } = [];

    public List<Mesh> Meshes { get; } = [];
}
