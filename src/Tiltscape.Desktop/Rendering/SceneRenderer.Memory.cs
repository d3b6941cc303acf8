namespace Tiltscape.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// GPU bytes this renderer holds in render targets, in the scene's textures and in its meshes;
    /// a texture or mesh shared with other views counts its share, so the views' figures add up to one copy.
    /// </summary>
    public (long Targets, long Textures, long Meshes) GpuBytes =>
        (sceneTarget.Bytes + outputTarget.Bytes + filteredTarget.Bytes + multisample.Bytes + blur.TargetBytes + batches.TargetBytes, cache.TextureBytes, cache.MeshBytes);
}
