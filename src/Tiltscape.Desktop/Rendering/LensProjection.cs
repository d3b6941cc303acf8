using System.Numerics;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The dolly-zoom lens: a perspective projection blended element by element with a parallel one
/// whose half-height is the perspective's at the focal distance. Both map the focal plane alike,
/// so objects at the focal distance keep their size at every amount; at amount 1 depth no longer
/// changes size. The blend keeps w positive in front of the camera and depth monotonic.
/// The parallel part's near plane lies behind the camera by the view's half-diagonal: a turned
/// slab of a wide screen reaches back past the camera's plane at its far corners, and what lies
/// in front of the camera there must not be cut.
/// </summary>
internal static class LensProjection
{
    private const float MinFieldOfView = 0.01f;
    private const float MaxFieldOfView = 179f;

    /// <summary>
    /// The projection in row-vector form for GL eye space (camera looking along -z), GL clip
    /// depth -1..1. Inputs are made safe here: the field of view is kept within 0.01..179 degrees,
    /// the clip range positive and non-empty, the amount within 0..1, the focal distance within
    /// the clip range.
    /// </summary>
    public static Matrix4x4 Create(float fieldOfViewDegrees, float aspect, float near, float far, float amount, float focalDistance)
    {
        float fov = float.IsFinite(fieldOfViewDegrees) ? Math.Clamp(fieldOfViewDegrees, MinFieldOfView, MaxFieldOfView) : 60f;
        float n = float.IsFinite(near) && near > 1e-4f ? near : 1e-4f;
        float f = float.IsFinite(far) && far > n * 1.001f ? far : n * 1000f;
        float a = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        float d = float.IsFinite(focalDistance) ? Math.Clamp(focalDistance, n, f) : n;
        float asp = float.IsFinite(aspect) && aspect > 0f ? aspect : 1f;

        float tan = MathF.Tan(fov * MathF.PI / 360f);
        float cot = 1f / tan;
        var perspective = new Matrix4x4(
            cot / asp, 0f, 0f, 0f,
            0f, cot, 0f, 0f,
            0f, 0f, -(f + n) / (f - n), -1f,
            0f, 0f, -2f * f * n / (f - n), 0f);
        if (a == 0f)
        {
            return perspective;
        }
        float halfHeight = d * tan;
        // Kept short of half the far distance, so the blend's depth stays monotonic.
        float back = n - MathF.Min(halfHeight * MathF.Sqrt(1f + (asp * asp)), f * 0.5f);
        var parallel = new Matrix4x4(
            1f / (halfHeight * asp), 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, -2f / (f - back), 0f,
            0f, 0f, -(f + back) / (f - back), 1f);
        return (perspective * (1f - a)) + (parallel * a);
    }

    /// <summary>A GL eye-space point to normalised device coordinates.</summary>
    public static Vector3 ToDevice(Matrix4x4 projection, Vector3 eye)
    {
        Vector4 clip = Vector4.Transform(new Vector4(eye, 1f), projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
