using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Platform;

/// <summary>The shared transparency: written by the camera as it moves, read by the sprites. Outlives scene loads.</summary>
public sealed class BaseScript : DataAsset
{
    [SceneData]
    private float transparency;

    public float Transparency
    {
        get => transparency;
        set => transparency = value;
    }
}
