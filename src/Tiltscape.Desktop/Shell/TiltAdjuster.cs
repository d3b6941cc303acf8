using System.Numerics;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// Sits between the tilt source and the wallpaper: re-centring turns the readings so that the pose
/// of that moment reads as the resting pose; "reduce motion" holds the resting pose; a hold keeps
/// the last reading (the pointer is busy on the settings panel).
/// </summary>
public sealed class TiltAdjuster : IAccelerometer
{
    private Vector3 last;

    public TiltAdjuster(IAccelerometer source, Vector3 resting)
    {
        Source = source;
        Resting = resting;
        last = source.Acceleration;
    }

    public IAccelerometer Source { get; set; }

    /// <summary>The reading at which the camera rests in the middle.</summary>
    public Vector3 Resting { get; set; }

    public bool ReduceMotion { get; set; }

    public bool Hold { get; set; }

    /// <summary>The turn applied to every reading since the last re-centre.</summary>
    public Quaternion Correction { get; private set; } = Quaternion.Identity;

    public bool Recentred => Correction != Quaternion.Identity;

    public Vector3 Acceleration
    {
        get
        {
            if (ReduceMotion)
            {
                return Resting;
            }
            if (!Hold)
            {
                last = Vector3.Transform(Source.Acceleration, Correction);
            }
            return last;
        }
    }

    /// <summary>The pose the source reads now becomes the resting pose.</summary>
    public void Recentre() => Correction = Between(Source.Acceleration, Resting);

    public void ClearRecentre() => Correction = Quaternion.Identity;

    /// <summary>The shortest turn that takes direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
    internal static Quaternion Between(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.999999f)
        {
            // Opposite: half a turn about any axis square to both.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
