using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>
/// Scalar and vector helpers in the engine's conventions. Every interpolation factor is clamped
/// to 0..1 unless the name says Unclamped.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        return new Vector3(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t), a.Z + ((b.Z - a.Z) * t));
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + (MathF.Sign(target - current) * maxDelta);
    }

    /// <summary>Moves a point towards a target by at most <paramref name="maxDistanceDelta"/> world units.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        float dx = target.X - current.X;
        float dy = target.Y - current.Y;
        float dz = target.Z - current.Z;
        float sqr = (dx * dx) + (dy * dy) + (dz * dz);
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        float dist = MathF.Sqrt(sqr);
        return new Vector3(current.X + (dx / dist * maxDistanceDelta), current.Y + (dy / dist * maxDistanceDelta), current.Z + (dz / dist * maxDistanceDelta));
    }

    /// <summary>t - floor(t / length) * length, clamped to 0..length.</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - (MathF.Floor(t / length) * length);
        return r < 0f ? 0f : r > length ? length : r;
    }

    /// <summary>Goes 0 to length and back as t grows.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// Spherical interpolation of vectors: direction turns along the great arc, length is
    /// interpolated linearly. Towards the zero vector this shortens the vector and keeps its direction.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float lenA = a.Length();
        float lenB = b.Length();
        if (lenA < 1e-6f || lenB < 1e-6f)
        {
            if (lenB < 1e-6f)
            {
                return a * (1f - t);
            }
            return Lerp(a, b, t);
        }
        Vector3 dirA = a / lenA;
        Vector3 dirB = b / lenB;
        float dot = Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        float length = lenA + ((lenB - lenA) * t);
        if (dot > 0.9995f)
        {
            Vector3 d = Vector3.Normalize(Vector3.Lerp(dirA, dirB, t));
            return d * length;
        }
        float theta = MathF.Acos(dot) * t;
        Vector3 ortho = dirB - (dirA * dot);
        float orthoLen = ortho.Length();
        if (orthoLen < 1e-6f)
        {
            // Opposite directions: any perpendicular axis serves.
            ortho = MathF.Abs(dirA.X) < 0.9f ? Vector3.Cross(dirA, Vector3.UnitX) : Vector3.Cross(dirA, Vector3.UnitY);
            orthoLen = ortho.Length();
        }
        ortho /= orthoLen;
        return ((dirA * MathF.Cos(theta)) + (ortho * MathF.Sin(theta))) * length;
    }
}
