using System.Numerics;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Where the engine's left-handed world (+z forward) meets GL's right-handed eye space (-z
/// forward): the view matrix mirrors z, and nothing else anywhere converts. Matrices here are
/// row-vector (System.Numerics, v' = v * M) like the engine's; <see cref="ToRaylib"/> hands them
/// to raylib, whose matrices are column-vector.
/// </summary>
internal static class LeftHandedView
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// The mirror keeps screen x and y but flips the handedness, so the engine's clockwise front
    /// faces arrive as GL back faces: the scene pass culls GL front faces instead.
    /// </summary>
    public const bool CullsGlFrontFaces = true;

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * MirrorZ;

    /// <summary>A row-vector matrix in raylib's column-vector layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Depth of a world point in front of the camera (its distance along the camera's forward axis).</summary>
    public static float Depth(Vector3 point, Vector3 cameraPosition, Vector3 cameraForward) => Vector3.Dot(point - cameraPosition, cameraForward);
}
