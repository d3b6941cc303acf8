namespace Tiltscape.Engine;

/// <summary>
/// Blurs the camera's image and shows the result instead of it while enabled: the stated number of
/// passes on the image reduced by 2^<see cref="Downsample"/>, recomputed at the update interval.
/// </summary>
public sealed class BlurEffect : Component
{
    [SceneData("iterations")]
    public int Iterations { get; set; } = 2;

    [SceneData("downsample")]
    public int Downsample { get; set; } = 1;

    [SceneData("continuousUpdate")]
    public bool ContinuousUpdate { get; set; }

    /// <summary>Seconds between recomputations while continuous update is on.</summary>
    [SceneData("updateInterval")]
    public float UpdateInterval { get; set; }
}
