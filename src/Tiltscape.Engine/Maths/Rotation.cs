using System.Numerics;

namespace Tiltscape.Engine;

/// <summary>
/// Rotations in the engine's convention: left-handed axes (+x right, +y up, +z forward), Euler
/// angles in degrees applied about z first, then x, then y (q = qy * qx * qz). A positive angle
/// about y turns +z towards +x.
/// </summary>
public static class Rotation
{
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        // System.Numerics composes right to left as "apply the second operand first".
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double qx = q.X;
        double qy = q.Y;
        double qz = q.Z;
        double qw = q.W;
        // Rotation matrix of q = qy * qx * qz; read x from the forward axis' y and the rest from it.
        // In double, so that only the last millionth before the pole needs the gimbal fold.
        double sinX = 2.0 * ((qw * qx) - (qy * qz));
        double x;
        double y;
        double z;
        if (Math.Abs(sinX) >= 0.9999995)
        {
            // Gimbal lock: fold z into y.
            x = Math.CopySign(Math.PI / 2.0, sinX);
            y = 2.0 * Math.Atan2(qy, qw);
            z = 0.0;
        }
        else
        {
            x = Math.Asin(sinX);
            y = Math.Atan2(2.0 * ((qw * qy) + (qx * qz)), 1.0 - (2.0 * ((qx * qx) + (qy * qy))));
            z = Math.Atan2(2.0 * ((qw * qz) + (qx * qy)), 1.0 - (2.0 * ((qx * qx) + (qz * qz))));
        }
        const double toDegrees = 180.0 / Math.PI;
        return new Vector3(Wrap((float)(x * toDegrees)), Wrap((float)(y * toDegrees)), Wrap((float)(z * toDegrees)));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        // Rounding can bring a tiny negative up to exactly 360.
        return d >= 360f ? 0f : d;
    }

    /// <summary>Spherical interpolation along the shorter arc; factor clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathUtil.Clamp01(t));

    /// <summary>Linear interpolation of the quaternions along the shorter arc, then normalised; factor clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, MathUtil.Clamp01(t));

    /// <summary>The rotation whose forward (+z) axis points along <paramref name="forward"/> with <paramref name="up"/> as up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: pick any right axis.
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-12f)
            {
                r = Vector3.UnitX;
            }
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Columns right, up, forward; System.Numerics matrices are row-vector, so they go in rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
