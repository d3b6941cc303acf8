namespace Tiltscape.Engine;

/// <summary>The camera the scene is drawn from: vertical field of view, clip distances, background.</summary>
public sealed class PerspectiveCamera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [SceneData("fieldOfView")]
    public float FieldOfView { get; set; } = 60f;

    [SceneData("nearClipPlane")]
    public float NearClipPlane { get; set; } = 0.3f;

    [SceneData("farClipPlane")]
    public float FarClipPlane { get; set; } = 1000f;

    [SceneData("background")]
    public Color Background { get; set; } = new(0.05f, 0.05f, 0.08f, 1f);
}
