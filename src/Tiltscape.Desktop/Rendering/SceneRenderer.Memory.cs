namespace Tiltscape.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    /// <summary>GPU bytes this renderer holds in render targets and in the scene's textures.</summary>
    public (long Targets, long Textures) GpuBytes =>
        (sceneTarget.Bytes + outputTarget.Bytes + filteredTarget.Bytes + multisample.Bytes + blur.TargetBytes + batches.TargetBytes, cache.TextureBytes);
}
