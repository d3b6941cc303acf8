namespace Tiltscape.Engine;

/// <summary>
/// Blends the camera's perspective projection (amount 0) with a parallel projection (amount 1)
/// scaled so that objects at the focal distance keep their size.
/// </summary>
public sealed class DollyZoomLens : Component
{
    private float amount;
    private float focalDistance = 6.2f;

    /// <summary>The blend, kept in 0..1.</summary>
    [SceneData("amount")]
    public float Amount
    {
        get => amount;
        set => amount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>World units, kept within the camera's clip distances (also when the camera's come after the lens).</summary>
    [SceneData("focalDistance")]
    public float FocalDistance
    {
        get => ClampToCamera(focalDistance);
        set => focalDistance = ClampToCamera(float.IsNaN(value) ? 0f : value);
    }

    private float ClampToCamera(float value)
    {
        PerspectiveCamera? camera = GameObject?.GetComponent<PerspectiveCamera>();
        return camera is null ? value : Math.Clamp(value, camera.NearClipPlane, MathF.Max(camera.NearClipPlane, camera.FarClipPlane));
    }
}
